/*
 * Checks the systems that move, push and turn entities, by the state they leave after a run. Each
 * test builds a SystemsRig from a frame time and the systems under test, places entities and
 * attaches components through Get, which hands back a reference that can be assigned. Run then
 * lets the systems act once or a given number of times, while rig.E.Frames moves the engine clock
 * and the tweens on. A finished move shows as its component being gone, so the checks ask with
 * Has, because Get would attach the component anew.
 */
using System.Numerics;
using ecs;
using Zuq.Engine;
using Zuq.Engine.Tweens;
using static Zuq.Tests.Game.World.WorldKit;

namespace Zuq.Tests.Game.World;

public class MovementTests
{
    /// <summary>
    /// The way between them is (4, 2, -4), so halfway is (3, 1, 0). All three axes change, and one
    /// of them falls, so a mixed-up axis or sign shows.
    /// </summary>
    private static readonly Vector3 From = new(1, 0, 2), To = new(5, 2, -2);

    /// <summary>
    /// Fraction is sinceStart / ttl held between 0 and 1, so 1 s of 2 s gives 0.5, and a start 1 s
    /// ahead gives 0 with the component kept.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 0.5f, true)]     // halfway
    [InlineData(2f, 2f, 1f, false)]      // on the end, and done
    [InlineData(2f, 3.5f, 1f, false)]    // late: still exactly on the end
    [InlineData(2f, -1f, 0f, true)]      // its start is still to come
    [InlineData(0f, 0f, 1f, false)]      // no time: done in its first run
    [InlineData(0f, -1f, 1f, false)]
    [InlineData(-1f, 5f, 1f, false)]     // a negative time would otherwise never end
    [InlineData(float.NaN, 1f, 1f, false)]
    public void Timed_move_by_the_game_clock(float ttl, float sinceStart, float fraction, bool goingOn)
    {
        using var rig = new SystemsRig(0.1, new MovementLinearDestinationSystem());
        var e = rig.World.Placed(From);
        // The start time is set back from the current clock, so one run sees the wanted age
        // without any frames having to pass.
        e.Get<MovementLinearDestination>() = new MovementLinearDestination { startPos = From, endPos = To, ttl = ttl, spawnTime = Time.Elapsed - sinceStart };
        rig.Run();
        // The end has to be hit exactly, with no rounding left over from interpolating; points on
        // the way only have to be close.
        if (fraction == 1f) Assert.Equal(To, e.Get<TRS>().pos);
        else Near(From + (To - From) * fraction, e.Get<TRS>().pos);
        Assert.Equal(goingOn, e.Has<MovementLinearDestination>());
    }

    [Fact]
    public void Timed_move_started_by_Init_runs_from_now_and_ends_on_time()
    {
        using var rig = new SystemsRig(0.1, new MovementLinearDestinationSystem());
        // Moves the clock well away from zero first, so a start time left at its default would not
        // pass for the current time.
        rig.E.Frames(99);
        var e = rig.World.Placed(From);
        float started = Time.Elapsed;
        e.Get<MovementLinearDestination>().Init(From, To, 2f);
        Assert.Equal((From, To, 2f, started), (e.Get<MovementLinearDestination>().startPos, e.Get<MovementLinearDestination>().endPos,
            e.Get<MovementLinearDestination>().ttl, e.Get<MovementLinearDestination>().spawnTime));
        // Ten frames of 0.1 s make 1 s of the 2 s, hence half the way. The tolerance is wider
        // because the clock is a rounded sum.
        rig.E.Frames(10);
        rig.Run();
        Near(From + (To - From) * 0.5f, e.Get<TRS>().pos, 1e-3f);
        // Eleven frames rather than ten bring the age to 2.1 s, past the end whichever way the
        // clock rounds.
        rig.E.Frames(11);
        rig.Run();
        Assert.Equal(To, e.Get<TRS>().pos);
        Assert.False(e.Has<MovementLinearDestination>());
    }

    [Fact]
    public void Move_at_a_speed_advances_by_speed_times_frame_time_and_ends_on_arrival()
    {
        using var rig = new SystemsRig(0.02, new MovementLinearDestinationBySpeedSystem());
        var dir = new Vector3(0.6f, 0, 0.8f);
        // The direction has length 1 and a run covers 3 * 0.02 = 0.06, so 0.18 is three steps
        // away: two runs leave the component on and the third removes it.
        var goal = new Vector3(1, 0, 1) + dir * 0.18f;
        var e = rig.World.Placed(new Vector3(1, 0, 1));
        e.Get<MovementLinearDestinationBySpeed>() = new MovementLinearDestinationBySpeed { speed = 3f, pos = goal };
        rig.Run();
        Near(new Vector3(1, 0, 1) + dir * 0.06f, e.Get<TRS>().pos);
        rig.Run();
        Near(new Vector3(1, 0, 1) + dir * 0.12f, e.Get<TRS>().pos);
        Assert.True(e.Has<MovementLinearDestinationBySpeed>());
        rig.Run();
        Near(goal, e.Get<TRS>().pos);
        Assert.False(e.Has<MovementLinearDestinationBySpeed>());

        // Already there: done at once.
        var still = rig.World.Placed(goal);
        // With no speed the entity cannot step, so the component can only go because the distance
        // left is zero.
        still.Get<MovementLinearDestinationBySpeed>() = new MovementLinearDestinationBySpeed { speed = 0f, pos = goal };
        rig.Run();
        Assert.False(still.Has<MovementLinearDestinationBySpeed>());
    }

    /// <summary>
    /// At the middle the curve weighs its points 1/8, 3/8, 3/8 and 1/8: x = 1.5 + 0.5 = 2, y = 2 *
    /// 3/8 * 3 = 2.25 and z = 2 * 3/8 = 0.75.
    /// </summary>
    private static readonly Vector3 P1 = new(0, 0, 0), P2 = new(0, 3, 1), P3 = new(4, 3, 1), P4 = new(4, 0, 0);

    [Fact]
    public void Bezier_flight_follows_its_curve_as_its_time_runs_out_and_ends_near_its_last_point()
    {
        using var rig = new SystemsRig(0.1, new MovementBezierSystem());
        var e = rig.World.Placed(P1);
        e.Get<MovementBezier>() = new MovementBezier { max_ttl = 1f, curr_ttl = 1f, bz_p1 = P1, bz_p2 = P2, bz_p3 = P3, bz_p4 = P4 };
        rig.Run(5);
        Assert.Equal(0.5f, e.Get<MovementBezier>().curr_ttl, 4);
        // Compared with the helper and then with the values worked out by hand, so an error shared
        // by the system and the helper would still show.
        Near(MathUtils.CalculateBezierPoint(0.5f, P1, P2, P3, P4), e.Get<TRS>().pos);
        Near(new Vector3(2, 2.25f, 0.75f), e.Get<TRS>().pos);
        // Ten steps of 0.1 need not sum to exactly 1 in floats, so the last position is checked
        // with a tolerance.
        rig.Run(5);
        Assert.False(e.Has<MovementBezier>());
        Near(P4, e.Get<TRS>().pos, 1e-3f);
    }

    /// <summary>
    /// curr_ttl stays at 0.5, so the early end has to come from max_ttl alone. NaN is a case of its
    /// own because every ordered comparison with it is false.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-2f)]
    [InlineData(float.NaN)]
    public void Bezier_flight_of_no_time_lands_on_its_last_point_in_its_first_run(float maxTtl)
    {
        using var rig = new SystemsRig(0.1, new MovementBezierSystem());
        var e = rig.World.Placed(P1);
        e.Get<MovementBezier>() = new MovementBezier { max_ttl = maxTtl, curr_ttl = 0.5f, bz_p1 = P1, bz_p2 = P2, bz_p3 = P3, bz_p4 = P4 };
        rig.Run();
        Assert.Equal(P4, e.Get<TRS>().pos);
        Assert.False(e.Has<MovementBezier>());
    }

    [Fact]
    public void Drift_never_ends_and_disabled_movers_stand_still()
    {
        using var rig = new SystemsRig(0.1, new MovementLinearSystem(), new MovementLinearDestinationSystem(),
            new MovementLinearDestinationBySpeedSystem(), new MovementBezierSystem(), new PushSystem());
        var e = rig.World.Placed(Vector3.Zero);
        // The direction is not brought to length 1: four runs of 0.1 s at speed 3 scale (1, 0, 2)
        // by 1.2.
        e.Get<MovementLinear>() = new MovementLinear { dir = new Vector3(1, 0, 2), speed = 3f };
        rig.Run(4);
        Near(new Vector3(1.2f, 0, 2.4f), e.Get<TRS>().pos);
        Assert.True(e.Has<MovementLinear>());

        // Carries all five movers at once. Two of them have no time and would land on To in the
        // first run if the tag were ignored.
        var off = rig.World.Placed(Vector3.One);
        off.Get<DisabledTag>();
        off.Get<MovementLinear>() = new MovementLinear { dir = Vector3.UnitX, speed = 1f };
        off.Get<MovementLinearDestination>() = new MovementLinearDestination { endPos = To, ttl = 0f };
        off.Get<MovementLinearDestinationBySpeed>() = new MovementLinearDestinationBySpeed { speed = 1f, pos = To };
        off.Get<MovementBezier>() = new MovementBezier { max_ttl = 0f, bz_p4 = To };
        off.Get<PushEvent>() = new PushEvent { direction = Vector3.UnitX, power = 1f, ttl = 0.1f };
        rig.Run();
        // Gives a tween time to show, had the push started one in spite of the tag.
        rig.E.Frames(5);
        Assert.Equal(Vector3.One, off.Get<TRS>().pos);
    }

    [Fact]
    public void Push_makes_one_jump_of_its_power_over_its_time()
    {
        // 1/64 s is exact in binary, so 32 frames make exactly the 0.5 s of the jump with no drift
        // in the sum.
        using var rig = new SystemsRig(1.0 / 64, new PushSystem());
        var e = rig.World.Placed(new Vector3(1, 0.5f, 0));
        e.Get<PushEvent>() = new PushEvent { direction = new Vector3(2, 0, 1), power = 1.5f, ttl = 0.5f };
        // This run uses up the event and hands the movement to a tween, which the engine frames
        // below then play.
        rig.Run();
        Assert.False(e.Has<PushEvent>());
        rig.Run(3); // the event is gone: no second jump
        Assert.Equal(1, TweenManager.Current.Count);

        float top = 0f;
        // Keeps the highest point seen, since the entity is back near its starting height when the
        // loop ends.
        for (int i = 0; i < 32; i++)
        {
            rig.E.Frames(1);
            top = MathF.Max(top, e.Get<TRS>().pos.Y);
        }
        Assert.Equal(2f, top, 1); // 0.5 + 1.5 at the middle of the jump
        // A few spare frames let the tween finish and leave the manager. The direction is the
        // whole offset: (1, 0.5, 0) + (2, 0, 1) = (3, 0.5, 1).
        rig.E.Frames(4);
        Near(new Vector3(3, 0.5f, 1), e.Get<TRS>().pos);
        Assert.Equal(0, TweenManager.Current.Count);
        rig.E.AssertNoErrors();
    }

    [Fact]
    public void Billboards_disabled_ones_too_face_the_main_camera_and_keep_their_facing_without_one()
    {
        using var rig = new SystemsRig(0.1, new LookAtCameraSystem());
        var sign = rig.World.Placed(new Vector3(0, 1, 0));
        sign.Get<LookAtCamera>();
        var off = rig.World.Placed(new Vector3(3, 1, 0));
        off.Get<LookAtCamera>();
        off.Get<DisabledTag>();
        rig.Run(); // no camera yet
        Assert.Equal(Quaternion.Identity, sign.Get<TRS>().rot);

        // The camera appears only after a run without one, so the system has to pick it up later,
        // here as an object with the main camera tag.
        var camera = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        camera.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 1, -5);
        rig.Run();
        // Facing is the way from the sign to the camera: (0, 1, -5) - (0, 1, 0) for this one and
        // (-3, 0, -5) for the other. All are at height 1, so up stays vertical.
        Near(new Vector3(0, 0, -1), sign.Get<TRS>().forward);
        Near(Vector3.Normalize(new Vector3(-3, 0, -5)), off.Get<TRS>().forward);
        Near(Vector3.UnitY, off.Get<TRS>().up);
    }
}
