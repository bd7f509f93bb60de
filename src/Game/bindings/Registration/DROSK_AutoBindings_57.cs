/*
 * Defines the Ensure, Del and Exists functions of FinishPortalComponent, the level-started query,
 * Dissolve and the accessor for RunScript's force_stop. Dissolve and the accessor can each drop
 * their last argument; the others need all of theirs.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_57
{
    public static void Register(Types types)
    {
        types.Ensure("FinishPortalComponent_Ensure", UnitNavAccessors.FinishPortalComponent_Ensure);
        types.Del("FinishPortalComponent_Del", UnitNavAccessors.FinishPortalComponent_Del);
        types.Exists("FinishPortalComponent_Exists", UnitNavAccessors.FinishPortalComponent_Exists);
        types.Func("IsLevelStarted", "bool", GameFunctions.IsLevelStarted);
        // time is one second when left out.
        types.Func("Dissolve", types.T("void"), 1, TweenNatives.Dissolve, types.A("agent", "ecs.Entity"), types.A("time", "float"));
        types.Member("RunScript_force_stop", "bool", UnitNavAccessors.RunScript_force_stop);
    }
}
