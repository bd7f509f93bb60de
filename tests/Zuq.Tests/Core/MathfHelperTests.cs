/*
 * Checks the pursuit and nearest-point maths against cases that can be solved by hand. The pursuit
 * calls take the target's position, direction and speed, then the pursuer's position and speed,
 * and report -1 when the two can never meet. The tests keep no state, and most put the pursuer or
 * the segment start at the origin so that expected values are easy to read.
 */
using System.Numerics;
using Ormsand.Zuq.Core;

namespace Zuq.Tests.Core;

public class MathfHelperTests
{
    [Fact]
    public void Quadratic_roots_or_minus_one()
    {
        Assert.True(MathfHelper.QuadraticSolver(1, -3, 2, out var t1, out var t2));
        // The larger root comes first. The second equation has the discriminant -4, so both
        // outputs become -1.
        Assert.Equal((2f, 1f), (t1, t2));
        Assert.False(MathfHelper.QuadraticSolver(1, 0, 1, out t1, out t2));
        Assert.Equal((-1f, -1f), (t1, t2));
    }

    [Fact]
    public void Standing_target_is_met_after_distance_over_speed()
    {
        var p = new Vector3(10, 0, 0);
        Assert.Equal(5f, MathfHelper.TimeForCatchUpToThePoint(p, Vector3.UnitZ, 0, Vector3.Zero, 2), 4);
        Assert.Equal(p, MathfHelper.CalculateTargetPositionForCatchUp(p, Vector3.UnitZ, 0, Vector3.Zero, 2));
        // The move direction is the full offset to the meeting point, here 10 long, and not a unit
        // vector.
        Assert.Equal(p, MathfHelper.CalculateMoveDirectionForCatchUp(p, Vector3.UnitZ, 0, Vector3.Zero, 2));
    }

    [Fact]
    public void Target_running_away_from_a_slower_pursuer_is_never_met()
    {
        var p = new Vector3(10, 0, 0);
        // The target gains 1 unit per second on the pursuer, so the gap of 10 only grows.
        Assert.Equal(-1f, MathfHelper.TimeForCatchUpToThePoint(p, Vector3.UnitX, 3, Vector3.Zero, 2));
        Assert.False(MathfHelper.CanCatchUpToThePoint(p, Vector3.UnitX, 3, Vector3.Zero, 2));
        Assert.False(MathfHelper.CanCatchUpToThePoint(p, Vector3.UnitX, 3, Vector3.Zero, 2, out float time));
        Assert.Equal(-1f, time);
    }

    [Fact]
    public void Moving_target_meeting_point_is_reachable_in_the_found_time()
    {
        var p = new Vector3(10, 0, 0);
        var d = new Vector3(0, 0, 1);
        float t = MathfHelper.TimeForCatchUpToThePoint(p, d, 3, Vector3.Zero, 5);
        Assert.True(t > 0);
        var meet = MathfHelper.CalculateTargetPositionForCatchUp(p, d, 3, Vector3.Zero, 5);
        Assert.Equal(5 * t, meet.Length(), 3);   // the pursuer covers exactly the distance to it
        // 100 + 9t² = 25t² gives t = 2.5.
        Assert.Equal(10f / 4f, t, 4);            // 3-4-5 triangle scaled: |(10, 0, 3t)| = 5t
    }

    [Fact]
    public void Hit_point_lies_at_the_time_not_the_run_distance_along_the_unit_direction()
    {
        var p = new Vector3(10, 0, 0);
        // The direction is passed with length 2, yet the expected point uses the unit vector times
        // t, without the speed of 3.
        Assert.True(MathfHelper.CanCatchUpToThePoint(p, new Vector3(0, 0, 2), 3, Vector3.Zero, 5, out Vector3 hit));
        float t = MathfHelper.TimeForCatchUpToThePoint(p, new Vector3(0, 0, 2), 3, Vector3.Zero, 5);
        Assert.Equal(p + Vector3.UnitZ * t, hit);
    }

    [Fact]
    public void Equal_speeds_are_met_only_when_the_target_comes_closer()
    {
        var p = new Vector3(10, 0, 0);
        // At equal speeds the squared terms cancel and one linear equation is left: 10 - t = t, so
        // t = 5.
        Assert.Equal(5f, MathfHelper.TimeForCatchUpToThePoint(p, -Vector3.UnitX, 1, Vector3.Zero, 1), 4);
        Assert.Equal(-1f, MathfHelper.TimeForCatchUpToThePoint(p, Vector3.UnitX, 1, Vector3.Zero, 1));
    }

    [Fact]
    public void Nearest_points_on_segment_and_ray()
    {
        var a = new Vector3(0, 0, 0);
        var b = new Vector3(10, 0, 0);
        Assert.Equal(a, MathfHelper.NearestPointInLineSegment(new Vector3(-5, 3, 0), a, b));
        Assert.Equal(b, MathfHelper.NearestPointInLineSegment(new Vector3(15, 3, 0), a, b));
        Assert.Equal(new Vector3(4, 0, 0), MathfHelper.NearestPointInLineSegment(new Vector3(4, 3, 0), a, b));

        // The foot of the perpendicular would be at x = 15, beyond b, so the call fails and gives
        // zero. A foot exactly on b still counts, as the x = 10 case shows.
        Assert.False(MathfHelper.TryGetPerpendicularPointInLineFromPosition(new Vector3(15, 3, 0), a, b, out var r));
        Assert.Equal(Vector3.Zero, r);
        Assert.True(MathfHelper.TryGetPerpendicularPointInLineFromPosition(new Vector3(4, 3, 0), a, b, out r));
        Assert.Equal(new Vector3(4, 0, 0), r);
        Assert.True(MathfHelper.HasPerpendicularToLine(new Vector3(10, 1, 0), a, b));

        // Unlike the segment version, this one does not clamp at the start: the result lies behind
        // the origin of the ray.
        Assert.Equal(new Vector3(-5, 0, 0), MathfHelper.NearestPointInRay(new Vector3(-5, 2, 0), a, Vector3.UnitX));
        // The result is a fraction of the direction's length, not a distance: 1 along a vector 2
        // long is 0.5.
        Assert.Equal(0.5f, MathfHelper.GetUForIntersectPoint(new Vector3(1, 7, 0), a, new Vector3(2, 0, 0)));
    }

    [Fact]
    public void Zero_length_segment_collapses_onto_its_start()
    {
        var a = new Vector3(1, 2, 3);
        // With no length to divide by, the projection would be 0/0, so the start point has to come
        // back instead of NaN.
        Assert.Equal(a, MathfHelper.NearestPointInLineSegment(new Vector3(9, 9, 9), a, a));
        Assert.Equal(a, MathfHelper.NearestPointInRay(new Vector3(9, 9, 9), a, Vector3.Zero));
    }
}
