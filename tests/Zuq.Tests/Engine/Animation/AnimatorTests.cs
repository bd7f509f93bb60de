/*
 * Tests the Animator's state machine, clip playback and events on small controllers built in code.
 * Most tests call Update with chosen times, so that one step can cross a clip's end or several
 * loops; two let the engine's frame loop drive the animator instead. Results are read from the
 * transform that the curves write to, from the current state's info, and from a nested Window
 * behaviour whose methods the clip events call by name.
 */
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.Animation;

namespace Zuq.Tests.Engine.Animation;

public class AnimatorTests
{
    /// <summary>A window-like machine: hidden, opening, shown, closing (whose clip ends with its completion event).</summary>
    private static AnimatorController WindowController(float closeLength = 0.3f)
    {
        // Hidden is added first and is where the layer starts. The two triggers can open or close
        // from any state, and each clip leads on to its resting state by itself.
        var c = new AnimatorController("Window")
            .AddParameter("OpenTrigger", AnimatorControllerParameterType.Trigger)
            .AddParameter("CloseTrigger", AnimatorControllerParameterType.Trigger)
            .AddParameter("Animation", AnimatorControllerParameterType.Int);
        var layer = c.AddLayer("Base Layer");
        var hidden = layer.AddState("Hidden");
        // The scale grows from 0 to 1 over 0.5 s, and the event sits exactly on the last moment,
        // so a player that stops just short of the end would miss it.
        var open = layer.AddState("Open", new AnimationClip("open", 0.5f)
            .SetCurve("", "LocalScale.X", AnimationCurve.Linear(0, 0, 0.5f, 1))
            .AddEvent(0.5f, "AnimationComplete"));
        var shown = layer.AddState("Shown");
        var close = layer.AddState("Close", new AnimationClip("close", closeLength)
            .SetCurve("", "LocalScale.X", AnimationCurve.Linear(0, 1, closeLength, 0))
            .AddEvent(closeLength, "AnimationComplete"));
        // Without the ban on self-transitions, a trigger set while Open is playing would restart
        // the clip and delay its completion event.
        layer.AddAnyStateTransition(open).When(AnimatorConditionMode.If, "OpenTrigger").CanTransitionToSelf = false;
        // No condition is given: the state is left when its clip has run out.
        open.AddTransition(shown).HasExitTime = true;
        layer.AddAnyStateTransition(close).When(AnimatorConditionMode.If, "CloseTrigger").CanTransitionToSelf = false;
        close.AddTransition(hidden).HasExitTime = true;
        _ = hidden;
        return c;
    }

    /// <summary>
    /// Sits on the same object as the Animator and receives its clip events. The method names must
    /// match the strings given to AddEvent, so renaming one here breaks the link without a compile
    /// error.
    /// </summary>
    private sealed class Window : Behaviour
    {
        public int Completions;
        public List<float> Values = new();
        public void AnimationComplete() => Completions++;
        /// <summary>
        /// Private and called only through the clip event, which must find it by name and hand over
        /// its float.
        /// </summary>
        private void Step(float v) => Values.Add(v);
    }

    [Fact]
    public void Close_clip_calls_its_end_event_once_even_in_one_long_step()
    {
        using var e = new TestEngine();
        var o = new SceneObject("Window");
        var w = o.AddComponent<Window>();
        var a = o.AddComponent<Animator>();
        a.Controller = WindowController();
        // A zero step enters the start state without passing time; the second one takes the
        // transition, so Close begins at time 0.
        a.Update(0f);
        a.SetTrigger("CloseTrigger");
        a.Update(0f);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Close"));
        // Ten seconds overshoot the 0.3 s clip in one step. The event at its end must still fire,
        // just once, and the scale must land on the curve's last value of 0.
        a.Update(10f);
        Assert.Equal(1, w.Completions);
        Assert.Equal(0f, o.Transform.LocalScale.X);
        a.Update(10f);
        Assert.Equal(1, w.Completions);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Hidden"));
        e.AssertNoErrors();
    }

    [Fact]
    public void Loop_drives_the_animator_each_frame_and_triggers_are_used_once()
    {
        // 1/32 s is exact in binary, so sums of frame times carry no rounding error.
        using var e = new TestEngine(step: 1.0 / 32);
        var o = new SceneObject("Window");
        var w = o.AddComponent<Window>();
        var a = o.AddComponent<Animator>();
        a.Controller = WindowController();
        e.Frames(1);
        a.SetInteger("Animation", 2);
        a.SetTrigger("OpenTrigger");
        // The frame that takes the transition starts the clip; eight more play a quarter second of it.
        e.Frames(9);
        // Eight frames of 1/32 s make 0.25 s, half of the 0.5 s clip, so the scale is halfway from
        // 0 to 1.
        Assert.Equal(0.5f, o.Transform.LocalScale.X, 3);
        // Taking the transition uses the trigger up; left set, it could open the window again
        // later.
        Assert.False(a.GetBool("OpenTrigger"));
        // Twelve more frames bring the clip time to 0.625 s, past its end at 0.5 s.
        e.Frames(12);
        Assert.Equal(1, w.Completions);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Shown"));
        Assert.Equal(2, a.GetInteger("Animation"));

        o.Transform.LocalScale = Vector3.One;
        // Sets the trigger by hash instead of name; twenty frames, or 0.625 s, are ample for the
        // 0.3 s close clip and its second completion.
        a.SetTrigger(Animator.StringToHash("CloseTrigger"));
        e.Frames(20);
        Assert.Equal(2, w.Completions);
        e.AssertNoErrors();
    }

    [Fact]
    public void Events_in_a_looping_clip_fire_once_per_loop_passed_and_pass_their_parameter()
    {
        using var e = new TestEngine();
        var o = new SceneObject("Spinner");
        var w = o.AddComponent<Window>();
        var c = new AnimatorController();
        c.AddLayer("Base Layer").AddState("Spin", new AnimationClip("spin", 1f, loop: true)
            .AddEvent(new AnimationEvent(0.25f, "Step") { FloatParameter = 7f }));
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        a.Update(0.2f);
        Assert.Empty(w.Values);
        // The time goes from 0.2 to 0.3 s and crosses the event at 0.25 s for the first time.
        a.Update(0.1f);
        Assert.Equal(new[] { 7f }, w.Values);
        // From 0.3 to 3.3 s the clip passes 1.25, 2.25 and 3.25, so three more calls make four.
        a.Update(3f);
        Assert.Equal(4, w.Values.Count);
        // Normalized time counts whole loops as well: 3.3 s of a 1 s clip gives 3.3, not 0.3.
        Assert.Equal(3.3f, a.GetCurrentAnimatorStateInfo(0).NormalizedTime, 4);
    }

    [Fact]
    public void Bool_transition_blends_over_its_duration_and_reports_it()
    {
        using var e = new TestEngine();
        var o = new SceneObject("Character");
        var c = new AnimatorController().AddParameter("InJump", AnimatorControllerParameterType.Bool);
        var layer = c.AddLayer("Base Layer");
        // Idle holds Y at 0 and Jump holds it at 2, so during a blend the height shows the weight
        // directly.
        var idle = layer.AddState("Idle", new AnimationClip("idle", 1f, loop: true).SetCurve("", "LocalPosition.Y", AnimationCurve.Constant(0, 1, 0)));
        var jump = layer.AddState("Jump", new AnimationClip("jump", 1f, loop: true).SetCurve("", "LocalPosition.Y", AnimationCurve.Constant(0, 1, 2)));
        idle.AddTransition(jump).When(AnimatorConditionMode.If, "InJump").Duration = 0.25f;
        jump.AddTransition(idle).When(AnimatorConditionMode.IfNot, "InJump").Duration = 0.25f;
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        a.Update(0.1f);
        Assert.False(a.IsInTransition(0));

        a.SetBool("InJump", true);
        // This step only starts the transition; its 0.1 s does not count towards the blend.
        a.Update(0.1f);
        Assert.True(a.IsInTransition(0));
        a.Update(0.125f);
        Assert.True(a.IsInTransition(0));
        // 0.125 s of the 0.25 s blend is half, and half of the way from 0 to 2 is 1.
        Assert.Equal(1f, o.Transform.LocalPosition.Y, 3);
        // The blend time would reach 0.325 s, past its 0.25 s, so the transition is over and Jump
        // alone sets the height.
        a.Update(0.2f);
        Assert.False(a.IsInTransition(0));
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Jump"));
        Assert.Equal(2f, o.Transform.LocalPosition.Y, 3);
        // Unlike a trigger, a bool keeps its value after the transition it caused.
        Assert.True(a.GetBool("InJump"));
    }

    [Fact]
    public void Layers_are_found_by_name_and_unknown_parameters_only_warn()
    {
        using var e = new TestEngine();
        var warnings = e.LogOf(LogLevel.Warning);
        var o = new SceneObject("Unit");
        var c = WindowController();
        c.AddLayer("Upper");
        var a = o.AddComponent<Animator>();
        a.Controller = c;
        Assert.Equal(2, a.LayerCount);
        Assert.Equal(1, a.GetLayerIndex("Upper"));
        Assert.Equal(-1, a.GetLayerIndex("Missing"));
        // Only layers 0 and 1 exist; an index beyond them gives false instead of an exception.
        Assert.False(a.IsInTransition(5));
        a.SetBool("Nope", true);
        // The parameter exists but is a trigger, so setting it as a float warns as well, which
        // makes the second warning.
        a.SetFloat("OpenTrigger", 1f);
        Assert.Equal(2, warnings.Count);
        Assert.Contains("'Nope'", warnings[0]);
        // A parameter's hash reaches the same parameter as its name.
        a.SetInteger(Animator.StringToHash("Animation"), 3);
        Assert.Equal(3, a.GetInteger("Animation"));
        // Equal hashes would make the two triggers indistinguishable when set by hash.
        Assert.NotEqual(Animator.StringToHash("OpenTrigger"), Animator.StringToHash("CloseTrigger"));
    }

    [Fact]
    public void Disabled_animator_stands_still_and_curves_reach_children_by_path()
    {
        using var e = new TestEngine(step: 1.0 / 32);
        var root = new SceneObject("Root");
        var arm = new SceneObject("Arm", root.Transform);
        var c = new AnimatorController();
        // The curve's path names the child, so the root's animator turns the arm and not the root.
        c.AddLayer("Base Layer").AddState("Wave", new AnimationClip("wave", 1f)
            .SetCurve("Arm", "LocalEulerAngles.Z", AnimationCurve.Linear(0, 0, 1, 90)));
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        e.Frames(16);
        // Sixteen frames are 0.5 s, which gives 45 degrees. One frame is worth about 2.8 degrees,
        // so even a single missed or extra frame falls outside the range.
        Assert.InRange(arm.Transform.LocalEulerAngles.Z, 43f, 47f);
        a.Enabled = false;
        // Read after disabling and compared without tolerance: sixteen more frames may not move
        // the arm at all.
        float z = arm.Transform.LocalEulerAngles.Z;
        e.Frames(16);
        Assert.Equal(z, arm.Transform.LocalEulerAngles.Z);
    }
}
