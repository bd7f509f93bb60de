/*
 * Registers two entity functions and the classes LevelData and Level, whose fields have getters
 * but no setters.
 */
using Ormsand;

namespace drosk;

public static class DROSK_AutoBindings_15
{
    public static void Register(Types types)
    {
        types.Func("IsNull", "bool", EntityNatives.IsNull, types.A("agent", "ecs.Entity"));
        types.Func("SetVisible", "void", EntityNatives.SetVisible, types.A("agent", "ecs.Entity"), types.A("value", "bool"));

        // Defined ahead of Level, whose Data field names this class as its type; a script reaches
        // the number as Data.ID.
        var data = types.Class("LevelData", null, EngineClasses.LevelData_New);
        data.Field("ID", types.T("int"), EngineClasses.LevelData_ID_Get, null);
        types.ns.Define(data);

        var level = types.Class("Level", null, EngineClasses.Level_New);
        level.Field("Data", types.T("LevelData"), EngineClasses.Level_Data_Get, null);
        types.ns.Define(level);
    }
}
