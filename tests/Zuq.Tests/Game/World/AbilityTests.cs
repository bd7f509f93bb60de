/*
 * Tests a unit's abilities from request to running script, along with the stamina they cost.
 * ApplyAbility and StopActive leave an event on the unit, and fx.Run lets the systems act on it:
 * check the request, spend stamina, set the cooldown stamp, and start or stop the script. The test
 * script reports to fx.Seen what it was given and that it was stopped, so a test reads the outcome
 * from there, from the components and from fx.Warnings. Abilities are matched by their record
 * object and not by name, so a test has to keep the records it gave the unit.
 */
using drosk;
using ecs;
using Ormsand.Autogen;
using Ormsand;
using Zuq.Engine.Ecs;

namespace Zuq.Tests.Game.World;

/// <summary>Abilities: the check, the systems that apply and stop them, and stamina.</summary>
[Collection(GameCollection.Name)]
public sealed class AbilityTests
{
    // An ability script sees its unit and its record, then waits; stopped, it says so.
    private const string Cast = """
        func cast(self ecs.Entity, conf ConfAbility) void locals 2
          InitFrame 2
          ArgVar 0
          ArgVar 1
          Block DEFER @cast_d
          Constant "cast stopped"
          CallNative Seen 1
        cast_d:
          GetVar 0
          CallNative Seen 1
          GetVar 1
          CallNative Seen 1
          CallNative suspend 0
          Return
        end
        """;

    /// <summary>
    /// Well above zero, so a row can also step to before the stamp: a since of -0.5 means time 9.5.
    /// These values are exact in binary, which lets the tests compare times for equality.
    /// </summary>
    private const float Stamp = 10f;

    /// <summary>
    /// Makes a new record at each call. Two calls with the same name give two different abilities,
    /// which the tests for foreign records rely on. The script named here exists once the test has
    /// loaded Cast with fx.Module.
    /// </summary>
    private static ConfAbility Ab(string name, uint cost = 0, float cooldown = 1f, bool toggle = false) =>
        new() { name = name, stamina_cost = cost, cooldown = cooldown, can_toggle = toggle, script = WorldFixture.Conf("cast") };

    /// <summary>A unit with full stamina and the abilities, each cooled down at <see cref="Stamp"/>, which is the time now.</summary>
    private static Entity Unit(WorldFixture fx, uint stamina, params ConfAbility[] abilities)
    {
        fx.GameTime = Stamp;
        var unit = fx.NewEntity();
        // The second argument of Ability is the time its cooldown ends. With Stamp there and the
        // clock at Stamp, an ability with a positive cooldown is ready at once, while one with a
        // zero cooldown has to wait until the time is past it.
        unit.Get<Abilities>() = new Abilities { items = new HList<Ability>(abilities.Select(c => new Ability(c, Stamp)).ToList()), entity = unit };
        unit.Get<Stamina>() = new Stamina { max = stamina, current = stamina };
        return unit;
    }

    /// <summary>Starts the ability's script as the system would, so that it runs.</summary>
    private static void Activate(WorldFixture fx, Entity unit, Ability ability)
    {
        // Sets the state and the script an applied ability has, but spends no stamina and leaves
        // the cooldown stamp alone, so the assertions see the effects of the later request by
        // themselves.
        ability.state = EnumAbilityState.PREPARE;
        ability.current_script_entity = fx.Start("cast", fx.Arg(unit), Val.NewObj(fx.VM, ability.conf, DROSK_Types.Type_ConfAbility));
    }

    /// <summary>
    /// The script's deferred block sends this text when the suspended script is ended, so the count
    /// is the number of scripts stopped so far.
    /// </summary>
    private static int Stopped(WorldFixture fx) => fx.Seen.Count(v => v.Str == "cast stopped");

    // "fire" is applied with the stamina given, at the time since its cooldown stamp; "active" is the
    // ability running before: none, fire itself or "other".
    [Theory]
    [InlineData(5u, 5u, 1f, 0f, "none", false, Abilities.ABIL_OK)]             // exactly enough stamina: 0 left
    [InlineData(6u, 5u, 1f, 0f, "none", false, Abilities.ABIL_NO_STAMINA)]
    [InlineData(0u, 5u, 0f, 0f, "none", false, Abilities.ABIL_COOLDOWN)]       // a zero cooldown, at its stamp
    [InlineData(0u, 5u, 0f, 0.5f, "none", false, Abilities.ABIL_OK)]           // ... strictly past it
    [InlineData(0u, 5u, 2f, -0.5f, "none", false, Abilities.ABIL_COOLDOWN)]
    [InlineData(0u, 5u, 2f, 0f, "none", false, Abilities.ABIL_OK)]             // a cooldown ends when the time reaches its stamp
    [InlineData(2u, 5u, 1f, 0f, "fire", true, Abilities.ABIL_TOGGLE)]
    [InlineData(2u, 5u, 1f, -0.5f, "fire", true, Abilities.ABIL_COOLDOWN)]
    [InlineData(6u, 5u, 1f, 0f, "fire", true, Abilities.ABIL_NO_STAMINA)]
    [InlineData(2u, 5u, 1f, 0f, "other", true, Abilities.ABIL_OK)]
    [InlineData(2u, 5u, 1f, 0f, "other", false, Abilities.ABIL_BUSY)]
    [InlineData(2u, 5u, 1f, 0f, "fire", false, Abilities.ABIL_BUSY)]
    public void ApplyingAnAbility_ChecksCooldownStaminaAndTheActiveOne(uint cost, uint stamina, float cooldown, float since, string active, bool toggle, int code)
    {
        using var fx = new WorldFixture();
        fx.Module(Cast);
        // The toggle flag goes to the ability that is already running, not to the one requested,
        // unless they are the same. With "none" neither gets it.
        var fire = Ab("fire", cost, cooldown, toggle && active == "fire");
        var other = Ab("other", 0, 1f, toggle && active == "other");
        var unit = Unit(fx, stamina, other, fire);
        var abilities = unit.Get<Abilities>();
        var running = abilities.Find(active);
        if (running is not null)
            Activate(fx, unit, running);
        // Moved after the unit is set up, so that since counts from the cooldown stamp: 0.5 gives
        // 10.5, past the stamp.
        fx.GameTime = Stamp + since;

        // Asking changes nothing. The rows also fix the order: cooldown and stamina are tested
        // before the toggle, so a running "fire" that costs 6 with 5 stamina answers
        // ABIL_NO_STAMINA and keeps running.
        Assert.Equal(code, abilities.CheckNewAbilityIntention(fire, stamina, fx.GameTime));
        // CanApplyAbility is false for ABIL_TOGGLE too, although applying would then have an
        // effect: it would stop the ability.
        Assert.Equal(code == Abilities.ABIL_OK, abilities.CanApplyAbility(fire));

        // The new stamp is expected at this time plus the cooldown: at 10 with a cooldown of 2 it
        // becomes 12.
        float t = fx.GameTime;
        abilities.ApplyAbility(fire);
        fx.Run(2);
        var ability = abilities.GetAbility(fire)!;
        switch (code)
        {
            case Abilities.ABIL_OK:
                // The change event is raised for a cost of 0 as well, where the stamina stays at
                // 5.
                Assert.Equal((stamina - cost, true), (unit.Get<Stamina>().current, unit.Has<StaminaChangeEvent>()));
                Assert.Equal((EnumAbilityState.PREPARE, t + cooldown), (ability.state, ability.cooldown_end_stamp));
                Assert.True(ability.current_script_entity.IsAlive);
                // The script reports its unit first and its record second, so they are the last
                // two entries. The text of a stopped script comes before them.
                var record = fx.Seen.Last();
                Assert.Equal(unit, fx.Seen[^2].Entity);
                Assert.Equal("ConfAbility", record.Type);
                Assert.Same(fire, record.Obj);
                // An ability that could be toggled gave way; its state stays as it was.
                Assert.Equal(running is null ? 0 : 1, Stopped(fx));
                if (running is not null)
                    Assert.Equal(EnumAbilityState.PREPARE, running.state);
                Assert.Empty(fx.Warnings);
                break;
            // Applying a running ability again switches it off: its script is stopped, but no
            // stamina is spent and its cooldown does not restart.
            case Abilities.ABIL_TOGGLE:
                Assert.Equal((stamina, false), (unit.Get<Stamina>().current, unit.Has<StaminaChangeEvent>()));
                Assert.Equal((EnumAbilityState.PREPARE, Stamp), (ability.state, ability.cooldown_end_stamp));
                Assert.Equal(1, Stopped(fx));
                Assert.Empty(fx.Warnings);
                break;
            default:
                Assert.EndsWith(" Can't use ability fire: " + code, Assert.Single(fx.Warnings));
                Assert.Equal((stamina, false), (unit.Get<Stamina>().current, unit.Has<StaminaChangeEvent>()));
                Assert.Equal(Stamp, ability.cooldown_end_stamp);
                // A refusal leaves the requested ability as it was: PREPARE if it is the one
                // running, NONE otherwise.
                Assert.Equal(running == ability ? EnumAbilityState.PREPARE : EnumAbilityState.NONE, ability.state);
                Assert.Equal(0, Stopped(fx));
                // The ability that was running survives the refusal, and no second script has been
                // started beside it.
                Assert.Equal(running is null ? 0 : 1, fx.LiveFibers);
                break;
        }
        // The request is used up in every case, so a refused one is not tried again in the next
        // frame.
        Assert.False(unit.Has<ApplyAbilityEvent>());
    }

    [Fact]
    public void TwoRequestsInOneFrame_ApplyTheSecond()
    {
        using var fx = new WorldFixture();
        fx.Module(Cast);
        var fire = Ab("fire");
        var ice = Ab("ice");
        var unit = Unit(fx, 5, fire, ice);
        var abilities = unit.Get<Abilities>();
        abilities.ApplyAbility(fire);
        // No frame runs between the two calls, so the second request takes the place of the first,
        // and "fire" is neither started nor warned about.
        abilities.ApplyAbility(ice);
        fx.Run(2);
        Assert.Equal((EnumAbilityState.NONE, EnumAbilityState.PREPARE), (abilities.GetState(fire), abilities.GetState(ice)));
        Assert.Same(ice, fx.Seen.Last().Obj);
        // Find and GetActive return the unit's Ability, which holds state and stamp. FindAbility
        // returns the record behind it, or null for an unknown name.
        Assert.Same(abilities.Find("ice"), abilities.GetActive());
        Assert.Same(ice, abilities.FindAbility("ice"));
        Assert.Null(abilities.FindAbility("wind"));
    }

    [Fact]
    public void StopActive_PutsTheActiveAbilityBackToNone_AndStopsItsScript_OnDisabledUnitsToo()
    {
        using var fx = new WorldFixture();
        fx.Module(Cast);
        var fire = Ab("fire");
        var unit = Unit(fx, 5, Ab("ice"), fire);
        var abilities = unit.Get<Abilities>();
        abilities.ApplyAbility(fire);
        fx.Run(2);
        // Kept in a local, so the entity can still be asked whether it is alive after the ability
        // has been stopped.
        var script = abilities.GetAbility(fire)!.current_script_entity;
        Assert.True(script.IsAlive);

        // Get adds a component the entity lacks, so this call by itself disables the unit. The
        // stop below must work regardless, or a disabled unit would keep its script running.
        unit.Get<DisabledTag>();
        abilities.StopActive();
        fx.Run(2);
        Assert.Equal(EnumAbilityState.NONE, abilities.GetState(fire));
        Assert.Null(abilities.GetActive());
        Assert.False(script.IsAlive);
        Assert.Equal(1, Stopped(fx));
        Assert.False(unit.Has<StopActiveAbilityEvent>());

        abilities.SetState(fire, EnumAbilityState.ACTION);
        Assert.Equal(EnumAbilityState.ACTION, abilities.GetState(fire));
        abilities.SetState(Ab("fire"), EnumAbilityState.NONE); // another record of the same name is not this ability
        Assert.Equal(EnumAbilityState.ACTION, abilities.GetState(fire));
        // A record the unit does not have reads as NONE, even while its own "fire" is in ACTION.
        Assert.Equal(EnumAbilityState.NONE, abilities.GetState(Ab("fire")));
    }

    [Fact]
    public void ARecordThatIsNoneOfTheUnitsAbilities_IsRefusedAndChangesNothing()
    {
        using var fx = new WorldFixture();
        fx.Module(Cast);
        var unit = Unit(fx, 5, Ab("fire"));
        var abilities = unit.Get<Abilities>();
        // Same name, different object: matching by name would wrongly accept it.
        var foreign = Ab("fire");
        Assert.False(abilities.CanApplyAbility(foreign));
        abilities.ApplyAbility(foreign);
        // Refused on the spot with a warning, so no request is left for the systems.
        Assert.False(unit.Has<ApplyAbilityEvent>());
        Assert.EndsWith(" Can't use ability fire: not an ability of this unit", Assert.Single(fx.Warnings));

        // Also when the request reaches the system some other way.
        unit.Get<ApplyAbilityEvent>().conf = foreign;
        // The system checks for itself that the record belongs to the unit, so an event written
        // directly gets the same refusal and a second warning.
        fx.Run(2);
        Assert.Equal(2, fx.Warnings.Count);
        Assert.EndsWith(" Can't use ability fire: not an ability of this unit", fx.Warnings[1]);
        Assert.Equal((5u, false), (unit.Get<Stamina>().current, unit.Has<StaminaChangeEvent>()));
        Assert.Null(abilities.GetActive());
        Assert.Equal(0, fx.ScriptEntities);
        // The check has no result code for a foreign record and throws, so callers must make sure
        // the unit has the ability first.
        Assert.Throws<InvalidOperationException>(() => abilities.CheckNewAbilityIntention(foreign, 5, 0f));
    }

    [Fact]
    public void AbilityCooldowns_AndTrySpend()
    {
        var ability = new Ability(Ab("fire", cooldown: 4f), 3f);
        Assert.Equal((EnumAbilityState.NONE, 3f), (ability.state, ability.cooldown_end_stamp));
        ability.CalcCooldownEndStamp(10f);
        Assert.Equal(14f, ability.cooldown_end_stamp);
        // The fraction is the time left over the cooldown, held between 0 and 1. With the end at
        // 14 and a cooldown of 4, time 8 gives 6 / 4, cut to 1, time 12 gives 2 / 4, and 20 is
        // past the end and gives 0.
        Assert.Equal([1f, 0.5f, 0f, 0f], new[] { 8f, 12f, 14f, 20f }.Select(ability.GetCooldownFraction));
        // Without the clearing, time 11 would still read 3 / 4.
        ability.ClearCooldownEndStamp(11f);
        Assert.Equal(0f, ability.GetCooldownFraction(11f));

        var stamina = new Stamina { max = 10, current = 4 };
        Assert.True(stamina.TrySpend(4));
        Assert.Equal(0u, stamina.current);
        stamina.current = 3;
        // A failed spend returns false and still takes what was there, here 3 points. Code that
        // must keep the rest has to compare the cost before calling.
        Assert.False(stamina.TrySpend(4));
        Assert.Equal(0u, stamina.current);
    }

    [Fact]
    public void StaminaRestore_AddsWholePoints_CarriesTheFraction_AndBanksNothingAtMax()
    {
        using var fx = new WorldFixture();
        fx.FrameTime = 0.25f;
        var unit = fx.NewEntity();
        unit.Get<Stamina>() = new Stamina { max = 3, current = 1 };
        unit.Get<StaminaRestore>().per_sec = 2f;
        var seen = new List<uint>();
        for (int i = 0; i < 6; i++)
        {
            fx.Run();
            seen.Add(unit.Get<Stamina>().current);
        }
        // Each frame adds 2 x 0.25 = 0.5, so a whole point arrives every second frame: 1 to 2,
        // then 2 to 3. The sixth frame completes another point, but the stamina is at its maximum
        // and the point is dropped.
        Assert.Equal([1u, 2u, 2u, 3u, 3u, 3u], seen);
        // The point that found the stamina full is not kept for later.
        unit.Get<Stamina>().current = 0;
        fx.Run();
        // Half a point from one frame. Had the dropped point been banked, the stamina would be 1
        // here.
        Assert.Equal((0u, 0.5f), (unit.Get<Stamina>().current, unit.Get<StaminaRestore>().tmp_accum));

        // A negative rate drains the same way; disabled units keep theirs.
        unit.Get<Stamina>().current = 3;
        // Replacing the whole component also clears the half point gathered above, so -4 x 0.25
        // takes exactly one point: 3 to 2.
        unit.Get<StaminaRestore>() = new StaminaRestore { per_sec = -4f };
        fx.Run();
        Assert.Equal(2u, unit.Get<Stamina>().current);
        unit.Get<DisabledTag>();
        // Four more frames at this rate would have drained the 2 points left, so the unchanged
        // value shows that the system passes over disabled units.
        fx.Run(4);
        Assert.Equal(2u, unit.Get<Stamina>().current);
    }
}
