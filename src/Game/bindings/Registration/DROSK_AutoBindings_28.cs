/*
 * Completes CollisionCircle and registers CollisionFilter, the component here that carries methods
 * as well as a value. Method entries declare a result type through types.T or types.TArr, then the
 * handler, then the arguments as name and type pairs.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_28
{
    public static void Register(Types types)
    {
        types.Member("CollisionCircle_sector", "float", DamageCollisionAccessors.CollisionCircle_sector);
        types.Ensure("CollisionCircle_Ensure", DamageCollisionAccessors.CollisionCircle_Ensure);
        types.Del("CollisionCircle_Del", DamageCollisionAccessors.CollisionCircle_Del);
        types.Exists("CollisionCircle_Exists", DamageCollisionAccessors.CollisionCircle_Exists);
        types.Member("CollisionFilter_party", "EnumParty", DamageCollisionAccessors.CollisionFilter_party);
        types.Ensure("CollisionFilter_Ensure", DamageCollisionAccessors.CollisionFilter_Ensure);
        // Takes no declared argument and returns an array of entities; the three contact methods
        // after it take one entity each, so an element of this array has the type they expect.
        types.Method("CollisionFilter_GetContacts", types.TArr("ecs.Entity"), DamageCollisionAccessors.CollisionFilter_GetContacts);
        types.Method("CollisionFilter_ForgetContact", types.T("void"), DamageCollisionAccessors.CollisionFilter_ForgetContact, types.A("entity", "ecs.Entity"));
        types.Method("CollisionFilter_ContactIsForgotten", types.T("bool"), DamageCollisionAccessors.CollisionFilter_ContactIsForgotten, types.A("entity", "ecs.Entity"));
        types.Method("CollisionFilter_ContactIsActual", types.T("bool"), DamageCollisionAccessors.CollisionFilter_ContactIsActual, types.A("entity", "ecs.Entity"));
        types.Del("CollisionFilter_Del", DamageCollisionAccessors.CollisionFilter_Del);
        types.Exists("CollisionFilter_Exists", DamageCollisionAccessors.CollisionFilter_Exists);
    }
}
