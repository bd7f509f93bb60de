/*
 * Defines two message functions and two time queries; none has a default, so Warn and Throw need
 * their msg.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_6
{
    public static void Register(Types types)
    {
        types.Func("Warn", "void", FunctionLibrary.Warn, types.A("msg", "string"));
        types.Func("Throw", "void", FunctionLibrary.Throw, types.A("msg", "string"));
        types.Func("Time", "float", FunctionLibrary.Time);
        types.Func("Dt", "float", FunctionLibrary.Dt);
    }
}
