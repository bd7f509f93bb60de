/*
 * Registers the entity queries through Filter, with handlers from QueryNatives, and the Sound_Play
 * function.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_39
{
    public static void Register(Types types)
    {
        types.Filter("GetPlayer", types.T("ecs.Entity"), QueryNatives.ecs__filters__GetPlayer);
        // Returns an array, where GetPlayer returns a single entity. GetAll has the same result
        // type and arguments, so the two are told apart by name and handler alone.
        types.Filter("GetUnits", types.TArr("ecs.Entity"), QueryNatives.ecs__filters__GetUnits,
            types.A("party", "EnumParty"), types.A("target_pos", "Vector3"), types.A("radius", "float"));
        types.Filter("GetAll", types.TArr("ecs.Entity"), QueryNatives.ecs__filters__GetAll,
            types.A("party", "EnumParty"), types.A("target_pos", "Vector3"), types.A("radius", "float"));
        types.Func("Sound_Play", "void", GameFunctions.Sound_Play, types.A("clip", "string"));
    }
}
