using Ormsand;
using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>
/// Starts the scheduled state script of each unit: the running state script is stopped at its next run,
/// and the new one gets a script entity of its own with the unit as its one argument.
/// </summary>
public sealed class StateSystem : IRunSystem
{
    private Filter<Inc<State>> _states = null!;
    private EcsWorld _world = null!;

    public void Run()
    {
        foreach (var unit in _states)
        {
            ref var state = ref unit.Get<State>();
            var script = state.schedule_script;
            if (script is null)
                continue;
            ScriptEntities.StopAtNextRun(state.current_script_entity);

            var entity = ScriptEntities.Start(_world, script, DROSK_Entity.ToVal(unit));
            // Looked up again: starting the script runs its module's start-up code on first load, which may
            // touch any state.
            ref var now = ref unit.Get<State>();
            now.current_script_entity = entity;
            now.schedule_script = null;
        }
    }
}
