/*
 * Defines four void functions without defaults: the particle pair needs an entity, while the HP
 * bar pair takes no arguments.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_55
{
    public static void Register(Types types)
    {
        types.Func("PlayParticleSystem", "void", GameFunctions.PlayParticleSystem, types.A("ent", "ecs.Entity"));
        types.Func("StopParticleSystem", "void", GameFunctions.StopParticleSystem, types.A("ent", "ecs.Entity"));
        types.Func("HideHPBars", "void", GameFunctions.HideHPBars);
        types.Func("ShowHPBars", "void", GameFunctions.ShowHPBars);
    }
}
