/*
 * Defines two fixed-step time queries, Rand and Wait; only Wait takes an argument, the required
 * sec.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_7
{
    public static void Register(Types types)
    {
        types.Func("FixedTime", "float", FunctionLibrary.FixedTime);
        types.Func("FixedDt", "float", FunctionLibrary.FixedDt);
        types.Func("Rand", "float", FunctionLibrary.Rand);
        types.Func("Wait", "void", FunctionLibrary.Wait, types.A("sec", "float"));
    }
}
