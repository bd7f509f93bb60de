using Ormsand.Autogen;

namespace ecs;

public partial struct State
{
    /// <summary>The script of the first state named <paramref name="name"/>; null when the unit has none.</summary>
    public readonly ConfDROSK? FindScript(string name)
    {
        if (available is null)
            return null;
        foreach (var s in available)
            if (s.name == name)
                return s.script;
        return null;
    }

    /// <summary>
    /// Schedules the state <paramref name="name"/>: its script starts at the next run of the state system.
    /// A name the unit does not have fails with "Script for state 'NAME' not found" and changes nothing.
    /// </summary>
    public void Set(string name)
    {
        var script = FindScript(name) ?? throw new InvalidOperationException("Script for state '" + name + "' not found");
        SetScript(name, script);
    }

    /// <summary>Schedules <paramref name="script"/> under the state name <paramref name="name"/>, without looking it up.</summary>
    public void SetScript(string name, ConfDROSK? script)
    {
        this.name = name;
        schedule_script = script;
    }
}
