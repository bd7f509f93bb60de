/*
 * Defines two debug drawing functions and two that take a function and return an entity.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_8
{
    public static void Register(Types types)
    {
        types.Func("DebugDrawLine", "void", FunctionLibrary.DebugDrawLine, types.A("a", "Vector3"), types.A("b", "Vector3"));
        types.Func("DebugDrawCircle", "void", FunctionLibrary.DebugDrawCircle, types.A("p", "Vector3"), types.A("r", "float"));
        // Declare.A is called directly because the argument's type is a function type built by
        // TFunc, not a name to look up.
        types.Func("Start", "ecs.Entity", FunctionLibrary.Start, Declare.A("fn", types.TFunc("void")));
        types.Func("StartFixedUpdate", "ecs.Entity", FunctionLibrary.StartFixedUpdate, Declare.A("fn", types.TFunc("void")));
    }
}
