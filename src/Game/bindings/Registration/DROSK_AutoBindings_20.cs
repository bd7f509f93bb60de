/*
 * Registers the Party accessors and two Inflictor members, the entity and its party.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_20
{
    public static void Register(Types types)
    {
        types.Member("Party_type", "EnumParty", GameplayAccessors.Party_type);
        types.Ensure("Party_Ensure", GameplayAccessors.Party_Ensure);
        // Turns a query into an EnumParty value. The two enums number differently: QUERY_ENEMIES
        // is 2, a number EnumParty does not have.
        types.Method("Party_Resolve", types.T("EnumParty"), GameplayAccessors.Party_Resolve, types.A("party", "EnumQueryParty"));
        types.Del("Party_Del", GameplayAccessors.Party_Del);
        types.Exists("Party_Exists", GameplayAccessors.Party_Exists);
        types.Member("Inflictor_entity", "ecs.Entity", GameplayAccessors.Inflictor_entity);
        types.Member("Inflictor_party", "EnumParty", GameplayAccessors.Inflictor_party);
    }
}
