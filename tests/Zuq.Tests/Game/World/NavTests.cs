/*
 * Checks how units walk, follow and aim: the NavAgent wrapper around an agent and its obstacle,
 * the systems that turn stick input into steps, follow requests and aiming. Each test builds a
 * SystemsRig with 0.1 s frames, so a speed per second counts a tenth in a run. Input flows from
 * the joystick into the movement axis, from there into the agent's step and the unit's moveDir,
 * and the aim falls back on moveDir when there is no usable target. Follow requests sit on
 * entities of their own and are bracketed by Init and Deinit, with NavSystem refreshing the
 * destination in between.
 */
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Engine.Navigation;
using static Zuq.Tests.Game.World.WorldKit;

namespace Zuq.Tests.Game.World;

public class NavTests
{
    /// <summary>
    /// At 2 units a second, a full-length input covers 0.2 in a run, the number behind the expected
    /// positions below.
    /// </summary>
    private static readonly ProtoUnit Walker = new() { move_speed = 2f, rotation_speed = 270f, radius = 0.4f };

    /// <summary>A unit with an agent and an obstacle on its object, its agent set up from <see cref="Walker"/> and walking.</summary>
    private static Entity WalkingUnit(SystemsRig rig, Vector3 at)
    {
        var e = rig.World.Placed(at);
        var tfm = e.Get<TRS>().tfm!;
        // Both components have to be on the object before Init, which looks them up there and
        // throws on an object that has neither.
        tfm.SceneObject.AddComponent<NavMeshAgent>();
        tfm.SceneObject.AddComponent<NavMeshObstacle>();
        e.Get<Unit>().proto = Walker;
        e.Get<NavAgent>().Init(tfm, Walker);
        // Switches the agent on and the obstacle off, so the unit can walk.
        e.Get<NavAgent>().SetActive(true);
        // Get attaches a missing component, so these two calls are made only for that and their
        // results are dropped.
        e.Get<MovementInputComponent>();
        e.Get<NavAgentMovementComponent>();
        return e;
    }

    [Fact]
    public void Agent_set_up_and_switching_between_walking_and_standing_in_the_way()
    {
        using var rig = new SystemsRig(0.1);
        var e = rig.World.Placed(Vector3.Zero);
        var o = e.Get<TRS>().tfm!.SceneObject;
        var agent = o.AddComponent<NavMeshAgent>();
        var obstacle = o.AddComponent<NavMeshObstacle>();
        // Taken by reference, so Init and the setters change the component stored on the entity
        // and not a copy of it.
        ref var nav = ref e.Get<NavAgent>();
        // Asking a wrapper that was not set up throws instead of answering false.
        Assert.Throws<InvalidOperationException>(() => new NavAgent().isActive); // not set up
        nav.Init(o.Transform, Walker);
        Assert.Same(agent, nav.agent);
        Assert.Same(obstacle, nav.obstacle);
        // The angular speed, speed and radius come from Walker. The agent does not turn the object
        // itself; the aim does that.
        Assert.Equal((270f, 2f, 0.4f, true, false), (agent.AngularSpeed, agent.Speed, agent.Radius, agent.AutoBraking, agent.UpdateRotation));

        // Off, on and off again covers both switches. Exactly one of the two is enabled each time:
        // the unit either walks or blocks the way of others.
        foreach (bool on in new[] { false, true, false })
        {
            nav.SetActive(on);
            Assert.Equal((on, !on), (nav.isActive, obstacle.Enabled));
        }
        nav.SetActive(true);
        nav.SetSpeed(5f);
        nav.SetAcceleration(7f);
        nav.SetDestination(new Vector3(3, 0, 4));
        Assert.Equal((5f, 7f, new Vector3(3, 0, 4)), (agent.Speed, agent.Acceleration, agent.Destination));

        var bare = new SceneObject("Bare");
        var error = Assert.Throws<InvalidOperationException>(() => new NavAgent().Init(bare.Transform, Walker));
        // The message has to name the object, so a badly built one can be found.
        Assert.Contains("'Bare'", error.Message);
    }

    /// <summary>
    /// Input is cut to length 1 only when longer: (1, 1) has length 1.414 and becomes 0.7071 on
    /// both axes, while (0.3, -0.4) has length 0.5 and stays.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true, 0.70710677f, 0.70710677f)]   // a longer input walks no faster
    [InlineData(0.3f, -0.4f, true, 0.3f, -0.4f)]           // a shorter one walks slower
    [InlineData(1f, 1f, false, 0f, 0f)]                    // a switched-off agent neither walks nor has a direction
    [InlineData(0f, 0f, true, 0f, 0f)]
    public void Movement_input_walks_the_agent_at_the_unit_speed(float x, float y, bool active, float dirX, float dirZ)
    {
        using var rig = new SystemsRig(0.1, new NavAgentMovementSystem());
        var e = WalkingUnit(rig, new Vector3(1, 0, 1));
        e.Get<NavAgent>().SetActive(active);
        e.Get<MovementInputComponent>().axis = new Vector2(x, y);
        rig.Run();
        // The stick's y becomes the world's z; height takes no part.
        var dir = new Vector3(dirX, 0, dirZ);
        Near(dir, e.Get<Unit>().moveDir);
        // One run covers 2 * 0.1 = 0.2 of the direction, so (0.3, -0.4) leads from (1, 0, 1) to
        // (1.06, 0, 0.92).
        Near(new Vector3(1, 0, 1) + dir * 0.2f, e.Get<TRS>().pos);
        Assert.Equal(!active, e.Get<NavAgent>().obstacle!.Enabled);
    }

    [Fact]
    public void The_joystick_drives_the_input_while_held_and_releasing_it_stops_the_unit_facing_as_it_was()
    {
        // Stick, then step, then aim: one run has to carry a stick position through to the unit's
        // place and facing.
        using var rig = new SystemsRig(0.1, new JoystickInputSystem(), new NavAgentMovementSystem(), new UnitAimSystem());
        var e = WalkingUnit(rig, Vector3.Zero);
        e.Get<JoystickInputComponent>();
        // 3600 degrees a second is a full circle in a run, so any turn is finished at once.
        e.Get<UnitAimComponent>().aimSpeed = 3600f;
        // A combatant without a target, so the aim follows the walking direction.
        e.Get<Combatant>();
        var stick = JoystickInput.Instance;
        stick.Axis = new Vector2(0.6f, 0.8f);
        stick.IsPressed = true;
        rig.Run();
        Assert.Equal(new Vector2(0.6f, 0.8f), e.Get<MovementInputComponent>().axis);
        Near(new Vector3(0.12f, 0, 0.16f), e.Get<TRS>().pos);
        Near(new Vector3(0.6f, 0, 0.8f), e.Get<TRS>().forward);

        stick.IsPressed = false; // the axis left where it was is not read
        // Releasing the stick zeroes the axis and so moveDir. With no direction to follow, the aim
        // leaves the rotation as it is.
        rig.Run();
        Assert.Equal(Vector2.Zero, e.Get<MovementInputComponent>().axis);
        Assert.Equal(Vector3.Zero, e.Get<Unit>().moveDir);
        Near(new Vector3(0.12f, 0, 0.16f), e.Get<TRS>().pos);
        Near(new Vector3(0.6f, 0, 0.8f), e.Get<TRS>().forward);
        rig.E.AssertNoErrors();
    }

    [Fact]
    public void A_follow_request_keeps_the_agent_after_its_target_until_ended()
    {
        using var rig = new SystemsRig(0.1, new NavSystem());
        var mover = WalkingUnit(rig, Vector3.Zero);
        ref var nav = ref mover.Get<NavAgent>();
        // Switched off first, so the checks below show that Init itself switches the agent on.
        nav.SetActive(false);
        var agent = nav.agent!;
        agent.StoppingDistance = 1f;
        var target = rig.World.Placed(new Vector3(0, 0, 6), "Target");
        // The request lives on its own entity and names the mover and the target. Its fields have
        // to be filled before Init, which reads them.
        var follow = rig.World.NewEntity();
        follow.Get<NavTransformRequest>() = new NavTransformRequest { entity = mover, target = target };
        follow.Get<NavTransformRequest>().Init();

        Assert.True(agent.Enabled);
        Assert.False(nav.obstacle!.Enabled);
        // While following, the agent turns the object itself, unlike after a plain NavAgent
        // set-up.
        Assert.True(agent.UpdateRotation);
        Assert.True(agent.HasPath);
        Assert.Equal(new Vector3(0, 0, 6), agent.Destination);
        Assert.Same(agent, follow.Get<NavTransformRequest>().nav.agent);

        // The target walks off; the agent's way follows it in every run while it is still far.
        for (int i = 0; i < 20; i++)
        {
            // Twenty steps take the target to (2, 0, 6), about 6.3 from the start. The mover
            // covers at most 4 in that time, so it stays outside its stopping distance of 1. Run
            // refreshes the destination and Frames does the walking.
            target.Get<TRS>().pos += new Vector3(0.1f, 0, 0);
            rig.Run();
            rig.E.Frames(1);
        }
        Assert.Equal(target.Get<TRS>().pos, agent.Destination);
        Assert.True(mover.Get<TRS>().pos.Z > 1f, $"the mover walked: {mover.Get<TRS>().pos}");
        // Following does not finish by itself; the request stays open until Deinit.
        Assert.False(follow.Has<DoneTag>());

        // Within its stopping distance the agent keeps the way it has.
        mover.Get<TRS>().pos = target.Get<TRS>().pos - new Vector3(0, 0, 0.5f);
        var arrived = agent.Destination;
        // The mover is now about 0.54 away, still within 1. The target has to shift, or a
        // refreshed destination would look the same as a kept one.
        target.Get<TRS>().pos += new Vector3(0.2f, 0, 0);
        rig.Run();
        Assert.Equal(arrived, agent.Destination);
        Assert.False(follow.Has<DoneTag>());

        // Undoes what Init did: agent off, obstacle back on, turning handed back and the path
        // dropped.
        follow.Get<NavTransformRequest>().Deinit();
        Assert.False(agent.Enabled);
        Assert.True(nav.obstacle.Enabled);
        Assert.False(agent.UpdateRotation);
        Assert.False(agent.HasPath);
        rig.E.AssertNoErrors();
    }

    [Fact]
    public void A_follow_request_after_a_dead_or_objectless_target_keeps_the_path_it_has()
    {
        using var rig = new SystemsRig(0.1, new NavSystem());
        var mover = WalkingUnit(rig, Vector3.Zero);
        var agent = mover.Get<NavAgent>().agent!;
        var target = rig.World.Placed(new Vector3(0, 0, 6), "Target");
        var follow = rig.World.NewEntity();
        follow.Get<NavTransformRequest>() = new NavTransformRequest { entity = mover, target = target };
        follow.Get<NavTransformRequest>().Init();
        // The request still refers to the dead entity, so the run has to notice that and leave the
        // last destination alone.
        Integration.DestroyEntity(target);
        rig.Run();
        rig.E.Frames(1);
        Assert.Equal(new Vector3(0, 0, 6), agent.Destination);

        // Started after a target without an object: no path, and nothing fails.
        agent.ResetPath();
        var ghost = rig.World.NewEntity();
        // One component makes it a living entity, but it has no TRS and so no position to walk to.
        ghost.Get<HP>();
        var late = rig.World.NewEntity();
        late.Get<NavTransformRequest>() = new NavTransformRequest { entity = mover, target = ghost };
        late.Get<NavTransformRequest>().Init();
        Assert.False(agent.HasPath);
        rig.Run();
        Assert.False(agent.HasPath);

        // A request whose set-up failed (the mover has no agent) is passed over until its script ends it.
        var nobody = rig.World.NewEntity();
        nobody.Get<HP>();
        var broken = rig.World.NewEntity();
        broken.Get<NavTransformRequest>() = new NavTransformRequest { entity = nobody, target = ghost };
        // Init throws but the request stays on its entity without an agent, so both the next run
        // and Deinit have to cope with that.
        Assert.Throws<InvalidOperationException>(() => broken.Get<NavTransformRequest>().Init());
        rig.Run();
        broken.Get<NavTransformRequest>().Deinit();
        rig.E.AssertNoErrors();
    }

    private static float Degrees(Quaternion a, Quaternion b) => Rotations.Angle(a, b);

    [Fact]
    public void Aiming_turns_by_the_aim_speed_toward_the_target_and_snaps_within_a_sixth_of_a_degree()
    {
        using var rig = new SystemsRig(0.1, new UnitAimSystem());
        var unit = rig.World.Placed(Vector3.Zero);
        unit.Get<Unit>();
        unit.Get<UnitAimComponent>().aimSpeed = 90f;
        var target = rig.World.Placed(new Vector3(5, 0, 0), "Target");
        unit.Get<Combatant>().target = target;
        var goal = Rotations.LookRotation(Vector3.UnitX);

        // 90 degrees a second is 9 in a run. The unit starts facing +Z, 90 degrees from the target
        // on +X, so i runs leave 90 - 9 * i.
        for (int i = 1; i <= 9; i++)
        {
            rig.Run();
            Assert.Equal(90f - 9f * i, Degrees(unit.Get<TRS>().rot, goal), 2);
        }
        rig.Run(2);
        // Compared exactly, since snapping copies the goal rather than turning almost up to it.
        Assert.Equal(goal, unit.Get<TRS>().rot); // the last step left a sliver, snapped away

        // Near enough, a slow turn snaps onto the target; a little farther, it only turns by its step.
        unit.Get<UnitAimComponent>().aimSpeed = 0.1f; // 0.01 degrees a run
        // The limit is about 0.167 degrees: 0.15 lies below it and goes to 0, while 0.3 lies above
        // it and loses only the 0.01 step.
        foreach (var (away, after) in new[] { (0.15f, 0f), (0.3f, 0.29f) })
        {
            unit.Get<TRS>().rot = goal * Rotations.AngleAxis(away, Vector3.UnitY);
            rig.Run();
            Assert.Equal(after, Degrees(unit.Get<TRS>().rot, goal), 2);
        }

        // A target above tilts the unit.
        unit.Get<UnitAimComponent>().aimSpeed = 36000f;
        target.Get<TRS>().pos = new Vector3(0, 5, 5);
        rig.Run();
        Near(Vector3.Normalize(new Vector3(0, 1, 1)), unit.Get<TRS>().forward);
    }

    /// <summary>
    /// The name is there only to tell the rows apart in a failure message.
    /// </summary>
    [Theory]
    [InlineData("none, standing", false, false, false)]
    [InlineData("none, walking", false, false, true)]
    [InlineData("dead target, standing", true, true, false)]
    [InlineData("dead target, walking", true, true, true)]
    [InlineData("target without an object, walking", true, false, true)]
    public void Aiming_without_a_target_follows_the_walking_direction(string name, bool hasTarget, bool dead, bool walking)
    {
        using var rig = new SystemsRig(0.1, new UnitAimSystem());
        var unit = rig.World.Placed(Vector3.Zero);
        unit.Get<UnitAimComponent>().aimSpeed = 3600f;
        var start = Rotations.LookRotation(Vector3.UnitZ);
        unit.Get<Unit>().moveDir = walking ? new Vector3(-1, 0, 0) : Vector3.Zero;
        if (hasTarget)
        {
            // A dead target had a place at +X before it was destroyed; the other is alive but has
            // no TRS. Neither may steer the aim.
            var target = dead ? rig.World.Placed(new Vector3(5, 0, 0), "Target") : rig.World.NewEntity();
            if (dead) Integration.DestroyEntity(target);
            else target.Get<HP>();
            unit.Get<Combatant>().target = target;
        }
        else unit.Get<Combatant>();
        rig.Run();
        // Walking goes to -X, opposite to where the dead target stood, so turning toward the old
        // place would be seen. A standing unit keeps its starting facing along +Z.
        var expected = walking ? Rotations.LookRotation(-Vector3.UnitX) : start;
        Assert.True(Degrees(expected, unit.Get<TRS>().rot) < 1e-3f, name);
        rig.E.AssertNoErrors();
    }

    [Fact]
    public void Joystick_events_walk_the_marked_units_at_full_length_and_are_used_up()
    {
        // This system alone does the step, moveDir and the facing, with neither a movement nor an
        // aim system beside it.
        using var rig = new SystemsRig(0.1, new InputJoystickSystem());
        var free = WalkingUnit(rig, Vector3.Zero);
        free.Get<InputJoystickTargetTag>();
        free.Get<Combatant>();
        var aiming = WalkingUnit(rig, new Vector3(0, 0, 10));
        aiming.Get<InputJoystickTargetTag>();
        var foe = rig.World.Placed(new Vector3(-5, 0, 10), "Foe");
        aiming.Get<Combatant>().target = foe;
        var unmarked = WalkingUnit(rig, new Vector3(5, 0, 0));
        unmarked.Get<Combatant>();

        var ev = rig.World.NewEntity();
        ev.Get<InputJoystickEvent>().axis = new Vector2(2, 0);
        rig.Run();
        // The event's whole entity goes, not just its component.
        Assert.False(ev.IsAlive);
        Near(new Vector3(0.4f, 0, 0), free.Get<TRS>().pos); // 2 * 2 m/s * 0.1 s: not limited to length 1
        Assert.Equal(new Vector3(2, 0, 0), free.Get<Unit>().moveDir);
        Near(Vector3.UnitX, free.Get<TRS>().forward);
        // The foe stands at -X while the step goes to +X, so the two possible facings are
        // opposite.
        Near(-Vector3.UnitX, aiming.Get<TRS>().forward); // faces its target, not its way
        Near(new Vector3(5, 0, 0), unmarked.Get<TRS>().pos);
        // With the event gone, a second run must not repeat the step.
        rig.Run();
        Near(new Vector3(0.4f, 0, 0), free.Get<TRS>().pos);
    }
}
