/*
 * Runs the tween natives from small script functions and checks what they do to transforms and
 * materials, when the waiting script goes on, and what is left behind. Each test builds its own
 * NativesWorld with the shared module, starts a function as a script or a bare fiber, and steps
 * frames by hand. TweenManager.Current is checked for leftover tweens and the world for balanced
 * values. Most cases count frames exactly, so the order of script tick and tween update within a
 * frame matters to the expected numbers.
 */
using System.Numerics;
using drosk;
using ecs;
using Ormsand;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Engine.Tweens;
using Zuq.Tests.Game;
using Zuq.Tests.Game.World;
using static Zuq.Tests.Bindings.NativesWorld;

namespace Zuq.Tests.Bindings;

/// <summary>
/// The tween natives: each starts its tween at the call and waits until it is over. A frame here is the
/// scripts' tick, then the tweens' update, 0.1 s each; a one-second tween therefore ends in the tenth
/// frame's update, and its script goes on at the eleventh frame's tick.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class TweenNativesTests
{
    /// <summary>
    /// One function per call shape. The number after the native's name counts the arguments passed,
    /// and a +dN suffix marks the Nth optional parameter as left out. DoMoveTFM has two of them,
    /// offset (d0) and ease (d1): follow3 omits both, while follow4 passes the offset and omits
    /// only the ease. In blend2 two sequences run under PARAL_ALL, one moving by (1, 0, 0) in 1 s
    /// and the other by (0, 0, 2) in 0.5 s, so the function returns when the longer one is over.
    /// </summary>
    private static readonly string Natives =
        Calling("move", "DoMove", 4, 0)
        + Calling("move3", "DoMove", 3, 0, "+d0")
        + Calling("scale", "DoScale", 4, 0)
        + Calling("scale3", "DoScale", 3, 0, "+d0")
        + Calling("blend", "DoBlendableMoveBy", 4, 0)
        + Calling("blend3", "DoBlendableMoveBy", 3, 0, "+d0")
        + Calling("follow", "DoMoveTFM", 5, 0)
        + Calling("follow3", "DoMoveTFM", 3, 0, "+d0+d1")
        + Calling("follow4", "DoMoveTFM", 4, 0, "+d1")
        + Calling("dissolve", "Dissolve", 2, 0)
        + Calling("dissolve1", "Dissolve", 1, 0, "+d0")
        + """
          func blend2(t any) void locals 1
            InitFrame 1
            ArgVar 0
            Block PARAL_ALL @p
            Block SEQ @b1
            GetVar 0
            Constant 1
            Constant 0
            Constant 0
            CallNative NewVector3 3
            Constant 1
            CallNative DoBlendableMoveBy 3+d0
          b1:
            Block SEQ @b2
            GetVar 0
            Constant 0
            Constant 0
            Constant 2
            CallNative NewVector3 3
            Constant 0.5
            CallNative DoBlendableMoveBy 3+d0
          b2:
          p:
            Return
          end
          """;

    private static NativesWorld World() => new NativesWorld().Module(Natives);

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    private static Transform Object(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.Transform;
    }

    /// <summary>
    /// The value is labelled Transform even when the reference is null, which lets the tests pass a
    /// missing transform as an argument.
    /// </summary>
    private static Val T(NativesWorld w, Transform? t) => w.Obj(t, "Transform");

    /// <summary>
    /// An easing of -1 means that no ease argument is passed, so such a row must name a function
    /// ending in 3, whose call marks the ease as omitted.
    /// </summary>
    [Theory]
    [InlineData("move3", -1, Ease.OutQuad)]   // easing left out: Unset, which runs as OutQuad
    [InlineData("move", 1, Ease.Linear)]
    [InlineData("move", 8, Ease.InCubic)]
    [InlineData("scale3", -1, Ease.OutQuad)]
    [InlineData("scale", 27, Ease.OutBack)]
    [InlineData("blend3", -1, Ease.OutQuad)]
    [InlineData("blend", 2, Ease.InSine)]
    public void The_transform_tweens_follow_their_ease_and_end_the_wait_once_over(string fn, int easing, Ease curve)
    {
        using var w = World();
        var tfm = Object("Box", new Vector3(1, 1, 1));
        tfm.LocalScale = Vector3.One;
        var to = new Vector3(3, 1, 5);
        var args = new List<Val> { T(w, tfm), w.Arg(to), w.Arg(1) };
        if (easing >= 0)
            args.Add(w.Arg(easing));
        var script = w.Fx.Start(fn, args.ToArray());
        Vector3 Read() => fn.StartsWith("scale", StringComparison.Ordinal) ? tfm.LocalScale : tfm.Position;
        // A blendable move goes by the vector; the others go to it.
        var end = fn.StartsWith("blend", StringComparison.Ordinal) ? new Vector3(1, 1, 1) + to : to;
        // Position and scale both start at (1, 1, 1), so one formula serves all the functions. For
        // a linear move to (3, 1, 5), three frames give (1.6, 1, 2.2).
        w.Frame(3);
        Near(Vector3.One + (end - Vector3.One) * EaseCurve.Evaluate(curve, 0.3f), Read());
        w.Frame(7);
        Near(end, Read());
        Assert.True(script.IsAlive);
        w.Frame();
        Assert.False(script.IsAlive);
        Assert.Equal(0, TweenManager.Current.Count);
        // A script started through Fx.Start is cleaned up before the balance check; the tests that
        // tick a bare fiber check the balance directly.
        w.Fx.Cleanup();
        w.Fx.AssertBalanced();
    }

    /// <summary>
    /// The offset lies along y and the target moves along x, so comparing x alone shows whether the
    /// mover has passed the target, with or without an offset.
    /// </summary>
    [Theory]
    [InlineData("follow3", -1, false)]
    [InlineData("follow", 27, true)]    // OutBack overshoots: held to the target
    [InlineData("follow", 1, true)]
    [InlineData("follow4", -1, true)]   // an offset, the ease left out
    public void DoMoveTFM_follows_a_moving_target_lands_on_it_and_never_passes_it(string fn, int easing, bool withOffset)
    {
        using var w = World();
        var mover = Object("Mover", Vector3.Zero);
        var target = Object("Target", new Vector3(4, 0, 0));
        var offset = withOffset ? new Vector3(0, 1, 0) : Vector3.Zero;
        var args = new List<Val> { T(w, mover), T(w, target), w.Arg(1) };
        if (fn != "follow3")
            args.Add(w.Arg(offset));
        // Arguments are positional: the ease can only come after the offset, and follow4 stops at
        // the offset.
        if (easing >= 0)
            args.Add(w.Arg(easing));
        var script = w.Fx.Start(fn, args.ToArray());
        for (int i = 0; i < 10; i++)
        {
            // The target moves before the frame, so the tween's update sees its newest place. Ten
            // steps take it from x = 4 to x = 9, and the mover must land there exactly, plus the
            // offset.
            target.Position += new Vector3(0.5f, 0, 0);   // the target walks off during the tween
            w.Frame();
            Assert.True(mover.Position.X <= target.Position.X + 1e-4f, $"passed the target: {mover.Position} beyond {target.Position}");
        }
        Assert.Equal(target.Position + offset, mover.Position);
        w.Frame();
        Assert.False(script.IsAlive);
    }

    [Theory]
    [InlineData("move", "tfm")]
    [InlineData("scale", "tfm")]
    [InlineData("blend", "tfm")]
    [InlineData("follow", "tfm")]
    [InlineData("follow", "target")]
    public void Destroying_a_tweens_object_ends_the_wait_at_the_next_tick_where_it_stood(string fn, string destroyed)
    {
        using var w = World();
        var tfm = Object("Box", Vector3.Zero);
        var target = Object("Target", new Vector3(4, 0, 0));
        Val[] args = fn == "follow"
            ? [T(w, tfm), T(w, target), w.Arg(1), w.Arg(Vector3.Zero), w.Arg(1)]
            : [T(w, tfm), w.Arg(new Vector3(4, 4, 4)), w.Arg(1), w.Arg(1)];
        var script = w.Fx.Start(fn, args);
        w.Frame(3);
        var stood = tfm.Position;
        SceneObject.DestroyImmediate((destroyed == "tfm" ? tfm : target).SceneObject);
        // Only the scripts' tick runs here, without a tween update. The wait must therefore end
        // because the native notices the destroyed object, not because the tween ran out. The
        // engine frame that follows gives the tween manager its turn, after which no tween may be
        // left.
        w.Fx.UpdateSystems.Run();
        Assert.False(script.IsAlive);
        Assert.Equal(stood, tfm.Position);
        w.Fx.Engine.Frames(1);
        Assert.Equal(0, TweenManager.Current.Count);
        w.Fx.Engine.AssertNoErrors();
    }

    /// <summary>
    /// Covers both kinds of missing object: move gets a null transform, scale a destroyed one, and
    /// follow a null target. These calls end quietly, whereas a null mover for DoMoveTFM or a null
    /// transform for DoBlendableMoveBy is an error, as the failure test below shows.
    /// </summary>
    [Theory]
    [InlineData("move")]
    [InlineData("scale")]
    [InlineData("follow target")]
    public void A_tween_whose_object_is_missing_ends_at_its_first_tick(string fn)
    {
        using var w = World();
        var tfm = Object("Box", Vector3.Zero);
        var gone = Object("Gone", Vector3.Zero);
        SceneObject.DestroyImmediate(gone.SceneObject);
        Val[] args = fn == "follow target"
            ? [T(w, tfm), T(w, null), w.Arg(1), w.Arg(Vector3.Zero), w.Arg(1)]
            : [T(w, fn == "move" ? null : gone), w.Arg(Vector3.One), w.Arg(1), w.Arg(1)];
        // "follow target" is only a case label and has to be mapped to the script function follow.
        // The fiber is ticked by hand because the result of its first tick is what counts: false
        // means it has finished.
        var fb = w.Fiber(fn == "follow target" ? "follow" : fn, args);
        Assert.False(w.VM.Tick(fb));
        w.Fx.Engine.Frames(1);
        Assert.Equal(Vector3.Zero, tfm.Position);
        Assert.Equal(0, TweenManager.Current.Count);
        w.Fx.AssertBalanced();
    }

    [Fact]
    public void Two_blendable_moves_of_one_transform_at_once_move_it_by_their_sum()
    {
        using var w = World();
        var tfm = Object("Box", new Vector3(1, 0, 0));
        var script = w.Fx.Start("blend2", T(w, tfm));
        w.Frame(3);
        // At 0.3 s the first move is 0.3 through and the second, lasting 0.5 s, is 0.6 through.
        // OutQuad gives 0.51 and 0.84, so the box stands at (1.51, 0, 1.68). If either tween wrote
        // an absolute position, the other's share would be lost.
        Near(new Vector3(1 + EaseCurve.Evaluate(Ease.OutQuad, 0.3f), 0, 2 * EaseCurve.Evaluate(Ease.OutQuad, 0.6f)), tfm.Position);
        w.Frame(8);
        Near(new Vector3(2, 0, 2), tfm.Position);
        Assert.False(script.IsAlive);
    }

    [Fact]
    public void A_native_object_reused_from_the_pool_kills_the_tween_of_its_current_call_only()
    {
        using var w = World();
        var first = Object("First", Vector3.Zero);
        var second = Object("Second", Vector3.Zero);
        // A 0.2 s tween ends in the second frame's update and its script in the third frame, so
        // after four frames the native object is back in the pool for the second call to take.
        w.Fx.Start("move", T(w, first), w.Arg(Vector3.One), w.Arg(0.2), w.Arg(1));
        w.Frame(4);
        Assert.Equal(Vector3.One, first.Position);
        var script = w.Fx.Start("move", T(w, second), w.Arg(new Vector3(5, 0, 0)), w.Arg(1), w.Arg(1));
        w.Frame(2);
        Assert.Equal(1, w.VM.coro_pool.all[typeof(Script_DoMove)].miss);   // one object served both calls

        SceneObject.DestroyImmediate(first.SceneObject);   // the first call's object: nothing of the second call's
        w.Frame(2);
        Assert.True(script.IsAlive);
        // Four frames of the second call have run by now, two before and two after the first
        // object was destroyed, so x is 5 * 0.4 = 2.
        Near(new Vector3(5 * EaseCurve.Evaluate(Ease.Linear, 0.4f), 0, 0), second.Position);

        SceneObject.DestroyImmediate(second.SceneObject);
        w.Fx.UpdateSystems.Run();
        Assert.False(script.IsAlive);
        w.Fx.Cleanup();
        w.Fx.AssertBalanced();
    }

    [Fact]
    public void Stopping_the_fiber_while_it_waits_leaves_the_object_where_the_tween_brought_it()
    {
        using var w = World();
        var tfm = Object("Box", Vector3.Zero);
        var script = w.Fx.Start("move", T(w, tfm), w.Arg(new Vector3(10, 0, 0)), w.Arg(1), w.Arg(1));
        w.Frame(3);
        var stood = tfm.Position;
        Assert.Equal(3f, stood.X, 4);
        // The stop must kill the tween without completing it. Left running, it would bring x from
        // 3 to 8 in the next five frames.
        script.Get<RunScript>().force_stop = true;
        w.Frame(5);
        Assert.Equal(stood, tfm.Position);
        Assert.Equal(0, TweenManager.Current.Count);
        w.Fx.Cleanup();
        w.Fx.AssertBalanced();
    }

    /// <summary>A unit whose object has a toon-shaded renderer and a child with a renderer of another shader.</summary>
    private static (Entity Unit, Material Toon, Material Plain) Shaded(NativesWorld w)
    {
        var unit = w.World.Placed(Vector3.Zero);
        var root = unit.Get<TRS>().tfm!.SceneObject;
        // The chained assignment yields the material handed to the renderer, so the tests read the
        // very instance that Dissolve is expected to change. The child's renderer checks that the
        // fade reaches below the root object.
        var toon = root.AddComponent<MeshRenderer>().Material = new Material(Script_Dissolve.ToonShaderName);
        var child = new SceneObject("Hat");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        var plain = child.AddComponent<MeshRenderer>().Material = new Material(Shader.Standard);
        return (unit, toon, plain);
    }

    [Theory]
    [InlineData(-1, 11)]    // time left out: one second
    [InlineData(0.5, 6)]
    public void Dissolve_fades_every_renderer_switching_the_toon_ones_to_transparent_and_waits_for_all(double time, int frames)
    {
        using var w = World();
        var (unit, toon, plain) = Shaded(w);
        var script = time < 0 ? w.Fx.Start("dissolve1", w.Arg(unit)) : w.Fx.Start("dissolve", w.Arg(unit), w.Arg(time));
        // One frame is enough to see the switch, which happens at the start and not at the end of
        // the fade. The plain material keeps its queue, keyword and tag, yet its alpha falls along
        // with the toon one.
        w.Frame();
        Assert.Equal((3000, 0f, 1f, 10f, 2f), (toon.RenderQueue, toon.GetFloat("_ZWrite"), toon.GetFloat("_SrcBlend"), toon.GetFloat("_DstBlend"), toon.GetFloat("_RenderingMode")));
        Assert.True(toon.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
        Assert.Equal("Transparent", toon.GetTag("RenderType"));
        Assert.Equal((2000, false, ""), (plain.RenderQueue, plain.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"), plain.GetTag("RenderType")));
        // After 0.1 s a one-second fade is at OutQuad(0.1) = 0.19, leaving alpha 0.81; a
        // half-second fade is at OutQuad(0.2) = 0.36, leaving 0.64.
        float expected = 1f - EaseCurve.Evaluate(Ease.OutQuad, 0.1f / (float)(time < 0 ? 1 : time));
        Assert.Equal((expected, expected), (toon.Color.A, plain.Color.A), new Tolerance());
        // This stops one frame short of the total: both alphas are already 0, but the script only
        // learns of it at its next tick.
        w.Frame(frames - 2);
        Assert.True(script.IsAlive);
        Assert.Equal((0f, 0f), (toon.Color.A, plain.Color.A));
        w.Frame();
        Assert.False(script.IsAlive);
        w.Fx.Cleanup();
        w.Fx.AssertBalanced();
    }

    private sealed class Tolerance : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f;

        /// <summary>
        /// Pairs that count as equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }

    [Fact]
    public void Dissolve_ended_early_leaves_the_materials_partly_faded()
    {
        using var w = World();
        var (unit, toon, plain) = Shaded(w);
        var script = w.Fx.Start("dissolve", w.Arg(unit), w.Arg(1));
        w.Frame(4);
        float alpha = toon.Color.A;
        // Four frames of the one-second fade leave alpha near 0.36. The range makes sure the stop
        // comes in mid-fade, so that the later comparison can tell a held value from a finished
        // one.
        Assert.InRange(alpha, 0.1f, 0.9f);
        script.Get<RunScript>().force_stop = true;
        w.Frame(3);
        Assert.Equal((alpha, alpha), (toon.Color.A, plain.Color.A));
        Assert.Equal(0, TweenManager.Current.Count);
    }

    [Theory]
    [InlineData("no renderer")]
    [InlineData("inactive")]
    public void Dissolve_with_nothing_to_fade_ends_at_its_first_tick(string what)
    {
        using var w = World();
        Entity unit;
        Material? mat = null;
        if (what == "inactive")
        {
            (unit, mat, _) = Shaded(w);
            unit.Get<TRS>().tfm!.SceneObject.SetActive(false);
        }
        else
        {
            unit = w.World.Placed(Vector3.Zero);
        }
        var fb = w.Fiber("dissolve1", w.Arg(unit));
        Assert.False(w.VM.Tick(fb));
        // Only the inactive case has a material to look at. Its queue and alpha must be untouched,
        // so the switch to transparent is skipped as well as the fade.
        if (mat != null)
            Assert.Equal((2000, 1f), (mat.RenderQueue, mat.Color.A));
        w.Fx.AssertBalanced();
    }

    [Theory]
    [InlineData("follow", "DoMoveTFM: the transform is missing")]
    [InlineData("blend", "DoBlendableMoveBy: the transform is missing")]
    [InlineData("blend destroyed", "DoBlendableMoveBy: the transform is destroyed")]
    [InlineData("move cast", "Unable to cast")]
    [InlineData("move ease", "DoMove: 36 is no ease curve (0 to 35)")]
    [InlineData("scale ttl", "DoScale: a duration must be finite and not negative")]
    [InlineData("dissolve", "Dissolve: entity ")]
    public void A_tween_native_given_what_it_cannot_tween_fails_clearly_and_starts_nothing(string what, string message)
    {
        using var w = World();
        var box = Object("Box", Vector3.Zero);
        var gone = Object("Gone", Vector3.Zero);
        SceneObject.DestroyImmediate(gone.SceneObject);
        var bare = w.World.NewEntity();
        bare.Get<HP>();
        // Each case breaks one argument and keeps the others valid. The cast case labels a
        // SceneObject as a Transform, so it fails only when the native unwraps it; the ease 36 is
        // one past the last curve. At least one arm needs new[], because collection expressions
        // have no type of their own to give the switch.
        var (fn, args) = what switch
        {
            "follow" => ("follow", new[] { T(w, null), T(w, box), w.Arg(1), w.Arg(Vector3.Zero), w.Arg(0) }),
            "blend" => ("blend", [T(w, null), w.Arg(Vector3.One), w.Arg(1), w.Arg(0)]),
            "blend destroyed" => ("blend", [T(w, gone), w.Arg(Vector3.One), w.Arg(1), w.Arg(0)]),
            "move cast" => ("move", [w.Obj(new SceneObject("Not a transform"), "Transform"), w.Arg(Vector3.One), w.Arg(1), w.Arg(0)]),
            "move ease" => ("move", [T(w, box), w.Arg(Vector3.One), w.Arg(1), w.Arg(36)]),
            "scale ttl" => ("scale", [T(w, box), w.Arg(Vector3.One), w.Arg(-1), w.Arg(0)]),
            _ => ("dissolve", new[] { w.Arg(bare), w.Arg(1) }),
        };
        // Only the start of the message is compared, so the entity or type named after it may
        // vary.
        Assert.StartsWith(message, w.Fails(fn, args));
        // The entity has a TRS after the failed Dissolve, although the test itself only asked it
        // for HP.
        if (what == "dissolve")
            Assert.True(bare.Has<TRS>());
        w.Fx.Engine.Frames(1);
        Assert.Equal(0, TweenManager.Current.Count);
        Assert.Equal(Vector3.Zero, box.Position);
        w.Fx.AssertBalanced();
    }
}
