using drosk;
using Ormsand;
using Ormsand.Autogen;
using Ormsand.Logs;
using Zuq.Engine;
using Zuq.Engine.Ecs;

namespace ecs;

/// <summary>
/// Refills stamina at <see cref="StaminaRestore.per_sec"/> in whole points: the fraction below 1 carries
/// over to the next run, and what would go past <see cref="Stamina.max"/> is lost, not banked. A negative
/// rate drains the same way.
/// </summary>
public sealed class StaminaRestoreSystem : IRunSystem
{
    private Filter<Inc<StaminaRestore, Stamina>, Exc<DisabledTag>> _restoring = null!;

    public void Run()
    {
        float dt = Time.DeltaTime;
        foreach (var e in _restoring)
        {
            ref var restore = ref e.Get<StaminaRestore>();
            restore.tmp_accum += restore.per_sec * dt;
            if (MathF.Abs(restore.tmp_accum) < 1f)
                continue;
            // Toward zero, saturating (an endless rate fills up rather than wrapping).
            int whole = (int)restore.tmp_accum;
            e.Get<Stamina>().Add(whole);
            restore.tmp_accum -= whole;
        }
    }
}

/// <summary>
/// Serves the requests to start an ability: checks cooldown, stamina and the ability already running,
/// then spends, starts the cooldown and the ability's script on an entity of its own, with the unit and
/// the ability's record as its arguments. Refusals are logged as warnings; the request goes either way.
/// </summary>
public sealed class ApplyAbilitySystem : IRunSystem
{
    private Filter<Inc<Abilities, ApplyAbilityEvent, Stamina>, Exc<DisabledTag>> _requests = null!;
    private EcsWorld _world = null!;

    public void Run()
    {
        float t = Time.Elapsed;
        foreach (var unit in _requests)
        {
            var abilities = unit.Get<Abilities>();
            var conf = unit.Get<ApplyAbilityEvent>().conf;
            var ability = abilities.GetAbility(conf);
            if (conf is null || ability is null)
            {
                Log.Warn(Abilities.NotOwnedMessage(conf));
                continue;
            }
            var active = abilities.GetActive();
            int code = abilities.CheckNewAbilityIntention(conf, unit.Get<Stamina>().current, t);
            switch (code)
            {
                case Abilities.ABIL_TOGGLE:
                    ScriptEntities.StopAtNextRun(active!.current_script_entity);
                    break;
                case Abilities.ABIL_OK:
                    Start(unit, ability, active);
                    break;
                default:
                    Log.Warn("Can't use ability " + conf.name + ": " + code.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    break;
            }
        }
    }

    private void Start(Entity unit, Ability ability, Ability? active)
    {
        var conf = ability.conf!;
        if (active is not null)
            ScriptEntities.StopAtNextRun(active.current_script_entity);
        ability.CalcCooldownEndStamp(Time.Elapsed);
        // The check before made sure the cost is there; spending can only empty the stamina, never go below.
        unit.Get<Stamina>().TrySpend(conf.stamina_cost);
        unit.Get<StaminaChangeEvent>();
        ability.state = EnumAbilityState.PREPARE;

        var self = DROSK_Entity.ToVal(unit);
        var record = Val.NewObj(self.vm, conf, DROSK_Types.Type_ConfAbility);
        ability.current_script_entity = ScriptEntities.Start(_world, conf.script, self, record);
    }
}

/// <summary>Serves the requests to stop a unit's active ability: its state goes back to NONE and its script stops at its next run. Disabled units too.</summary>
public sealed class StopActiveAbilitySystem : IRunSystem
{
    private Filter<Inc<Abilities, StopActiveAbilityEvent>> _requests = null!;

    public void Run()
    {
        foreach (var unit in _requests)
        {
            if (unit.Get<Abilities>().GetActive() is not { } active)
                continue;
            active.state = EnumAbilityState.NONE;
            ScriptEntities.StopAtNextRun(active.current_script_entity);
        }
    }
}
