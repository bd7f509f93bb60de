/*
 * Runs the tween shortcuts on transforms, colours, fills and materials through a running
 * TestEngine, so the engine's own frame loop advances them and no test updates a manager by hand.
 * The frame step is 0.0625 seconds, so 8 frames are half a second and 16 a whole one. That step is
 * an exact binary fraction, which lets end values be compared without frame-time rounding. Most
 * tests stop partway to check the path, then run on to check the end or that a stopped tween stays
 * stopped.
 */
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.Tweens;

namespace Zuq.Tests.Engine.Tweens;

public class TweenShortcutTests
{
    /// <summary>
    /// A plain object with the two target interfaces, enough to fade and fill without anything
    /// being drawn. The uneven colour channels would show a fade that touched more than alpha.
    /// </summary>
    private sealed class Swatch : IColorTarget, IFillTarget
    {
        public Color Color { get; set; } = new(1, 0.5f, 0.25f, 1);
        public float FillAmount { get; set; }
    }

    [Fact]
    public void Engine_loop_drives_transform_tweens_with_its_frame_time()
    {
        using var e = new TestEngine(step: 0.0625);
        var o = new SceneObject("Mover");
        var tween = o.Transform.DoMove(new Vector3(0, 0, 4), 1f).SetEase(Ease.Linear);
        // The shortcut registers the transform as the target, which is what lets a later kill by
        // target find the tween.
        Assert.Same(o.Transform, tween.Target);
        e.Frames(8);
        Assert.Equal(2f, o.Transform.Position.Z, 4);
        e.Frames(8);
        Assert.Equal(new Vector3(0, 0, 4), o.Transform.Position);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void Single_axis_moves_leave_the_other_axes_to_others()
    {
        using var e = new TestEngine(step: 0.0625);
        var o = new SceneObject("View");
        o.Transform.LocalPosition = new Vector3(1, 2, 3);
        o.Transform.DoLocalMoveY(0f, 0.5f).SetEase(Ease.Linear);
        o.Transform.DoMoveX(5f, 0.5f).SetEase(Ease.Linear);
        e.Frames(4);
        // Writes Z while both tweens are halfway. A tween that wrote back a whole remembered
        // vector would undo this, so 9 must survive to the end.
        o.Transform.LocalPosition = o.Transform.LocalPosition with { Z = 9 };
        e.Frames(4);
        Assert.Equal(new Vector3(5, 0, 9), o.Transform.LocalPosition);
        // Axes are numbered 0 to 2, so 3 is the first value refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => o.Transform.DoMoveAxis(3, 0f, 1f));
    }

    [Fact]
    public void Linked_tween_dies_with_its_object()
    {
        using var e = new TestEngine(step: 0.0625);
        var o = new SceneObject("Coin");
        bool killed = false;
        var tween = o.Transform.DoLocalMove(new Vector3(5, 0, 0), 1f).SetLink(o).OnKill(() => killed = true);
        e.Frames(4);
        // Destroyed at a quarter of the way. The link has to end the tween and run its kill
        // callback, with no error reported from the frames that follow.
        SceneObject.Destroy(o);
        e.Frames(2);
        e.Frames(2);
        Assert.False(tween.IsActive);
        Assert.True(killed);
        e.AssertNoErrors();
    }

    [Fact]
    public void Jump_rises_by_its_power_between_hops_and_lands_on_the_end()
    {
        using var e = new TestEngine(step: 0.0625);
        var o = new SceneObject("Loot");
        o.Transform.DoJump(new Vector3(2, 0, 0), 1.5f, 1, 1f).SetEase(Ease.Linear);
        // The middle of a single hop is its peak, so height equals the jump power of 1.5 while X
        // is halfway at 1.
        e.Frames(8);
        Assert.Equal(1f, o.Transform.Position.X, 4);
        Assert.Equal(1.5f, o.Transform.Position.Y, 4);
        e.Frames(8);
        Assert.Equal(new Vector3(2, 0, 0), o.Transform.Position);
    }

    [Fact]
    public void Endless_world_axis_spin_and_local_turns_beyond_a_full_circle()
    {
        using var e = new TestEngine(step: 0.0625);
        var spin = new SceneObject("Spin");
        spin.Transform.DoRotate(new Vector3(0, 359.9f, 0), 1f, RotateMode.WorldAxisAdd).SetEase(Ease.Linear).SetLoops(-1);
        var wheel = new SceneObject("Wheel");
        // As a plain target orientation 720 degrees is no turn at all. This mode must keep the two
        // full circles, so a quarter of the time gives 180 degrees.
        wheel.Transform.DoLocalRotate(new Vector3(0, 0, 720f), 1f, RotateMode.FastBeyond360).SetEase(Ease.Linear);
        e.Frames(4);
        Assert.InRange(Rotations.Angle(spin.Transform.Rotation, Rotations.Euler(0, 89.975f, 0)), 0f, 0.05f);
        Assert.InRange(Rotations.Angle(wheel.Transform.LocalRotation, Rotations.Euler(0, 0, 180f)), 0f, 0.05f);
        // 24 frames make 1.5 seconds. The spin is halfway through its second loop, at 359.9 / 2 =
        // 179.95 degrees, and the wheel has stopped after two full circles, back at identity.
        e.Frames(20);
        Assert.InRange(Rotations.Angle(spin.Transform.Rotation, Rotations.Euler(0, 179.95f, 0)), 0f, 0.1f);
        Assert.InRange(Rotations.Angle(wheel.Transform.LocalRotation, Quaternion.Identity), 0f, 0.05f);
    }

    [Fact]
    public void Fade_changes_only_alpha_and_fill_and_colour_reach_their_ends()
    {
        using var e = new TestEngine(step: 0.0625);
        var s = new Swatch();
        s.DoFade(0f, 0.5f).SetEase(Ease.Linear);
        s.DoFillAmount(1f, 0.5f);
        e.Frames(4);
        // Four frames are half of the 0.5 seconds, so alpha is 0.5 and the other channels are
        // untouched.
        Assert.Equal(new Color(1, 0.5f, 0.25f, 0.5f), s.Color);
        e.Frames(4);
        Assert.Equal(0f, s.Color.A);
        Assert.Equal(1f, s.FillAmount);

        var m = new Material();
        m.DoColor(new Color(0, 0, 0, 0), 0.25f);
        e.Frames(4);
        Assert.Equal(new Color(0, 0, 0, 0), m.Color);
        // A finished tween must also be gone from the lookup by target.
        Assert.False(Tweening.IsTweening(m));
    }

    [Fact]
    public void Kill_by_target_stops_a_transforms_tweens_and_leaves_it_in_place()
    {
        using var e = new TestEngine(step: 0.0625);
        var o = new SceneObject("Shoe");
        o.Transform.DoScale(2f, 1f).SetEase(Ease.Linear);
        o.Transform.DoLocalMove(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        e.Frames(8);
        Assert.True(Tweening.IsTweening(o.Transform));
        // Returns how many tweens it stopped: the scale and the move share the transform as
        // target. Both were halfway, hence 1.5 and 0.5 after eight more frames.
        Assert.Equal(2, Tweening.Kill(o.Transform));
        e.Frames(8);
        Assert.Equal(new Vector3(1.5f), o.Transform.LocalScale);
        Assert.Equal(0.5f, o.Transform.LocalPosition.X, 4);
    }
}
