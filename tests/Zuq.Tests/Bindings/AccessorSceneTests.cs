/*
 * Exercises the script-facing accessors of four components by calling them by name through an
 * AccessorRig and comparing each result with the engine object behind the entity. A test builds
 * its own rig, takes an entity from rig.World.Placed when it needs a transform or from
 * rig.NewEntity when it needs a bare one, and prepares the engine side directly. Calls that return
 * a value are checked as text or by object identity, and failing calls by exception type and by
 * what they leave unchanged. Steps within a test share the entity, so later assertions build on
 * earlier writes.
 */
using System.Numerics;
using drosk;
using ecs;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Engine.Navigation;
using Zuq.Tests.Game;
using Zuq.Tests.Game.World;

namespace Zuq.Tests.Bindings;

/// <summary>The accessors over engine objects: the transform, the rigid body, the animator and the navigation agent.</summary>
[Collection(GameCollection.Name)]
public sealed class AccessorSceneTests
{
    /// <summary>
    /// Compares by distance because positions and axes that pass through rotation or parent
    /// arithmetic pick up float rounding, which the exact equality of Assert.Equal on vectors would
    /// reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void TRS_MembersReachTheTransform_AndAWriteReturnsWhatWasPassed()
    {
        using var rig = new AccessorRig();
        var e = rig.World.Placed(Vector3.Zero);
        var t = e.Get<TRS>().tfm!;
        var parent = new SceneObject("Parent");
        // A parent scale of 2 makes local and world scale differ: writing 3 through TRS_scale must
        // leave LocalScale at 3 and LossyScale at 6, which shows that the accessor writes the
        // local one.
        parent.Transform.LocalScale = new Vector3(2);
        t.SetParent(parent.Transform);

        Assert.Equal("Vector3(1, 2, 3)", rig.Call("TRS_pos", rig.E(e), rig.V(1, 2, 3)));
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        Assert.Equal("Vector3(3, 3, 3)", rig.Call("TRS_scale", rig.E(e), rig.V(3, 3, 3)));
        Assert.Equal((new Vector3(3), new Vector3(6)), (t.LocalScale, t.LossyScale));

        // The transform turns to face (0, 0, 2), and the call gives back the vector as passed.
        Assert.Equal("Vector3(0, 0, 2)", rig.Call("TRS_forward", rig.E(e), rig.V(0, 0, 2)));
        Near(Vector3.UnitZ, t.Forward);
        rig.Call("TRS_forward", rig.E(e), rig.V(1, 0, 0));
        // Both sides format the engine's own vector, so whatever rounding the turn left in it
        // appears in both texts and the exact comparison holds.
        Assert.Equal(AccessorRig.Show(t.Forward), rig.Call("TRS_forward", rig.E(e)));
        Assert.Equal(AccessorRig.Show(t.Up), rig.Call("TRS_up", rig.E(e)));
        Assert.Equal(AccessorRig.Show(t.Right), rig.Call("TRS_right", rig.E(e)));
        // Facing +X with +Y up, right is up cross forward: (0, 1, 0) x (1, 0, 0) = (0, 0, -1).
        Near(new Vector3(0, 0, -1), t.Right);

        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        string passed = $"Quaternion({AccessorRig.Num(q.X)}, {AccessorRig.Num(q.Y)}, {AccessorRig.Num(q.Z)}, {AccessorRig.Num(q.W)})";
        Assert.Equal(passed, rig.Call("TRS_rot", rig.E(e), rig.Four(DROSK_Types.Type_Quaternion, q.X, q.Y, q.Z, q.W)));
        // The dot product of two equal unit quaternions is 1, so a value just under it allows for
        // rounding while still requiring the same rotation.
        Assert.True(Quaternion.Dot(q, t.Rotation) > 0.99999f);
    }

    [Fact]
    public void TRS_tfm_IsTheObjectItself_AndAnObjectOfAnotherClassIsACastFailure()
    {
        using var rig = new AccessorRig();
        var e = rig.World.Placed(Vector3.Zero);
        var other = new SceneObject("Other").Transform;
        Assert.Equal("Transform:Transform", rig.Call("TRS_tfm", rig.E(e), rig.Obj(other, DROSK_Types.Type_Transform)));
        Assert.Same(other, e.Get<TRS>().tfm);
        Assert.Same(other, rig.Get("TRS_tfm", rig.E(e))._obj);

        var body = other.SceneObject.AddComponent<Rigidbody>();
        // The cast has to fail before the field is assigned; the check after it finds the earlier
        // transform still in place.
        Assert.IsType<InvalidCastException>(rig.Fails("TRS_tfm", rig.E(e), rig.Obj(body, DROSK_Types.Type_Rigidbody)));
        Assert.Same(other, e.Get<TRS>().tfm);

        // Properties of a TRS that has no object fail in the engine access; the component added stays.
        var bare = rig.NewEntity();
        Assert.IsType<NullReferenceException>(rig.Fails("TRS_pos", rig.E(bare)));
        Assert.True(bare.Has<TRS>());
    }

    [Fact]
    public void TRS_ChildrenAreFoundDepthFirst_AndAMissingOneFailsOnlyWhereItMust()
    {
        using var rig = new AccessorRig();
        var e = rig.World.Placed(Vector3.Zero);
        var t = e.Get<TRS>().tfm!;
        // Builds t -> A -> Target at x = 1, then a second Target directly under t at x = 2. A
        // depth-first walk in child order meets the deeper one first, while a breadth-first walk
        // would return the one at x = 2; the different positions let TRS_GetChildPos show which
        // was found.
        var a = new SceneObject("A", t);
        var deep = new SceneObject("Target", a.Transform);
        deep.Transform.Position = new Vector3(1, 0, 0);
        var shallow = new SceneObject("Target", t);
        shallow.Transform.Position = new Vector3(2, 0, 0);

        Assert.Same(deep.Transform, rig.Get("TRS_FindChild", rig.E(e), rig.S("Target"))._obj);
        Assert.Same(deep.Transform, rig.Get("TRS_GetChild", rig.E(e), rig.S("Target"))._obj);
        Assert.Equal("Vector3(1, 0, 0)", rig.Call("TRS_GetChildPos", rig.E(e), rig.S("Target")));
        Assert.Equal("Transform:null", rig.Call("TRS_FindChild", rig.E(e), rig.S("Foot")));
        foreach (var native in new[] { "TRS_GetChild", "TRS_GetChildPos" })
        {
            var fail = rig.Fails(native, rig.E(e), rig.S("Foot"));
            // The exact type matters: a NullReferenceException from using the missing child would
            // also be an Exception, but would mean that the lookup result was not asserted first.
            Assert.Equal(typeof(Exception), fail.GetType());
            Assert.Equal(Ormsand.Asserts.Error.DefaultMessage, fail.Message);
        }

        var holder = new SceneObject("Holder");
        // With the holder at x = 10 and the object at x = 3, keeping the world position leaves it
        // at 3; keeping the local position instead would move it to 13.
        holder.Transform.Position = new Vector3(10, 0, 0);
        t.Position = new Vector3(3, 0, 0);
        rig.Do("TRS_SetParent", rig.E(e), rig.Obj(holder.Transform, DROSK_Types.Type_Transform));
        Assert.Same(holder.Transform, t.Parent);
        Near(new Vector3(3, 0, 0), t.Position);
    }

    [Fact]
    public void TRS_AttachAndEmpty_PutANewObjectUnderTheLevel_AndAttachFindsOnlyResources()
    {
        using var rig = new AccessorRig();
        // The template is named Crate but registered under "x", so finding it by "x" shows that
        // the lookup goes by the registered key and not by the object's name.
        var template = SceneObject.CreateTemplate("Crate");
        template.Transform.Position = new Vector3(1, 2, 3);
        rig.Fx.Engine.Host.Resources.Register("x", template);
        var level = new SceneObject("Level");
        // The offset level separates world from local placement: the crate must end at the
        // template's (1, 2, 3) in world space, where a local reading would give (101, 2, 3).
        level.Transform.Position = new Vector3(100, 0, 0);
        rig.Fx.Host.LevelTransform = level.Transform;

        var e = rig.NewEntity();
        rig.Do("TRS_Attach", rig.E(e), rig.S("x"));
        var crate = e.Get<TRS>().tfm!;
        // Only the start of the name is compared, which leaves room for a suffix on the copy.
        Assert.StartsWith("Crate", crate.SceneObject.Name, StringComparison.Ordinal);
        Assert.Same(level.Transform, crate.Parent);
        Near(new Vector3(1, 2, 3), crate.Position);

        // A path is a resource name, not a file path: "../x" is nothing, and the entity keeps its object.
        var fail = rig.Fails("TRS_Attach", rig.E(e), rig.S("../x"));
        Assert.Equal("Asset at path \"../x\" not found", fail.Message);
        Assert.Same(crate, e.Get<TRS>().tfm);

        // The entity still holds the crate here, so this also shows that TRS_Empty replaces the
        // object an entity already has.
        rig.Do("TRS_Empty", rig.E(e), rig.S("Marker"));
        var marker = e.Get<TRS>().tfm!;
        Assert.Equal(("Marker", level.Transform, 0), (marker.SceneObject.Name, marker.Parent, marker.ChildCount));
    }

    [Fact]
    public void RB_MembersReachTheBody()
    {
        using var rig = new AccessorRig();
        var o = new SceneObject("Body");
        var body = o.AddComponent<Rigidbody>();
        var e = rig.NewEntity();
        // Nothing has put an RB on this entity, so the write itself must add the component and
        // store the body that the later calls reach.
        Assert.Equal("Rigidbody:Rigidbody", rig.Call("RB_rb", rig.E(e), rig.Obj(body, DROSK_Types.Type_Rigidbody)));
        Assert.Same(body, e.Get<RB>().rb);

        Assert.Equal("Vector3(1, 2, 3)", rig.Call("RB_pos", rig.E(e), rig.V(1, 2, 3)));
        Assert.Equal("Vector3(0, 4, 0)", rig.Call("RB_vel", rig.E(e), rig.V(0, 4, 0)));
        Assert.Equal((new Vector3(1, 2, 3), new Vector3(0, 4, 0)), (body.Position, body.Velocity));
        Assert.Equal("Quaternion(0, 0, 0, 1)", rig.Call("RB_rot", rig.E(e), rig.Four(DROSK_Types.Type_Quaternion, 0, 0, 0, 1)));

        Assert.Equal("bool:true", rig.Call("RB_isKinematic", rig.E(e), rig.N(1)));
        Assert.True(body.IsKinematic);
        // A number other than 1 does not count as true merely by being non-zero: 2 reads as false.
        // The body is kinematic from the step before, so the change to false is visible.
        Assert.Equal("bool:false", rig.Call("RB_isKinematic", rig.E(e), rig.N(2)));
        Assert.False(body.IsKinematic);
    }

    [Fact]
    public void Animated_TryCancel_TriggersCancelOnlyOutsideATransition_AndSetParamSetsAFloat()
    {
        using var rig = new AccessorRig();
        var e = rig.NewEntity();
        // Get gives access to the stored component, so the chained assignment puts one animator
        // both in the entity and in the local used to drive it.
        var anim = e.Get<Animated>().animator = SceneComponentTests.Animator(withLayer: true);
        anim.SetBool("Go", true);
        // Setting Go and advancing 0.1 leaves layer 0 in the middle of a transition, where
        // TryCancel must refuse and leave Cancel unset. The further 0.5 below completes the
        // transition, after which the same call succeeds.
        anim.Update(0.1f);
        Assert.True(anim.IsInTransition(0));
        Assert.Equal("bool:false", rig.Call("Animated_TryCancel", rig.E(e)));
        Assert.False(anim.GetBool("Cancel"));

        anim.Update(0.5f);
        Assert.False(anim.IsInTransition(0));
        Assert.Equal("bool:true", rig.Call("Animated_TryCancel", rig.E(e)));
        Assert.True(anim.GetBool("Cancel"));

        rig.Do("Animated_SetParam", rig.E(e), rig.S("Speed"), rig.N(2));
        Assert.Equal(2f, anim.GetFloat("Speed"));

        var bare = rig.NewEntity();
        // The call adds an Animated whose animator is null and then fails on using it, so the
        // component remains although the call threw.
        Assert.IsType<NullReferenceException>(rig.Fails("Animated_TryCancel", rig.E(bare)));
        Assert.True(bare.Has<Animated>());
    }

    [Fact]
    public void NavAgent_InitBindsTheObjectsAgent_AndSetActiveSwitchesAgentAndObstacleOppositeWays()
    {
        using var rig = new AccessorRig();
        var e = rig.World.Placed(Vector3.Zero);
        var o = e.Get<TRS>().tfm!.SceneObject;
        var agent = o.AddComponent<NavMeshAgent>();
        var obstacle = o.AddComponent<NavMeshObstacle>();
        // The three values differ, so a mix-up between speed, turning speed and radius would show
        // in the agent's settings below.
        var proto = new ProtoUnit { move_speed = 2f, rotation_speed = 270f, radius = 0.4f };
        var tfm = rig.Obj(o.Transform, DROSK_Types.Type_Transform);

        // Arguments of another class fail before anything is bound.
        Assert.IsType<InvalidCastException>(rig.Fails("NavAgent_Init", rig.E(e), rig.Obj(proto, DROSK_Types.Type_ProtoUnit), rig.Obj(proto, DROSK_Types.Type_ProtoUnit)));
        // The agent field is checked, not the component's presence, because Get would itself add a
        // missing NavAgent.
        Assert.Null(e.Get<NavAgent>().agent);

        // Only the transform and the unit data are passed; the agent and the obstacle are found as
        // components on the transform's object.
        rig.Do("NavAgent_Init", rig.E(e), tfm, rig.Obj(proto, DROSK_Types.Type_ProtoUnit));
        Assert.Equal((agent, obstacle), (e.Get<NavAgent>().agent, e.Get<NavAgent>().obstacle));
        Assert.Equal((270f, 2f, 0.4f, true, false), (agent.AngularSpeed, agent.Speed, agent.Radius, agent.AutoBraking, agent.UpdateRotation));

        // Going on, off and on again covers both directions of the switch, with the obstacle
        // enabled exactly when the agent is not.
        foreach (bool on in new[] { true, false, true })
        {
            rig.Do("NavAgent_SetActive", rig.E(e), rig.B(on));
            Assert.Equal((on, !on), (agent.Enabled, obstacle.Enabled));
            Assert.Equal(on ? "bool:true" : "bool:false", rig.Call("NavAgent_isActive", rig.E(e)));
        }
        rig.Do("NavAgent_SetSpeed", rig.E(e), rig.N(5));
        rig.Do("NavAgent_SetAcceleration", rig.E(e), rig.N(7));
        rig.Do("NavAgent_SetDestination", rig.E(e), rig.V(3, 0, 4));
        // The speed of 5 replaces the 2 that NavAgent_Init took from the unit data.
        Assert.Equal((5f, 7f, new Vector3(3, 0, 4)), (agent.Speed, agent.Acceleration, agent.Destination));
    }
}
