/*
 * Pins down the component lifetime rules that the accessors share, using a few components as
 * samples for each kind of call. Natives are named by component prefix and operation, so the
 * theories build names such as HP_Exists from a prefix. A call through the rig is followed by a
 * look at the entity itself: its component count, its stored values and whether it is still alive.
 * Reading adds a missing component, whereas Exists and Del do not, and an entity left without
 * components ends.
 */
using ecs;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Tests.Game;

namespace Zuq.Tests.Bindings;

/// <summary>The accessor template per kind: what adds a component, what never does, and what ends an entity.</summary>
[Collection(GameCollection.Name)]
public sealed class AccessorTemplateTests
{
    /// <summary>
    /// Each row pairs a read with the text of its result on a zeroed component. Stamina_normalized
    /// is the odd one, giving NaN, which is what zero divided by zero yields in floating point.
    /// </summary>
    [Theory]
    [InlineData("HP_max", "int:0")]
    [InlineData("Party_type", "int:0")]
    [InlineData("State_name", "string:null")]
    [InlineData("TRS_tfm", "Transform:null")]
    [InlineData("Unit_proto", "ProtoUnit:null")]
    [InlineData("DamageEvent_inflictor", "Entity(null)")]
    [InlineData("AttackConeIndicatorComponent_color", "Color(0, 0, 0, 0)")]
    [InlineData("MovementInputComponent_axis", "Vector3(0, 0, 0)")]
    [InlineData("RunScript_force_stop", "bool:false")]
    [InlineData("Stamina_normalized", "float:NaN")]
    [InlineData("CollisionFilter_GetContacts", "[]")]
    public void AReadOnAnEntityWithoutTheComponent_AddsAZeroedOne(string native, string zero)
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        // Cuts at the first underscore, since member names may hold more: RunScript_force_stop
        // gives RunScript_Exists.
        string exists = native[..native.IndexOf('_', StringComparison.Ordinal)] + "_Exists";
        Assert.Equal("bool:false", rig.Call(exists, rig.E(e)));
        Assert.Equal(zero, rig.Call(native, rig.E(e)));
        Assert.Equal("bool:true", rig.Call(exists, rig.E(e)));
        // A count of one shows that the read added its own component and nothing else.
        Assert.Equal(1, rig.World.ComponentCount(e));
    }

    [Theory]
    [InlineData("HP")]
    [InlineData("TRS")]
    [InlineData("CollisionFilter")]
    [InlineData("RunScript")]
    [InlineData("FinishPortalComponent")]
    public void ExistsAndDel_NeverAdd_AndDelOfAnAbsentComponentChangesNothing(string prefix)
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        // The Party keeps the entity alive, because Del on an entity with no components would end
        // it. It also serves as the bystander whose value must survive.
        e.Get<Party>().type = Ormsand.Autogen.EnumParty.EVIL;
        Assert.Equal("bool:false", rig.Call(prefix + "_Exists", rig.E(e)));
        rig.Do(prefix + "_Del", rig.E(e));
        Assert.Equal("bool:false", rig.Call(prefix + "_Exists", rig.E(e)));
        Assert.True(e.IsAlive);
        Assert.Equal(1, rig.World.ComponentCount(e));
        Assert.Equal(Ormsand.Autogen.EnumParty.EVIL, e.Get<Party>().type);
    }

    [Fact]
    public void Ensure_AddsOnce_AndKeepsWhatIsThere()
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        // Values other than zero are needed here: an Ensure that replaced the component with a
        // fresh one would turn them into 0.
        e.Get<HP>() = new HP { max = 5, current = 3 };
        e.Get<AttackRayIndicatorComponent>().dangerProgress = 0.5f;
        rig.Do("HP_Ensure", rig.E(e));
        rig.Do("AttackRayIndicatorComponent_Ensure", rig.E(e));
        Assert.Equal((5u, 3u), (e.Get<HP>().max, e.Get<HP>().current));
        Assert.Equal(0.5f, e.Get<AttackRayIndicatorComponent>().dangerProgress);

        // A tag ensured twice is one tag: one delete takes it.
        rig.Do("FinishPortalComponent_Ensure", rig.E(e));
        rig.Do("FinishPortalComponent_Ensure", rig.E(e));
        Assert.Equal("bool:true", rig.Call("FinishPortalComponent_Exists", rig.E(e)));
        rig.Do("FinishPortalComponent_Del", rig.E(e));
        Assert.Equal("bool:false", rig.Call("FinishPortalComponent_Exists", rig.E(e)));
        // The two left are HP and AttackRayIndicatorComponent; the tag is gone after a single
        // delete.
        Assert.Equal(2, rig.World.ComponentCount(e));
    }

    [Fact]
    public void Del_OfTheLastComponent_OrOnAnEntityWithNone_EndsTheEntity()
    {
        using var rig = new AccessorRig(game: true);
        var only = rig.With<TRS>();
        rig.Do("TRS_Del", rig.E(only));
        Assert.False(only.IsAlive);

        var bare = Ormsand.DROSK_Entity.GetEntity(rig.Get("Make"));
        Assert.True(bare.IsAlive);
        // The entity has no RB to remove, yet the call still ends it, since it is left with no
        // components.
        rig.Do("RB_Del", rig.E(bare));
        Assert.False(bare.IsAlive);

        var two = rig.With<AttackConeIndicatorComponent>();
        // This second component is what keeps the entity alive through the delete, and its radius
        // shows that the neighbour is untouched.
        two.Get<AttackDiscIndicatorComponent>().radius = 2f;
        rig.Do("AttackConeIndicatorComponent_Del", rig.E(two));
        Assert.True(two.IsAlive);
        Assert.False(two.Has<AttackConeIndicatorComponent>());
        Assert.Equal(2f, two.Get<AttackDiscIndicatorComponent>().radius);
        // Read again, the deleted component comes back zeroed.
        two.Get<AttackArcIndicatorComponent>().angle = 30f;
        // The disc component still holds the entity, so the read that follows can add a new arc
        // component, whose angle is 0 and not the earlier 30.
        rig.Do("AttackArcIndicatorComponent_Del", rig.E(two));
        Assert.Equal("float:0", rig.Call("AttackArcIndicatorComponent_angle", rig.E(two)));
    }

    [Fact]
    public void AWriteOfAnEqualValue_StillWrites()
    {
        // -0 equals the stored 0: a write that skipped equal values would leave +0.
        using var rig = new AccessorRig();
        var e = rig.With<DamageReduction>();
        Assert.Equal("float:-0", rig.Call("DamageReduction_value", rig.E(e), rig.N(-0.0)));
        // The sign is tested because == treats -0 and +0 as equal and could not tell whether the
        // write happened.
        Assert.True(float.IsNegative(e.Get<DamageReduction>().value));
    }

    [Fact]
    public void AMethod_PopsItsArgumentsLastFirst_AndRunsOnTheStoredRecord()
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        // The time is not an argument of Init; it must turn up as spawnTime, read from the game
        // clock.
        rig.Fx.GameTime = 7f;
        // Arguments are pushed in order, so 2.5 comes off first, then the end, then the start. The
        // two vectors differ so that taking them in the wrong order would swap startPos and
        // endPos.
        rig.Do("MovementLinearDestination_Init", rig.E(e), rig.V(1, 2, 3), rig.V(4, 5, 6), rig.N(2.5));
        var m = e.Get<MovementLinearDestination>();
        Assert.Equal((new System.Numerics.Vector3(1, 2, 3), new System.Numerics.Vector3(4, 5, 6), 2.5f, 7f), (m.startPos, m.endPos, m.ttl, m.spawnTime));
        // A method's argument of another class fails before the component is added.
        var fail = rig.Fails("State_SetScript", rig.E(e), rig.S("idle"), rig.Obj(new SceneObject("x"), drosk.DROSK_Types.Type_ConfDROSK));
        Assert.IsType<InvalidCastException>(fail);
        // Uses Has because Get would add the State whose absence is being checked.
        Assert.False(e.Has<State>());
    }
}
