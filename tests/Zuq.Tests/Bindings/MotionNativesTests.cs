/*
 * Calls the movement and animation natives from small script functions and checks what they did to
 * a unit's transform, navigation agent, tweens or animator. World() loads the script text in
 * Natives into a fresh NativesWorld, and a test picks a function by name. RunToEnd and Fiber give
 * plain fibers that only the test drives, whereas Fx.Start makes a script that Frame ticks before
 * it advances the engine. Tweens sit in the static TweenManager.Current, which the tween tests
 * update by hand. What a script hands to Seen is read back in the order it came.
 */
using System.Numerics;
using drosk;
using ecs;
using Ormsand;
using Ormsand.Autogen;
using Zuq.Engine;
using Zuq.Engine.Ecs;
using Zuq.Engine.Tweens;
using Zuq.Tests.Game;
using Zuq.Tests.Game.World;
using static Zuq.Tests.Bindings.NativesWorld;

namespace Zuq.Tests.Bindings;

/// <summary>The movement and animation natives: per-frame steps, fire-and-forget tweens, Move_MoveTo, the navigation agent and the animator.</summary>
[Collection(GameCollection.Name)]
public sealed class MotionNativesTests
{
    /// <summary>
    /// Calling's numbers are the arguments forwarded and the results handed to Seen. play2 and
    /// play3 pass fewer than the five arguments of "play", and the +d suffixes mark the defaults
    /// left out. chase runs the move beside a wait of 2 in a PARAL block, which ends when the wait
    /// does and so stops a move that has not arrived; then it hands Seen what Move_UnitIsMoving
    /// says.
    /// </summary>
    private static readonly string Natives =
        Calling("stepto", "Move_StepTo", 3, 0)
        + Calling("lookatlerp", "Move_LookAtLerp", 3, 0)
        + Calling("lookat", "Move_LookAt", 3, 0)
        + Calling("lookattween", "Move_LookAtTween", 3, 0)
        + Calling("jump", "Move_Jump", 5, 0)
        + Calling("dash", "Move_DashTo", 4, 0)
        + Calling("moveto", "Move_MoveTo", 2, 0)
        + Calling("moving", "Move_UnitIsMoving", 1, 1)
        + Calling("navrot", "Move_NavUpdateRotation", 2, 0)
        + Calling("animbool", "Animated_Bool", 3, 0)
        + Calling("animinput", "Animated_UpdateMovementInput", 1, 0)
        + Calling("play", "Animated_Play", 5, 0)
        + """
          func play2(a0 any, a1 any) void locals 2
            InitFrame 2
            ArgVar 0
            ArgVar 1
            GetVar 0
            GetVar 1
            CallNative Animated_Play 2+d0+d1+d2
            Return
          end
          func play3(a0 any, a1 any, a2 any) void locals 3
            InitFrame 3
            ArgVar 0
            ArgVar 1
            ArgVar 2
            GetVar 0
            GetVar 1
            GetVar 2
            CallNative Animated_Play 3+d1+d2
            Return
          end
          func chase(a any, t any) void locals 2
            InitFrame 2
            ArgVar 0
            ArgVar 1
            Block PARAL @p
            Block SEQ @b1
            GetVar 0
            GetVar 1
            CallNative Move_MoveTo 2
          b1:
            Block SEQ @b2
            Constant 2
            CallNative Wait 1
          b2:
          p:
            GetVar 0
            CallNative Move_UnitIsMoving 1
            CallNative Seen 1
            Return
          end
          """;

    private static NativesWorld World() => new NativesWorld().Module(Natives);

    private static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");

    private static Quaternion Yaw(float degrees) => Rotations.Euler(0, degrees, 0);

    private static Vector3 Along(float degrees) => Yaw(degrees).Rotate(Vector3.UnitZ);

    // dt is 0.1 s in all of these.
    [Theory]
    [InlineData("stepto", 0f, 0.000005f, 100f, 1, 0f)]      // within 0.00001 of the point: no step
    [InlineData("stepto", 0f, 1f, 5f, 1, 0.5f)]
    [InlineData("stepto", 0f, 1f, 15f, 1, 1.5f)]            // a step longer than the way passes the point
    [InlineData("stepto", 0f, 1f, 15f, 2, 0f)]              // and the next one steps back
    [InlineData("stepto", 0f, 1f, -10f, 1, -1f)]            // a negative speed goes away
    [InlineData("lookat", 0f, 90f, 450f, 1, 45f)]           // 45 degrees of the 90 in a frame
    [InlineData("lookat", 0f, 90f, 900f, 1, 90f)]           // a frame's turn that reaches the facing lands on it
    [InlineData("lookat", 0f, 90f, 5000f, 1, 90f)]          // and never passes it
    [InlineData("lookat", 0f, 90f, 0f, 3, 0f)]              // no speed, no turn
    [InlineData("lookat", 89.99f, 90f, 0f, 1, 90f)]         // nearly there: snaps onto it, even without speed
    [InlineData("lookatlerp", 0f, 90f, 10f, 1, 90f)]        // dt times speed of 1: the facing at once
    [InlineData("lookatlerp", 0f, 90f, 50f, 1, 90f)]
    [InlineData("lookatlerp", 0f, 90f, 5f, 1, 45f)]         // half way, interpolated
    [InlineData("lookatlerp", 0f, 90f, 0f, 2, 0f)]
    public void The_per_frame_steps_move_and_turn_by_a_frames_worth(string fn, float from, float to, float speed, int calls, float expected)
    {
        // Moving rows read from, to and expected as x coordinates, turning rows as yaw degrees. A
        // step covers speed times 0.1: at speed 15 the first call goes from 0 to 1.5, past the
        // point at 1, and the second goes 1.5 back to 0.
        using var w = World();
        var agent = w.World.Placed(Vector3.Zero);
        var tfm = agent.Get<TRS>().tfm!;
        bool turning = fn != "stepto";
        if (turning)
            tfm.Rotation = Yaw(from);
        else
            tfm.Position = new Vector3(from, 0, 0);
        // The turning natives take a point to look at, not a direction, so the facing is stretched
        // to a point ten units away; for 90 degrees that is about (10, 0, 0).
        var target = turning ? Along(to) * 10f : new Vector3(to, 0, 0);
        for (int i = 0; i < calls; i++)
            w.RunToEnd(fn, w.Arg(agent), w.Arg(target), w.Arg(speed));
        if (!turning)
        {
            Near(expected, tfm.Position.X);
            Assert.Equal(0f, tfm.Position.Y);
            return;
        }
        // A tolerance of 0.01 degrees hardly tells 89.99 from 90, so the snap row depends on the
        // exact comparison that follows, made for lookat rows whose expected yaw is the target's.
        Near(0f, Rotations.Angle(Yaw(expected), tfm.Rotation), 1e-2f);
        if (fn == "lookat" && expected == to)
            Assert.Equal(Rotations.LookRotation(Vector3.Normalize(target)), tfm.Rotation);   // exactly the facing
        w.Fx.AssertBalanced();
    }

    /// <summary>
    /// The fraction must be dropped, not rounded, and a count below one still makes one jump. A
    /// quarter into the tween OutQuad gives 0.4375; with 1.9 taken as one jump the height is 4 *
    /// 0.4375 * 0.5625, about 0.98, while two jumps would give f = 0.875 and a height of about
    /// 0.44.
    /// </summary>
    [Theory]
    [InlineData(1.9, 1)]
    [InlineData(2.9, 2)]
    [InlineData(-0.9, 0)]
    public void Move_Jump_hands_the_tween_its_jump_count_truncated(double jumps, int expected)
    {
        using var w = World();
        var agent = w.World.Placed(Vector3.Zero);
        w.RunToEnd("jump", w.Arg(agent), w.Arg(new Vector3(4, 0, 0)), w.Arg(1), w.Arg(jumps), w.Arg(1));
        TweenManager.Current.Update(0.25f, 0.25f);
        // The eased progress is spread over the jumps: the whole part of e counts jumps done, and
        // f is how far the current one is, with its top at 0.5.
        float e = EaseCurve.Evaluate(Ease.OutQuad, 0.25f) * Math.Max(1, expected);
        float f = e - MathF.Floor(e);
        var pos = agent.Get<TRS>().pos;
        Near(4f * EaseCurve.Evaluate(Ease.OutQuad, 0.25f), pos.X);
        Near(4f * f * (1f - f), pos.Y);
    }

    /// <summary>
    /// Rounded, 1.9 and 6.99 would choose other curves; cut to 1 and 6 they give Linear and
    /// OutQuad. After a quarter of the time Linear is at x = 1 and OutQuad at 1.75.
    /// </summary>
    [Theory]
    [InlineData(1.9, Ease.Linear)]
    [InlineData(6.99, Ease.OutQuad)]
    [InlineData(0, Ease.OutQuad)]        // Unset runs as OutQuad
    [InlineData(27.5, Ease.OutBack)]
    public void Move_DashTo_hands_the_tween_its_ease_truncated(double ease, Ease curve)
    {
        using var w = World();
        var agent = w.World.Placed(Vector3.Zero);
        w.RunToEnd("dash", w.Arg(agent), w.Arg(new Vector3(4, 0, 0)), w.Arg(1), w.Arg(ease));
        Assert.Equal(Vector3.Zero, agent.Get<TRS>().pos);   // nothing moves before the tweens' update
        TweenManager.Current.Update(0.25f, 0.25f);
        Near(4f * EaseCurve.Evaluate(curve, 0.25f), agent.Get<TRS>().pos.X);
    }

    [Fact]
    public void Move_DashTo_with_a_number_that_is_no_ease_fails_before_anything_moves()
    {
        using var w = World();
        var agent = w.World.Placed(Vector3.Zero);
        // The manager is static, so the count is compared with the one from before the call; if it
        // is unchanged, the ease was rejected before a tween was left behind.
        int tweens = TweenManager.Current.Count;
        Assert.StartsWith("Move_DashTo: 36 is no ease curve (0 to 35)", w.Fails("dash", w.Arg(agent), w.Arg(new Vector3(4, 0, 0)), w.Arg(1), w.Arg(36)));
        Assert.Equal(tweens, TweenManager.Current.Count);
    }

    [Fact]
    public void Move_LookAtTween_turns_the_agent_to_face_the_point_over_its_time()
    {
        using var w = World();
        var agent = w.World.Placed(Vector3.Zero);
        w.RunToEnd("lookattween", w.Arg(agent), w.Arg(new Vector3(5, 0, 0)), w.Arg(0.5));
        TweenManager.Current.Update(0.25f, 0.25f);
        float half = Rotations.Angle(Quaternion.Identity, agent.Get<TRS>().rot);
        // Half of the 0.5 has passed. The range is wide because the easing is not what is tested:
        // it only rules out a turn that has not begun or has already reached 90 degrees.
        Assert.InRange(half, 1f, 89f);
        TweenManager.Current.Update(0.25f, 0.25f);
        Near(0f, Rotations.Angle(Rotations.LookRotation(Vector3.UnitX), agent.Get<TRS>().rot), 1e-2f);
    }

    [Fact]
    public void Move_MoveTo_beside_a_two_second_wait_walks_for_two_seconds_then_stands_again_and_withdraws_its_request()
    {
        using var w = World();
        var agent = w.Walker(Vector3.Zero);
        var target = w.World.Placed(new Vector3(0, 0, 20));
        var nav = agent.Get<NavAgent>();
        var script = w.Fx.Start("chase", w.Arg(agent), w.Arg(target));
        w.Frame(10);
        w.RunToEnd("moving", w.Arg(agent));
        Assert.Equal(1.0, w.Seen[0].Num);
        Assert.Equal(1, w.Count<NavTransformRequest>());
        Assert.True(nav.agent!.UpdateRotation);
        Assert.False(nav.obstacle!.Enabled);
        // Fifteen more frames of 0.1 bring the total to 2.5 seconds, past the wait's end. The
        // target is 20 units off and the walker covers two a second, so it is the wait and not
        // arrival that stops the move.
        w.Frame(15);
        Assert.False(script.IsAlive);
        Assert.Equal(0.0, w.Seen[1].Num);   // the script's own look once the wait ended the move
        Assert.Equal(0, w.Count<NavTransformRequest>());
        Assert.False(nav.agent.Enabled);
        Assert.True(nav.obstacle.Enabled);
        Assert.False(nav.agent.UpdateRotation);
        Assert.InRange(agent.Get<TRS>().pos.Z, 3.5f, 4.3f);   // two seconds at two units a second
        var stood = agent.Get<TRS>().pos;
        w.Frame(5);
        Assert.Equal(stood, agent.Get<TRS>().pos);
        w.Fx.Engine.AssertNoErrors();
        w.Fx.Cleanup();
        w.Fx.AssertBalanced();
    }

    [Theory]
    [InlineData("lives")]
    [InlineData("entity gone")]   // its object stays: it is no unit any more, and left as it is
    [InlineData("unit destroyed")]
    public void Move_MoveTo_alone_waits_until_its_fiber_is_stopped_and_leaves_alone_an_agent_that_went(string agentIs)
    {
        using var w = World();
        var agent = w.Walker(Vector3.Zero);
        // At two units a second, 40 frames cover about 8 of the 100 units, so arrival plays no
        // part in what follows.
        var target = w.World.Placed(new Vector3(0, 0, 100));
        var nav = agent.Get<NavAgent>();
        var script = w.Fx.Start("moveto", w.Arg(agent), w.Arg(target));
        w.Frame(40);
        Assert.True(script.IsAlive);
        Assert.True(nav.agent!.Enabled);
        Assert.Equal(1, w.Count<NavTransformRequest>());
        // agent.Destroy() removes the entity and leaves its scene object, whereas
        // Integration.DestroyEntity takes the object along, which is why the last comparison skips
        // that row. The frame that follows ticks the waiting script with its agent already gone,
        // and that must raise no error.
        if (agentIs == "entity gone")
            agent.Destroy();
        else if (agentIs == "unit destroyed")
            Integration.DestroyEntity(agent);
        w.Frame();
        script.Get<RunScript>().force_stop = true;
        w.Frame();
        Assert.False(script.IsAlive);
        Assert.Equal(0, w.Count<NavTransformRequest>());
        // The pair is (agent on, obstacle on): a living unit is put back to standing, (false,
        // true), while an object whose entity went keeps its walking state, (true, false).
        if (agentIs != "unit destroyed")
            Assert.Equal((agentIs != "lives", agentIs == "lives"), (nav.agent.Enabled, nav.obstacle!.Enabled));
        w.Fx.Engine.AssertNoErrors();
        Assert.Empty(w.Fx.Errors);
        w.Fx.Cleanup();
        w.Fx.AssertBalanced();
    }

    [Fact]
    public void The_navigation_switches_read_and_set_the_agent()
    {
        using var w = World();
        var agent = w.Walker(Vector3.Zero);
        var nav = agent.Get<NavAgent>().agent!;
        // A walker starts with its agent component off, so the first answer is 0; switching the
        // component on by hand is enough to make the second 1, with no move running.
        w.RunToEnd("moving", w.Arg(agent));
        nav.Enabled = true;
        w.RunToEnd("moving", w.Arg(agent));
        Assert.Equal([0.0, 1.0], w.Seen.Select(s => s.Num));
        w.RunToEnd("navrot", w.Arg(agent), w.Arg(1));
        Assert.True(nav.UpdateRotation);
        w.RunToEnd("navrot", w.Arg(agent), w.Arg(0.5));   // a bool is 1 exactly
        Assert.False(nav.UpdateRotation);
    }

    /// <summary>
    /// With only the trigger given, the layer is "Base Layer", the tag is the trigger's own name
    /// and the limit is 1. The layer is looked up by name: "Upper" was added second and has index
    /// 1, and the unknown "Nope" gives -1 without failing the call.
    /// </summary>
    [Theory]
    [InlineData("play2", new[] { "Attack" }, "Base Layer", "Attack", 1f, 0)]
    [InlineData("play3", new[] { "Attack", "Upper" }, "Upper", "Attack", 1f, 1)]
    [InlineData("play", new[] { "Attack", "Nope", "Hit", "2.5" }, "Nope", "Hit", 2.5f, -1)]
    public void Animated_Play_keeps_the_layer_tag_and_limit_given_or_their_defaults(string fn, string[] passed, string layer, string tag, float limit, int layerId)
    {
        using var w = World();
        var agent = w.Animated(Vector3.Zero);
        var args = new List<Val> { w.Arg(agent), w.Arg(passed[0]) };
        for (int i = 1; i < passed.Length; i++)
            args.Add(i == 3 ? w.Arg(double.Parse(passed[i], System.Globalization.CultureInfo.InvariantCulture)) : w.Arg(passed[i]));
        var fb = w.Fiber(fn, args.ToArray());
        Assert.True(w.VM.Tick(fb));
        var play = Assert.IsType<Script_Animated_Play>(fb.coroutine);
        Assert.Equal((layer, tag, limit, layerId), (play.args.layer, play.args.tag, play.args.limit, play.anim_layer_id));
        Assert.Equal(Script_Animated_Play.IN_TRANSIT, play.state);
        w.VM.Stop(fb);
        // play is still the same object after the stop; its arguments must be cleared by then, so
        // that it keeps nothing of this call.
        Assert.Null(play.args.trigger);
        w.Fx.AssertBalanced();
    }

    [Fact]
    public void Animated_Play_never_ends_within_the_call_and_then_waits_while_the_first_layer_blends()
    {
        using var w = World();
        var agent = w.Animated(Vector3.Zero, blend: 0.25f);
        var animator = agent.Get<Animated>().animator!;

        // Nothing to blend (the animator has not taken the trigger): done at the next step, not within the call.
        var fb = w.Fiber("play2", w.Arg(agent), w.Arg("Attack"));
        Assert.True(w.VM.Tick(fb));
        Assert.True(animator.GetBool("Attack"));
        Assert.False(w.VM.Tick(fb));

        // The first part left the trigger set, as no engine frame ran to take it; once it is
        // cleared, only the second call can start the blend.
        animator.ResetTrigger("Attack");
        var script = w.Fx.Start("play2", w.Arg(agent), w.Arg("Attack"));
        w.Frame();      // the call sets the trigger; the animator starts blending
        Assert.True(animator.IsInTransition(0));
        // A blend of 0.25 takes about three frames of 0.1; the cap of ten keeps a blend that never
        // ends from hanging the test.
        for (int i = 0; i < 10 && animator.IsInTransition(0); i++)
        {
            Assert.True(script.IsAlive);
            w.Frame();
        }
        Assert.True(script.IsAlive);    // the tick that sees the blend over is the next one
        w.Frame();
        Assert.False(script.IsAlive);
        w.Fx.Cleanup();
        w.Fx.AssertBalanced();
    }

    /// <summary>
    /// The input is a direction in the world, x along +x and y along +z, turned into the unit's own
    /// frame. At yaw 90 the unit's right is -z, so the input (0, 1) becomes across -1 and ahead 0;
    /// at scale 2 an input of 1 becomes 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.3f, -0.7f, 0.3f, -0.7f)]
    [InlineData(90f, 1f, 0f, 1f, -1f, 0f)]       // facing +x (its right along -z): ahead in the world is to its left
    [InlineData(90f, 1f, 1f, 0f, 0f, 1f)]
    [InlineData(0f, 2f, 1f, 0f, 0.5f, 0f)]       // its scale is undone too
    public void Animated_UpdateMovementInput_sets_the_speeds_of_the_input_as_the_unit_sees_it(float yaw, float scale, float x, float y, float across, float ahead)
    {
        using var w = World();
        var agent = w.Animated(Vector3.Zero);
        var tfm = agent.Get<TRS>().tfm!;
        tfm.Rotation = Yaw(yaw);
        tfm.LocalScale = new Vector3(scale);
        if (yaw == 90f)
            Assert.Equal((1f, -1f), (MathF.Round(tfm.Forward.X, 5), MathF.Round(tfm.Right.Z, 5)));
        agent.Get<MovementInputComponent>().axis = new Vector2(x, y);
        w.RunToEnd("animinput", w.Arg(agent));
        var animator = agent.Get<Animated>().animator!;
        Near(across, animator.GetFloat("Horizontal Speed"));
        Near(ahead, animator.GetFloat("Vertical Speed"));

        w.RunToEnd("animbool", w.Arg(agent), w.Arg("Run"), w.Arg(1));
        Assert.True(animator.GetBool("Run"));
    }

    [Theory]
    [InlineData("stepto", 3)]
    [InlineData("lookat", 3)]
    [InlineData("lookatlerp", 3)]
    [InlineData("lookattween", 3)]
    [InlineData("jump", 5)]
    [InlineData("dash", 4)]
    [InlineData("moveto", 2)]
    [InlineData("moving", 1)]
    [InlineData("navrot", 2)]
    [InlineData("animbool", 3)]
    [InlineData("animinput", 1)]
    [InlineData("play2", 2)]
    public void The_motion_natives_on_an_agent_no_longer_alive_fail_naming_it_and_change_nothing(string fn, int args)
    {
        using var w = World();
        var agent = w.Walker(Vector3.Zero);
        var arg = w.Arg(agent);
        Integration.DestroyEntity(agent);
        // The newcomer has the same index but another Gen, so a native that went by the index
        // alone would act on it instead of failing.
        w.World.Placed(Vector3.Zero);   // in the dead one's slot
        int entities = w.World.EntityCount;
        var all = new List<Val> { arg };
        // moveto gets the dead unit as its target too, animbool and play2 get a name, and the rest
        // get 1 even where other tests pass a point; the failure expected is the agent's all the
        // same.
        for (int i = 1; i < args; i++)
            all.Add(i == 1 && fn is "moveto" ? w.Arg(agent) : i == 1 && fn is "animbool" or "play2" ? w.Arg("Run") : w.Arg(1));
        Assert.Equal("Entity is not alive: " + agent.Index + ":" + agent.Gen, w.Fails(fn, all.ToArray()));
        Assert.Equal(entities, w.World.EntityCount);
        Assert.Equal(0, TweenManager.Current.Count);
        w.Fx.AssertBalanced();
    }

    [Theory]
    [InlineData("stepto", false, "has no object (TRS holds no live transform)")]
    [InlineData("moving", false, "has no navigation agent")]
    [InlineData("moveto", false, "has no navigation agent")]
    [InlineData("play2", false, "has no animator")]
    [InlineData("stepto", true, "has no object (TRS holds no live transform)")]
    [InlineData("moving", true, "has no navigation agent")]
    [InlineData("moveto", true, "has no navigation agent")]
    [InlineData("play2", true, "has no animator")]
    public void The_motion_natives_on_a_unit_without_the_engine_object_they_drive_fail_saying_which(string fn, bool destroyed, string lacks)
    {
        using var w = World();
        Entity bare;
        if (destroyed)
        {
            // The unit has the object, but it is destroyed.
            bare = fn is "play2" ? w.Animated(Vector3.Zero) : w.Walker(Vector3.Zero);
            // Only what the native drives is destroyed; the entity's component stays and still
            // refers to it. For stepto the whole scene object goes, and the transform with it.
            if (fn is "play2")
                SceneObject.DestroyImmediate(bare.Get<Animated>().animator);
            else if (fn is "stepto")
                SceneObject.DestroyImmediate(bare.Get<TRS>().tfm!.SceneObject);
            else
                SceneObject.DestroyImmediate(bare.Get<NavAgent>().agent);
        }
        else
        {
            // This entity lives but is given nothing except HP, so TRS, NavAgent and Animated are
            // missing altogether; both ways of lacking the object must give the same message.
            bare = w.World.NewEntity();
            bare.Get<HP>();
        }
        int entities = w.World.EntityCount;
        Val[] args = fn switch
        {
            "stepto" => [w.Arg(bare), w.Arg(Vector3.One), w.Arg(1)],
            "moving" => [w.Arg(bare)],
            "moveto" => [w.Arg(bare), w.Arg(bare)],
            _ => [w.Arg(bare), w.Arg("Attack")],
        };
        Assert.Equal("Entity " + bare + " " + lacks, w.Fails(fn, args));
        Assert.Equal(entities, w.World.EntityCount);   // no request made
        w.Fx.AssertBalanced();
    }
}
