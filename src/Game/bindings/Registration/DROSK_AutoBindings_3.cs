/*
 * Registers three enums with explicit numeric values, then the ConfBase class.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_3
{
    public static void Register(Types types)
    {
        types.Enum("EnumFloatTextType", ("DEFAULT", 0), ("DAMAGE", 1), ("CRITICAL_DAMAGE", 2), ("HEALING", 3));
        types.Enum("EnumChipType", ("UNKNOWN", 0));
        types.Enum("EnumAndroidStore", ("GPLAY", 0), ("AMAZON", 1));

        // The null means no parent class. ConfAbility and ProtoEntity name ConfBase as theirs, so
        // a field changed here also concerns them and, through ProtoEntity, ProtoUnit.
        var conf_base = types.Class("ConfBase", null, ConfigClasses.ConfBase_New);
        conf_base.Field("id", types.T("int"), ConfigClasses.ConfBase_id_Get, ConfigClasses.ConfBase_id_Set);
        conf_base.Field("strid", types.T("string"), ConfigClasses.ConfBase_strid_Get, ConfigClasses.ConfBase_strid_Set);
        types.ns.Define(conf_base);
    }
}
