using Ormsand.Autogen;
using Ormsand.Logs;
using Zuq.Engine;

namespace ecs;

public partial class Ability
{
    /// <summary>An ability in state NONE whose cooldown ended at <paramref name="time"/>.</summary>
    public Ability(ConfAbility conf, float time)
    {
        this.conf = conf;
        state = EnumAbilityState.NONE;
        cooldown_end_stamp = time;
    }

    /// <summary>The cooldown ends <c>conf.cooldown</c> seconds after <paramref name="time"/>.</summary>
    public void CalcCooldownEndStamp(float time) => cooldown_end_stamp = time + conf!.cooldown;

    /// <summary>The cooldown ends at <paramref name="time"/>.</summary>
    public void ClearCooldownEndStamp(float time) => cooldown_end_stamp = time;

    /// <summary>
    /// How much of the cooldown is left at <paramref name="time"/>, 0 to 1. With a zero cooldown it is not
    /// 0 until the time is strictly past the stamp (0/0 is not a number, which counts as cooling down).
    /// </summary>
    public float GetCooldownFraction(float time) => Math.Clamp((cooldown_end_stamp - time) / conf!.cooldown, 0f, 1f);
}

public partial struct Abilities
{
    /// <summary>The first ability, in list order, whose state is not NONE; null when none is.</summary>
    public readonly Ability? GetActive()
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].state != EnumAbilityState.NONE)
                return items[i];
        return null;
    }

    /// <summary>The ability whose record is that very object; null when the unit has none.</summary>
    public readonly Ability? GetAbility(ConfAbility? conf)
    {
        for (int i = 0; i < items.Count; i++)
            if (ReferenceEquals(items[i].conf, conf))
                return items[i];
        return null;
    }

    /// <summary>The first ability named <paramref name="name"/>; null when there is none.</summary>
    public readonly Ability? Find(string name)
    {
        for (int i = 0; i < items.Count; i++)
            if (items[i].conf?.name == name)
                return items[i];
        return null;
    }

    /// <summary>The record of the first ability named <paramref name="name"/>; null when there is none.</summary>
    public readonly ConfAbility? FindAbility(string name) => Find(name)?.conf;

    /// <summary>The state of the ability of <paramref name="conf"/>; NONE when the unit has none.</summary>
    public readonly EnumAbilityState GetState(ConfAbility? conf) => GetAbility(conf)?.state ?? EnumAbilityState.NONE;

    /// <summary>Sets the state of the ability of <paramref name="conf"/>; nothing when the unit has none.</summary>
    public readonly void SetState(ConfAbility? conf, EnumAbilityState state)
    {
        if (GetAbility(conf) is { } ability)
            ability.state = state;
    }

    /// <summary>
    /// Whether the ability of <paramref name="conf"/> may start now: <see cref="ABIL_COOLDOWN"/> while it
    /// cools down, else <see cref="ABIL_NO_STAMINA"/> when it costs more than
    /// <paramref name="available_stamina"/>, else <see cref="ABIL_OK"/> when no ability is active, else
    /// (the active one can be toggled) <see cref="ABIL_TOGGLE"/> for the active one itself and
    /// <see cref="ABIL_OK"/> for another, else <see cref="ABIL_BUSY"/>. The record must be one of the
    /// unit's abilities.
    /// </summary>
    public readonly int CheckNewAbilityIntention(ConfAbility conf, uint available_stamina, float time)
    {
        var ability = GetAbility(conf) ?? throw new InvalidOperationException(NotOwnedMessage(conf));
        var active = GetActive();
        if (ability.GetCooldownFraction(time) != 0f)
            return ABIL_COOLDOWN;
        if (ability.conf!.stamina_cost > available_stamina)
            return ABIL_NO_STAMINA;
        if (active is null)
            return ABIL_OK;
        if (active.conf!.can_toggle)
            return ReferenceEquals(active, ability) ? ABIL_TOGGLE : ABIL_OK;
        return ABIL_BUSY;
    }

    /// <summary>True when the ability of <paramref name="conf"/> may start now with the owner's stamina; false for a record that is none of the unit's abilities.</summary>
    public readonly bool CanApplyAbility(ConfAbility? conf) =>
        conf is not null && GetAbility(conf) is not null
        && CheckNewAbilityIntention(conf, entity.Get<Stamina>().current, Time.Elapsed) == ABIL_OK;

    /// <summary>
    /// Asks for the ability of <paramref name="conf"/> to start at the next run of the ability system (a
    /// later ask in the same frame replaces this one). A record that is none of the unit's abilities is
    /// refused with a warning and changes nothing.
    /// </summary>
    public readonly void ApplyAbility(ConfAbility? conf)
    {
        if (GetAbility(conf) is null)
        {
            Log.Warn(NotOwnedMessage(conf));
            return;
        }
        entity.Get<ApplyAbilityEvent>().conf = conf;
    }

    /// <summary>Asks for the active ability to stop at the next run of the ability systems.</summary>
    public readonly void StopActive() => entity.Get<StopActiveAbilityEvent>();

    internal static string NotOwnedMessage(ConfAbility? conf) => "Can't use ability " + conf?.name + ": not an ability of this unit";
}

public partial struct Stamina
{
    /// <summary>Spends <paramref name="amount"/> when there is that much (true); otherwise empties the stamina (false).</summary>
    public bool TrySpend(uint amount)
    {
        if (current >= amount)
        {
            current -= amount;
            return true;
        }
        current = 0;
        return false;
    }
}
