/*
 * Checks how NavMeshAgent plans, walks, turns and stops. No test builds a navigation mesh, so
 * paths are straight lines at the agent's own height. A test places an agent, gives it a goal,
 * runs a number of frames and compares position or remaining distance with simple arithmetic. The
 * step is 0.0625 s, so sixteen frames make one second.
 */
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.Navigation;

namespace Zuq.Tests.Engine.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// The position is set before the component is added, so the agent starts out from there. The
    /// high default acceleration brings it to full speed in its first step.
    /// </summary>
    private static NavMeshAgent Agent(Vector3 at, float speed = 2f, float acceleration = 100f)
    {
        var o = new SceneObject("Unit");
        o.Transform.Position = at;
        var a = o.AddComponent<NavMeshAgent>();
        a.Speed = speed;
        a.Acceleration = acceleration;
        return a;
    }

    [Fact]
    public void Agent_walks_straight_to_its_destination_at_its_speed_and_stops_on_it()
    {
        using var e = new TestEngine(step: 0.0625);
        var a = Agent(new Vector3(0, 1, 0), speed: 2f, acceleration: 1000f);
        // With braking on, the agent would slow down near the goal and the distances below would
        // no longer be speed times time.
        a.AutoBraking = false;
        Assert.True(a.SetDestination(new Vector3(0, 5, 4)));
        Assert.True(a.HasPath);
        Assert.Equal(4f, a.RemainingDistance, 4);
        // The goal's height of 5 is replaced by the agent's 1, which also makes the distance 4 and
        // not the slanted 5.7.
        Assert.Equal(new Vector3(0, 1, 4), a.Destination);

        e.Frames(16);
        var p = a.Transform.Position;
        Assert.Equal(1f, p.Y);
        Assert.InRange(p.Z, 1.85f, 2.05f);
        // Another 1.5 s would carry it 3 units where about 2 are left, so this shows that it does
        // not overshoot.
        e.Frames(24);
        Assert.True(Vector3.Distance(a.Transform.Position, new Vector3(0, 1, 4)) < 1e-4f, $"{a.Transform.Position}");
        Assert.Equal(0f, a.RemainingDistance, 4);
        e.AssertNoErrors();
    }

    [Fact]
    public void Auto_braking_slows_to_a_halt_on_the_goal_and_stopping_distance_ends_short()
    {
        using var e = new TestEngine(step: 0.0625);
        // At speed 4 and acceleration 8, speeding up and braking take 1 unit each (16 / 16). The 6
        // units need about 2 s, and 96 frames give 6 s.
        var braking = Agent(Vector3.Zero, speed: 4f, acceleration: 8f);
        braking.SetDestination(new Vector3(6, 0, 0));
        var short_ = Agent(new Vector3(0, 0, 10), speed: 4f, acceleration: 8f);
        short_.StoppingDistance = 2f;
        short_.SetDestination(new Vector3(6, 0, 10));
        e.Frames(96);

        Assert.InRange(braking.Transform.Position.X, 5.95f, 6.0001f);
        Assert.True(braking.Velocity.Length() < 0.3f);
        Assert.InRange(short_.Transform.Position.X, 3.7f, 4.2f);
        // RemainingDistance is measured to the goal itself, so it stays near the stopping distance
        // of 2 instead of falling to zero.
        Assert.True(short_.RemainingDistance <= 2.3f);
    }

    [Fact]
    public void Agent_turns_towards_its_way_no_faster_than_its_angular_speed()
    {
        using var e = new TestEngine(step: 0.0625);
        var a = Agent(Vector3.Zero, speed: 1f);
        a.AngularSpeed = 90f;
        a.SetDestination(new Vector3(10, 0, 0));
        e.Frames(8);
        // Half a second at 90 degrees a second: 45 of the 90 degrees from +z to +x.
        Assert.InRange(Rotations.Angle(a.Transform.Rotation, Quaternion.Identity), 44f, 46f);
        // From here the agent walks on without touching its rotation, hence the exact comparison.
        a.UpdateRotation = false;
        var r = a.Transform.Rotation;
        e.Frames(8);
        Assert.Equal(r, a.Transform.Rotation);
    }

    [Fact]
    public void Warp_move_reset_and_paths()
    {
        using var e = new TestEngine(step: 0.0625);
        var a = Agent(Vector3.Zero);
        var path = new NavMeshPath();
        // Only fills the path passed in; the agent follows it once SetPath is called. The corners
        // are 3 and 4 apart on the two axes, which gives the distance of 5.
        Assert.True(a.CalculatePath(new Vector3(3, 7, 4), path));
        Assert.Equal(new[] { Vector3.Zero, new Vector3(3, 0, 4) }, path.Corners);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.Status);
        Assert.True(a.SetPath(path));
        Assert.Equal(5f, a.RemainingDistance, 4);

        // Warping keeps the goal at (3, 0, 4), so the distance is measured anew from the new
        // place: 4.
        Assert.True(a.Warp(new Vector3(3, 0, 0)));
        Assert.Equal(new Vector3(3, 0, 0), a.Transform.Position);
        Assert.Equal(4f, a.RemainingDistance, 4);
        // The upward 5 is dropped and only the sideways 1 counts.
        a.Move(new Vector3(0, 5, 1));
        Assert.Equal(new Vector3(3, 0, 1), a.Transform.Position);
        a.ResetPath();
        Assert.False(a.HasPath);
        Assert.Equal(0f, a.RemainingDistance);
        Assert.True(a.IsOnNavMesh);
        Assert.Throws<ArgumentOutOfRangeException>(() => a.Speed = -1f);
    }

    [Fact]
    public void Disabled_agent_is_off_the_mesh_stands_still_and_refuses_destinations()
    {
        using var e = new TestEngine(step: 0.0625);
        var errors = e.LogOf(LogLevel.Error);
        var a = Agent(Vector3.Zero);
        a.SetDestination(new Vector3(0, 0, 10));
        e.Frames(4);
        var p = a.Transform.Position;
        a.Enabled = false;
        Assert.False(a.IsOnNavMesh);
        Assert.False(a.HasPath); // taken off the mesh, it forgets its way
        e.Frames(4);
        Assert.Equal(p, a.Transform.Position);
        Assert.False(a.SetDestination(Vector3.One));
        // A refusal both returns false and logs one error that names the method. The last check
        // finds the same single entry, so enabling the agent again logs nothing.
        Assert.Contains("SetDestination", Assert.Single(errors));

        // Back on, it stands where it was until told where to go.
        a.Enabled = true;
        e.Frames(4);
        Assert.Equal(p, a.Transform.Position);
        Assert.Single(errors);
    }
}

public class NavMeshAgentCopyTests
{
    [Fact]
    public void Copied_agent_walks_its_own_path()
    {
        using var e = new TestEngine(step: 0.0625);
        var o = new SceneObject("Unit");
        var a = o.AddComponent<NavMeshAgent>();
        a.SetDestination(new Vector3(0, 0, 10));
        // Copied while the first agent already has a path. The goals lie in opposite directions,
        // so a path shared between the two would send one of them the wrong way.
        var copy = SceneObject.Instantiate(o, new Vector3(5, 0, 0), Quaternion.Identity).GetComponent<NavMeshAgent>()!;
        copy.SetDestination(new Vector3(5, 0, -10));
        e.Frames(16);
        Assert.True(o.Transform.Position.Z > 0.5f, $"{o.Transform.Position}");
        Assert.True(copy.Transform.Position.Z < -0.5f, $"{copy.Transform.Position}");
    }
}
