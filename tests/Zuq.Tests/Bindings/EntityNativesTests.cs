/*
 * Runs small compiled script functions that hand their arguments to entity natives, and checks the
 * effect on the unit world and on the scene objects its entities refer to. A test builds a
 * fixture, gets an entity from Make, NewEntity or Placed, wraps the handle with Arg and passes it
 * to a script through Call. Liveness, component counts and engine objects are then compared with
 * the expected state. Where AssertBalanced follows, its held_vals is the number of result values a
 * finished call still holds. Get adds a component the entity lacks, so absence has to be tested
 * with Has or ComponentCount.
 */
using System.Numerics;
using drosk;
using ecs;
using Ormsand;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Engine.Navigation;
using Zuq.Tests.Game;
using Zuq.Tests.Game.World;
using Ormsand.Zuq;
using static Zuq.Tests.Bindings.BindingsRig;

namespace Zuq.Tests.Bindings;

/// <summary>Scripts making, testing, destroying, switching off and showing entities of the unit world, and playing their particles.</summary>
[Collection(GameCollection.Name)]
public sealed class EntityNativesTests
{
    // probe(e) gives IsNull(e), then IsAlive(e).
    private static readonly string Scripts = Passing("make", "Make", 0, result: true) + Passing("destroy", "Destroy", 1)
        + Passing("disable", "Disable", 1) + Passing("visible", "SetVisible", 2)
        + Passing("play", "PlayParticleSystem", 1) + Passing("stop", "StopParticleSystem", 1) + """
        func probe(e any) any locals 1
          InitFrame 1
          ArgVar 0
          GetVar 0
          CallNative IsNull 1
          GetVar 0
          CallNative IsAlive 1
          ReturnVal 2
        end
        """;

    private static WorldFixture Fixture() => new WorldFixture(game: true).Module(Scripts);

    /// <summary>Make() as the script got it.</summary>
    private static Entity Make(WorldFixture fx)
    {
        var v = fx.One("make");
        // The type is checked before decoding, so a value that is not an entity fails here and not
        // later as an odd handle.
        Assert.Same(DROSK_Types.Type_ecs__Entity, v.type);
        return DROSK_Entity.GetEntity(v);
    }

    private static (bool IsNull, bool IsAlive) Probe(WorldFixture fx, Val e)
    {
        // Both results come from one call on the same value, so r[0] and r[1] describe the same
        // moment.
        var r = fx.Call("probe", e);
        Assert.Same(Types.Bool, r[0].type);
        return (r[0].bval, r[1].bval);
    }

    /// <summary>An entity whose slot is taken over by a new one; the handle of the first, and the new one.</summary>
    private static (Entity Stale, Entity Now) Recycled(WorldFixture fx)
    {
        var stale = fx.NewEntity();
        stale.Destroy();
        var now = fx.NewEntity();
        // Guards the set-up: the tests using this pair mean something only if the new entity
        // really sits at the stale handle's index.
        Assert.Equal(stale.Index, now.Index);
        return (stale, now);
    }

    /// <summary>An entity of another world, destroyed since.</summary>
    private static Entity OfADestroyedWorld()
    {
        var other = new EcsWorld();
        var e = other.NewEntity();
        // The handle keeps its reference to the world, which is why it counts as not null although
        // nothing in it can be alive.
        other.Destroy();
        return e;
    }

    /// <summary>
    /// Null and not alive are separate answers. A handle is null when it is the null entity or has
    /// no world; a destroyed entity, an index outside the table and a destroyed world give false
    /// for both.
    /// </summary>
    [Theory]
    [InlineData("made", false, true)]
    [InlineData("made and destroyed", false, false)]
    [InlineData("null", true, false)]
    [InlineData("no world", true, false)]
    [InlineData("past the table", false, false)]
    [InlineData("destroyed world", false, false)]
    public void IsNullAndIsAlive(string handle, bool isNull, bool isAlive)
    {
        using var fx = Fixture();
        Val v;
        switch (handle)
        {
            case "made":
                v = fx.Arg(Make(fx));
                break;
            case "made and destroyed":
                // The handle is kept on the C# side and wrapped again after the destroy, so the
                // probe gets the same index and generation that were alive before.
                var e = Make(fx);
                fx.Call("destroy", fx.Arg(e));
                v = fx.Arg(e);
                break;
            case "null":
                v = fx.Arg(Entity.Null);
                break;
            case "no world":
                // Numbers without a world decode to the null entity.
                v = Val.New(fx.VM);
                (v._num, v._num2, v.type) = (3, 1, DROSK_Types.Type_ecs__Entity);
                break;
            case "past the table":
                // The index lies 1000 beyond the slots in use, so a lookup without a range check
                // would fail instead of answering false.
                v = fx.Arg(new Entity(fx.World.SlotCount + 1000, 1, fx.World));
                break;
            default:
                v = fx.Arg(OfADestroyedWorld());
                break;
        }
        Assert.Equal((isNull, isAlive), Probe(fx, v));
        // The two values are the results of probe, which stay held after the call.
        fx.AssertBalanced(held_vals: 2);
    }

    [Fact]
    public void Make_GivesAFreshSlotGeneration1_AndARecycledSlotItsStoredGeneration()
    {
        using var fx = Fixture();
        var first = Make(fx);
        // The world starts empty, so the first entity gets index 0, generation 1, and is the only
        // one counted.
        Assert.Equal((0, 1, 1), (first.Index, (int)first.Gen, fx.World.EntityCount));
        Assert.Same(fx.G.ECS!.World, first.World);
        Assert.Equal(0, fx.World.ComponentCount(first));

        fx.Call("destroy", fx.Arg(first));
        // Read between the destroy and the next Make: the slot already stores the generation its
        // next owner will get. If the first handle is (0, 1) and the slot now stores g, the second
        // is (0, g), and the first no longer matches.
        ushort stored = fx.World.GenerationOf(first.Index);
        Assert.NotEqual(first.Gen, stored);
        var again = Make(fx);
        Assert.Equal((first.Index, stored), (again.Index, again.Gen));
        Assert.True(again.IsAlive);
        Assert.False(first.IsAlive);
    }

    [Fact]
    public void Destroy_TakesTheSceneObjectAlong_AndAnEntityWhoseObjectIsGoneAlone()
    {
        using var fx = Fixture();
        var unit = fx.World.Placed(Vector3.Zero);
        // Fetched before the destroy, because the object is examined after the entity that leads
        // to it is gone.
        var obj = unit.Get<TRS>().tfm!.SceneObject;
        fx.Call("destroy", fx.Arg(unit));
        Assert.False(unit.IsAlive);
        // The scene object is marked for destruction by the call, so the test looks for the
        // pending mark and not for an object already gone.
        Assert.True(obj.DestroyPending);

        var orphan = fx.World.Placed(Vector3.Zero);
        // Leaves the entity with a TRS that still refers to a destroyed object. The native has to
        // cope with that and still remove the entity.
        SceneObject.DestroyImmediate(orphan.Get<TRS>().tfm!.SceneObject);
        fx.Call("destroy", fx.Arg(orphan));
        Assert.False(orphan.IsAlive);
        Assert.Equal(0, fx.World.EntityCount);
        fx.AssertBalanced();
    }

    [Theory]
    [InlineData("null")]
    [InlineData("stale")]
    [InlineData("destroyed world")]
    [InlineData("past the table")]
    public void Destroy_Disable_SetVisible_AndParticles_LeaveAHandleThatIsNotAliveAlone(string handle)
    {
        using var fx = Fixture();
        var (stale, now) = Recycled(fx);
        // The entity now at the stale handle's index has all that the natives would change.
        now.Get<TRS>().tfm = new SceneObject("now").Transform;
        // The component starts out not playing and the object active, so a native that acted on
        // the index without comparing generations would show up in the checks below.
        var particles = now.Get<TRS>().tfm!.SceneObject.AddComponent<ParticleBurst>();
        var e = handle switch
        {
            "null" => Entity.Null,
            "stale" => stale,
            "destroyed world" => OfADestroyedWorld(),
            _ => new Entity(fx.World.SlotCount + 7, 1, fx.World),
        };
        foreach (var fn in new[] { "destroy", "disable", "play" })
            fx.Call(fn, fx.Arg(e));
        // False is the value that would hide the active object if the call reached it.
        fx.Call("visible", fx.Arg(e), Val.NewBool(fx.VM, false));

        Assert.True(now.IsAlive);
        Assert.Equal(1, fx.World.EntityCount);
        // The single component is the TRS set above; a count of 2 would mean that disable had put
        // its tag on the wrong entity.
        Assert.Equal(1, fx.World.ComponentCount(now));
        Assert.True(now.Get<TRS>().tfm!.SceneObject.ActiveSelf);
        Assert.False(particles.IsPlaying);
        fx.AssertBalanced();
    }

    /// <summary>A unit as spawning leaves one: navigation agent and obstacle, collider, and optionally its body and hero panel.</summary>
    private static Entity Unit(WorldFixture fx, bool body, bool panel)
    {
        var e = fx.World.Placed(Vector3.Zero);
        var obj = e.Get<TRS>().tfm!.SceneObject;
        e.Get<NavAgent>() = new NavAgent { agent = obj.AddComponent<NavMeshAgent>(), obstacle = obj.AddComponent<NavMeshObstacle>() };
        e.Get<Unit>().collider = obj.AddComponent<CapsuleCollider>();
        // The scene object gets a rigid body in either case, but the entity holds it in RB only
        // when body is true. That separates a native going by the entity's components from one
        // searching the scene object.
        var rb = obj.AddComponent<Rigidbody>();
        if (body)
            e.Get<RB>().rb = rb;
        // The panel lives on a scene object of its own, so hiding it can be told apart from hiding
        // the unit.
        if (panel)
            e.Get<HeroUIView>().view = new SceneObject("panel").AddComponent<HeroView>();
        return e;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Disable_SwitchesOffWhatTheUnitHas_AndAddsOnlyTheTag(bool body, bool panel)
    {
        using var fx = Fixture();
        var unit = Unit(fx, body, panel);
        // Counted before the call, so that exactly one more afterwards proves the tag is the only
        // addition. A native reading a missing RB through Get would add it and make the difference
        // 2.
        int components = fx.World.ComponentCount(unit);
        var obj = unit.Get<TRS>().tfm!.SceneObject;
        // Read only when there is a panel, since Get on a unit without one would add the component
        // and spoil the count.
        var view = panel ? unit.Get<HeroUIView>().view : null;

        fx.Call("disable", fx.Arg(unit));
        Assert.True(unit.Has<DisabledTag>());
        Assert.Equal(components + 1, fx.World.ComponentCount(unit));
        Assert.False(unit.Get<NavAgent>().agent!.Enabled);
        Assert.False(unit.Get<NavAgent>().obstacle!.Enabled);
        Assert.False(unit.Get<Unit>().collider!.Enabled);
        // A body the entity does not hold is not its to change.
        Assert.Equal(body, obj.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Equal(panel, unit.Has<HeroUIView>());
        if (view != null)
            Assert.False(view.SceneObject.ActiveSelf);
        // Disabling works on the parts; the unit's own object stays shown.
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void Disable_GivesABareEntityOnlyTheTag_AndSkipsWhatIsMissing()
    {
        using var fx = Fixture();
        var bare = Make(fx);
        fx.Call("disable", fx.Arg(bare));
        Assert.True(bare.Has<DisabledTag>());
        // One component means the tag alone: none of the parts a bare entity lacks was created
        // while looking for it.
        Assert.Equal(1, fx.World.ComponentCount(bare));

        // Components whose engine objects are not set or gone: skipped, the tag still added.
        var half = Unit(fx, body: true, panel: true);
        // Two kinds of missing are mixed here: a view whose scene object was destroyed, and
        // references that are null while their components remain.
        SceneObject.DestroyImmediate(half.Get<HeroUIView>().view!.SceneObject);
        half.Get<NavAgent>().obstacle = null;
        half.Get<Unit>().collider = null;
        fx.Call("disable", fx.Arg(half));
        Assert.True(half.Has<DisabledTag>());
        // The agent and the body are still there, so they must be switched off even though their
        // neighbours are missing.
        Assert.False(half.Get<NavAgent>().agent!.Enabled);
        Assert.True(half.Get<RB>().rb!.IsKinematic);
        fx.AssertBalanced();
    }

    /// <summary>
    /// The number is not read as zero or non-zero: 2.0 hides just as 0.0 does.
    /// </summary>
    [Theory]
    [InlineData(0.0, false)]
    [InlineData(2.0, false)]
    [InlineData(1.0, true)]
    public void SetVisible_SetsTheSceneObjectActive_OnlyForExactlyOne(double value, bool active)
    {
        using var fx = Fixture();
        var unit = fx.World.Placed(Vector3.Zero);
        var obj = unit.Get<TRS>().tfm!.SceneObject;
        // Starts from the opposite state, so the call has to change something for the check to
        // pass.
        obj.SetActive(!active);
        fx.Call("visible", fx.Arg(unit), Val.NewFlt(fx.VM, value));
        Assert.Equal(active, obj.ActiveSelf);

        // Without a TRS there is nothing to show or hide.
        var bare = fx.NewEntity();
        fx.Call("visible", fx.Arg(bare), Val.NewFlt(fx.VM, value));
        // Still no component, so the native looked for the TRS without adding one.
        Assert.Equal(0, fx.World.ComponentCount(bare));
        fx.AssertBalanced();
    }

    [Fact]
    public void Particles_PlayAndStopTheObjectsSystemWithItsChildren_AndNothingWithoutOne()
    {
        using var fx = Fixture();
        var unit = fx.World.Placed(Vector3.Zero);
        var obj = unit.Get<TRS>().tfm!.SceneObject;
        var own = obj.AddComponent<ParticleBurst>();
        var child = new SceneObject("sparks");
        child.Transform.SetParent(obj.Transform);
        // Sits on a child object, so it plays and stops only if the native passes the command down
        // the hierarchy.
        var sparks = child.AddComponent<ParticleBurst>();

        fx.Call("play", fx.Arg(unit));
        Assert.Equal((true, true), (own.IsPlaying, sparks.IsPlaying));
        fx.Call("stop", fx.Arg(unit));
        Assert.Equal((false, false), (own.IsPlaying, sparks.IsPlaying));

        // No TRS, a TRS without object, an object without particles: nothing, and nothing added.
        var bare = fx.NewEntity();
        var empty = fx.NewEntity();
        // The bare Get is what adds the TRS, leaving its transform unset.
        empty.Get<TRS>();
        var plain = fx.World.Placed(Vector3.Zero);
        foreach (var e in new[] { bare, empty, plain })
        {
            fx.Call("play", fx.Arg(e));
            fx.Call("stop", fx.Arg(e));
        }
        Assert.Equal(0, fx.World.ComponentCount(bare));
        Assert.Null(plain.Get<TRS>().tfm!.SceneObject.GetComponent<ParticleBurst>());
        fx.AssertBalanced();
    }

    [Fact]
    public void AnEntityArgumentHoldingAnotherObject_FailsWithACastError()
    {
        using var fx = new WorldFixture(game: true).Module("""
            func f() void locals 1
              InitFrame 1
              Constant "text"
              CallNative IsAlive 1
              Pop
              Return
            end
            """);
        // The virtual machine wraps what a native throws, so the cast error is found as the inner
        // exception.
        Assert.IsType<InvalidCastException>(fx.Fails("f").InnerException);
        // A failed call must give its values back too, including the text that was on the stack as
        // the argument.
        fx.AssertBalanced();
    }
}
