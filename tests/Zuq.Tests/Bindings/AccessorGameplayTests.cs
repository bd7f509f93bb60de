/*
 * Calls component accessors through small script functions made by AccessorRig, then checks the
 * returned value, the stored component, or both. Tests prepare components directly through Get or
 * through the accessors; a member accessor reads when given just the entity and writes when given
 * a value as well. Call returns a result as text, Get returns the value itself for identity
 * checks, Do is for natives without a result, and Fails returns the cause of a script error. The
 * world's systems are not run here, so events and scheduled scripts stay on the entity to be
 * inspected.
 */
using System.Numerics;
using drosk;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine.Ecs;
using Zuq.Tests.Game;

namespace Zuq.Tests.Bindings;

/// <summary>What the accessors of the gameplay, collision, movement and unit components do in the unit world.</summary>
[Collection(GameCollection.Name)]
public sealed class AccessorGameplayTests
{
    [Fact]
    public void State_Set_SchedulesTheNamedStatesScript_AndAnUnknownNameChangesNothing()
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        var run = new ConfDROSK { module = "m", fn = "run" };
        ref var st = ref e.Get<State>();
        // "idle" has no script and "run" has one, so a scheduled script after the switch can have
        // come from the "run" entry alone.
        st.available = [new ConfState { name = "idle" }, new ConfState { name = "run", script = run }];
        st.name = "idle";

        var fail = rig.Fails("State_Set", rig.E(e), rig.S("fly"));
        Assert.Equal("Script for state 'fly' not found", fail.Message);
        // The lookup must fail before anything is written: the name is still "idle" and no script
        // is scheduled.
        Assert.Equal(("idle", (ConfDROSK?)null), (e.Get<State>().name, e.Get<State>().schedule_script));

        rig.Do("State_Set", rig.E(e), rig.S("run"));
        Assert.Equal("run", e.Get<State>().name);
        Assert.Same(run, e.Get<State>().schedule_script);

        // "jump" is not among the available states. State_SetScript takes the script from its
        // argument, so it succeeds where State_Set would fail for the same name.
        var direct = new ConfDROSK { module = "m", fn = "jump" };
        rig.Do("State_SetScript", rig.E(e), rig.S("jump"), rig.Obj(direct, DROSK_Types.Type_ConfDROSK));
        Assert.Equal("jump", e.Get<State>().name);
        Assert.Same(direct, e.Get<State>().schedule_script);
        Assert.Equal("string:jump", rig.Call("State_name", rig.E(e)));
    }

    /// <summary>
    /// The values are bit sets: EVIL is 16 and PLAYER 8, so 24 is both. Query 1 gives the type's
    /// own side and 2 the opposing one: 8 gets 40 (8 + 32) for query 1 and 144 (16 + 128) for query
    /// 2, and 24 gets them the other way round. 64 is on neither side and gives 0. Query 3 returns
    /// the type itself, and 5 gives 0.
    /// </summary>
    [Theory]
    // PLAYER | EVIL has a bad bit, so its allies are the bad group (tested first) and its enemies the good one.
    [InlineData(24, 2, 40)]
    [InlineData(24, 1, 144)]
    [InlineData(8, 1, 40)]
    [InlineData(8, 2, 144)]
    [InlineData(64, 1, 0)]
    [InlineData(64, 2, 0)]
    [InlineData(24, 3, 24)]
    [InlineData(24, 5, 0)]
    public void Party_Resolve_NamesThePartiesOfAQuery(int type, int query, int expected)
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        rig.Call("Party_type", rig.E(e), rig.N(type));
        Assert.Equal("int:" + expected, rig.Call("Party_Resolve", rig.E(e), rig.N(query)));
    }

    [Fact]
    public void Inflictor_AssignFrom_TakesTheOriginAndItsParty_AddingOneWhenItHasNone()
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        var evil = rig.NewEntity();
        evil.Get<Party>().type = EnumParty.EVIL;
        rig.Do("Inflictor_AssignFrom", rig.E(e), rig.E(evil));
        Assert.Equal((evil, EnumParty.EVIL), (e.Get<Inflictor>().entity, e.Get<Inflictor>().party));
        Assert.Equal("int:16", rig.Call("Inflictor_party", rig.E(e)));

        // The inflictor still holds EVIL from the first call, so NONE below shows that the party
        // is overwritten and not just left alone when the origin has no Party.
        var bare = rig.NewEntity();
        rig.Do("Inflictor_AssignFrom", rig.E(e), rig.E(bare));
        Assert.True(bare.Has<Party>());
        Assert.Equal((bare, EnumParty.NONE), (e.Get<Inflictor>().entity, e.Get<Inflictor>().party));
    }

    /// <summary>
    /// The sum has to be signed and wider than 32 bits: 5 - 7 is -2 and becomes 0, not a huge
    /// unsigned number. 4000000000 does not fit an int; read as one it would be negative and clamp
    /// to 0, but the expected result is the maximum, 10.
    /// </summary>
    [Theory]
    [InlineData(10, 5, -7, 0)]
    [InlineData(10, 5, 7, 10)]
    [InlineData(10, 5, -2, 3)]
    [InlineData(10, 4000000000, 1, 10)]
    public void HP_Add_ClampsToZeroAndMax(uint max, uint current, int delta, uint expected)
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        e.Get<HP>() = new HP { max = max, current = current };
        rig.Do("HP_Add", rig.E(e), rig.N(delta));
        Assert.Equal(expected, e.Get<HP>().current);
    }

    /// <summary>
    /// There is no special case for a maximum of 0, so 0/0 gives NaN and 1/0 gives Infinity. 2/5
    /// shows the digits of the nearest float to 0.4, which tells a float division from a double
    /// one.
    /// </summary>
    [Theory]
    [InlineData("HP", 4, 3, "float:0.75")]
    [InlineData("Stamina", 5, 2, "float:0.4000000059604645")]
    [InlineData("Stamina", 0, 0, "float:NaN")]
    [InlineData("Stamina", 0, 1, "float:Infinity")]
    public void Normalized_IsAFloatDivisionOfCurrentByMax(string prefix, int max, int current, string expected)
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        rig.Call(prefix + "_max", rig.E(e), rig.N(max));
        rig.Call(prefix + "_current", rig.E(e), rig.N(current));
        Assert.Equal(expected, rig.Call(prefix + "_normalized", rig.E(e)));
    }

    [Fact]
    public void Abilities_FindTheirAbilitiesByRecordIdentity_AndAskTheOwnerForStartsAndStops()
    {
        using var rig = new AccessorRig();
        var unit = rig.NewEntity();
        var strike = new ConfAbility { name = "strike", cooldown = 1f, stamina_cost = 5 };
        var dash = new ConfAbility { name = "dash", cooldown = 1f, stamina_cost = 20 };
        // Equal to strike in every field set here but a separate object, so a lookup by name or by
        // contents would wrongly find strike.
        var lookalike = new ConfAbility { name = "strike", cooldown = 1f, stamina_cost = 5 };
        ref var ab = ref unit.Get<Abilities>();
        ab.items.Add(new Ability(strike, 0f));
        ab.items.Add(new Ability(dash, 0f));
        ab.entity = unit;
        // With 10 stamina, strike at a cost of 5 can be applied and dash at 20 cannot.
        unit.Get<Stamina>() = new Stamina { max = 10, current = 10 };
        Val A(ConfAbility c) => rig.Obj(c, DROSK_Types.Type_ConfAbility);

        Assert.Equal("ConfAbility:null", rig.Call("Abilities_GetActive", rig.E(unit)));
        Assert.Equal("bool:true", rig.Call("Abilities_CanApplyAbility", rig.E(unit), A(strike)));
        Assert.Equal("bool:false", rig.Call("Abilities_CanApplyAbility", rig.E(unit), A(dash)));

        rig.Do("Abilities_SetState", rig.E(unit), A(dash), rig.N((int)EnumAbilityState.ACTION));
        // Setting the state of an ability the unit does not hold is silently ignored: strike stays
        // at NONE, and reading the lookalike's state below gives 0.
        rig.Do("Abilities_SetState", rig.E(unit), A(lookalike), rig.N((int)EnumAbilityState.PREPARE));
        Assert.Equal((EnumAbilityState.NONE, EnumAbilityState.ACTION), (ab.items[0].state, ab.items[1].state));
        Assert.Equal("int:2", rig.Call("Abilities_GetState", rig.E(unit), A(dash)));
        Assert.Equal("int:0", rig.Call("Abilities_GetState", rig.E(unit), A(lookalike)));
        // Uses Get because the text from Call names just the object's class, which is the same for
        // strike and dash. Dash is the active one because its state was set to ACTION above.
        Assert.Same(dash, rig.Get("Abilities_GetActive", rig.E(unit))._obj);
        Assert.Same(dash, rig.Get("Abilities_FindAbility", rig.E(unit), rig.S("dash"))._obj);
        Assert.Equal("ConfAbility:null", rig.Call("Abilities_FindAbility", rig.E(unit), rig.S("fly")));

        // Neither call changes an ability's state directly. Each leaves an event component on the
        // owning unit, and the start event carries the very record that was passed.
        rig.Do("Abilities_ApplyAbility", rig.E(unit), A(strike));
        Assert.Same(strike, unit.Get<ApplyAbilityEvent>().conf);
        rig.Do("Abilities_StopActive", rig.E(unit));
        Assert.True(unit.Has<StopActiveAbilityEvent>());
    }

    [Fact]
    public void CollisionFilter_AForgottenContactLeavesTheContacts_ButStaysActual()
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        var u1 = rig.NewEntity();
        var u2 = rig.NewEntity();
        ref var f = ref e.Get<CollisionFilter>();
        f.actual_contacts.Add(u1);
        f.actual_contacts.Add(u2);

        // Forgetting the same contact twice must record it once, which the Single below checks.
        rig.Do("CollisionFilter_ForgetContact", rig.E(e), rig.E(u1));
        rig.Do("CollisionFilter_ForgetContact", rig.E(e), rig.E(u1));
        Assert.Equal(u1, Assert.Single(e.Get<CollisionFilter>().forgotten_contacts));
        // A new list typed as the generic array, of entity values.
        Assert.Equal("[" + AccessorRig.Show(u2) + "]", rig.Call("CollisionFilter_GetContacts", rig.E(e)));
        Assert.Equal("bool:true", rig.Call("CollisionFilter_ContactIsActual", rig.E(e), rig.E(u1)));
        Assert.Equal("bool:true", rig.Call("CollisionFilter_ContactIsForgotten", rig.E(e), rig.E(u1)));
        Assert.Equal("bool:false", rig.Call("CollisionFilter_ContactIsForgotten", rig.E(e), rig.E(u2)));

        // Index and generation alike, but of another world: not a contact.
        var elsewhere = new EcsWorld();
        Assert.Equal("bool:false", rig.Call("CollisionFilter_ContactIsActual", rig.E(e), rig.E(new Entity(u2.Index, u2.Gen, elsewhere))));
    }

    [Fact]
    public void MovementInput_SeesItsTwoDimensionalAxisAsAVector_DroppingZ()
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        // The stored axis has two components, so the write returns 0 for Z in place of the 3 it
        // was given.
        Assert.Equal("Vector3(1, 2, 0)", rig.Call("MovementInputComponent_axis", rig.E(e), rig.V(1, 2, 3)));
        Assert.Equal(new Vector2(1, 2), e.Get<MovementInputComponent>().axis);
    }

    [Fact]
    public void MovementLinearDestination_Init_StartsTheMoveNow_OverASetSpawnTime()
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        // Sets an old time of 5 first, so the 7 read at the end can only come from Init taking the
        // current game time, even over a value already there.
        rig.Call("MovementLinearDestination_spawnTime", rig.E(e), rig.N(5));
        rig.Fx.GameTime = 7f;
        rig.Do("MovementLinearDestination_Init", rig.E(e), rig.V(0, 0, 0), rig.V(1, 0, 0), rig.N(1));
        Assert.Equal("float:7", rig.Call("MovementLinearDestination_spawnTime", rig.E(e)));
    }

    [Fact]
    public void Unit_MembersAndThePriorityList()
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        var proto = new ProtoUnit { abilities_priority = ["strike", "dash"] };
        Assert.Equal("ProtoUnit:ProtoUnit", rig.Call("Unit_proto", rig.E(e), rig.Obj(proto, DROSK_Types.Type_ProtoUnit)));
        Assert.Same(proto, e.Get<Unit>().proto);
        Assert.Same(proto, rig.Get("Unit_proto", rig.E(e))._obj);

        Assert.Equal("bool:false", rig.Call("Unit_isMoving", rig.E(e)));
        // Even a length of 0.001 along one axis counts as moving, so any threshold in the check
        // must lie below that.
        rig.Call("Unit_moveDir", rig.E(e), rig.V(0, 0, 0.001f));
        Assert.Equal("bool:true", rig.Call("Unit_isMoving", rig.E(e)));

        Assert.Equal("[string:strike, string:dash]", rig.Call("Unit_GetAbilitiesPriority", rig.E(e)));
        // Two calls held at once are two lists, neither of them the prototype's.
        rig.Fx.Load("""
            module two
            func two(e any) void locals 3
              InitFrame 3
              ArgVar 0
              GetVar 0
              CallNative Unit_GetAbilitiesPriority 1
              SetVar 1
              GetVar 0
              CallNative Unit_GetAbilitiesPriority 1
              SetVar 2
              GetVar 1
              CallNative Seen 1
              GetVar 2
              CallNative Seen 1
              Return
            end
            """);
        Assert.True(rig.VM.LoadModule("two"));
        Zuq.Tests.Script.Vms.Run(rig.VM, "two", rig.E(e));
        // The script stores both results in locals before showing either, so one list reused
        // between calls would appear as the same object here.
        Assert.NotSame(rig.Fx.Seen[0].Obj, rig.Fx.Seen[1].Obj);
        Assert.Equal(["strike", "dash"], rig.Fx.Seen[1].Items!.Select(i => i.Str));

        // No proto was ever set on this entity, so there is no priority list to copy; the call
        // fails with an exception and does not return an empty list.
        var bare = rig.NewEntity();
        Assert.IsType<NullReferenceException>(rig.Fails("Unit_GetAbilitiesPriority", rig.E(bare)));
    }
}
