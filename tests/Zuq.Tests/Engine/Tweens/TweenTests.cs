/*
 * Tests easing curves, tween timing, sequences and tween recycling on a bare TweenManager, with no
 * engine or scene. A test makes tweens through To or Sequence, sets them up in a chain, and moves
 * time by calling Update with the scaled and the unscaled step. Values live in captured locals
 * that the tweens read and write, so assertions look straight at them. Setup has to come before
 * the first Update, since settings are locked once a tween runs. A tween that has died can be
 * handed out again after an update, which is what the recycling tests and TweenHandle are about.
 */
using System.Numerics;
using Zuq.Engine.Tweens;

namespace Zuq.Tests.Engine.Tweens;

public class EaseTests
{
    /// <summary>
    /// Each expected number is the curve at half time. InCubic gives 0.5³ = 0.125 and OutCubic
    /// mirrors it as 1 - 0.125 = 0.875. Unset expects 0.75, the same as OutQuad, because that is
    /// what a tween without an ease uses.
    /// </summary>
    [Theory]
    [InlineData(Ease.Unset, 0.75f)]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)]
    [InlineData(Ease.OutQuart, 0.9375f)]
    [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InQuint, 0.03125f)]
    [InlineData(Ease.OutQuint, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)]
    [InlineData(Ease.OutExpo, 0.96875f)]
    [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.1339746f)]
    [InlineData(Ease.OutCirc, 0.8660254f)]
    [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InElastic, -0.0528837f)]
    [InlineData(Ease.OutElastic, 1.0528837f)]
    [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)]
    [InlineData(Ease.OutBounce, 0.765625f)]
    [InlineData(Ease.InOutBounce, 0.5f)]
    [InlineData(Ease.Flash, 0.7071068f)]
    [InlineData(Ease.InFlash, 0.3535534f)]
    [InlineData(Ease.OutFlash, 0.8535534f)]
    [InlineData(Ease.InOutFlash, 0.5f)]
    public void Tween_at_fixed_frame_steps_starts_at_0_passes_the_curve_midpoint_and_ends_exactly_at_1(Ease ease, float mid)
    {
        var manager = new TweenManager();
        // Begins at a value that matches no expected result, so a setter that is not called shows
        // up.
        float value = -1f;
        var tween = manager.To(v => value = v, 0f, 1f, 1f).SetEase(ease);

        var seen = new List<float>();
        // Eight steps of 0.125 add up to exactly 1 in floats. Index 3 is therefore time 0.5 and
        // index 7 the end.
        for (int i = 0; i < 8; i++)
        {
            manager.Update(0.125f, 0.125f);
            seen.Add(value);
        }

        Assert.Equal(mid, seen[3], 4);
        // Compared without tolerance: the last write must be the end value itself, not a curve
        // result close to it.
        Assert.Equal(1f, seen[7]);
        Assert.False(tween.IsActive);
        // The curve function is asked directly here, so Unset is first replaced by the ease it
        // stands for in a tween.
        Assert.Equal(0f, EaseCurve.Evaluate(ease == Ease.Unset ? Ease.OutQuad : ease, 0f), 4);
    }

    [Fact]
    public void Every_script_ease_number_is_a_defined_curve_and_only_those_are_taken()
    {
        for (int i = 0; i <= 35; i++) Assert.True(Enum.IsDefined((Ease)i), $"ease {i}");
        // The sweep runs beyond both ends of the 0 to 35 range, so IsCurve is held to the enum's
        // own definition at the borders too.
        for (int i = -1; i <= 37; i++) Assert.Equal(Enum.IsDefined((Ease)i), EaseCurve.IsCurve((Ease)i));
        Assert.False(EaseCurve.IsCurve((Ease)int.MinValue));
        Assert.Throws<ArgumentOutOfRangeException>(() => new TweenManager().To(_ => { }, 0, 1, 1).SetEase((Ease)36));
        Assert.Throws<ArgumentOutOfRangeException>(() => new TweenManager().To(_ => { }, 0, 1, 1).SetEase((Ease)(-1)));
    }
}

public class TweenTimingTests
{
    [Fact]
    public void Tween_made_before_an_update_advances_in_it_and_completes_on_the_frame_its_time_runs_out()
    {
        var manager = new TweenManager();
        var events = new List<string>();
        Vector3 pos = new(1, 0, 0);
        // Y goes from 0 to 2 in 0.5 seconds, so four updates of 0.125 finish it. The logged Y
        // values pin the order: OnStart runs before the first write, OnComplete after the last
        // one, and OnKill after that.
        var tween = manager.To(() => pos, p => pos = p, new Vector3(1, 2, 0), 0.5f).SetEase(Ease.Linear)
            .OnStart(() => events.Add($"start {pos.Y}"))
            .OnComplete(() => events.Add($"complete {pos.Y}"))
            .OnKill(() => events.Add("kill"));

        manager.Update(0.125f, 0.125f);
        Assert.Equal(0.5f, pos.Y, 5);
        manager.Update(0.125f, 0.125f);
        manager.Update(0.125f, 0.125f);
        Assert.True(tween.IsActive);
        manager.Update(0.125f, 0.125f);

        Assert.Equal(new Vector3(1, 2, 0), pos);
        Assert.Equal(new[] { "start 0", "complete 2", "kill" }, events);
        Assert.False(tween.IsActive);
        // The finished tween is dropped in the same update that completes it, not in the next one.
        Assert.Equal(0, manager.Count);
    }

    [Fact]
    public void Start_value_is_read_when_the_delay_ends()
    {
        var manager = new TweenManager();
        float value = 0f;
        var tween = manager.To(() => value, v => value = v, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        manager.Update(0.25f, 0.25f);
        // Changed during the delay. A start value read at creation would still be 0, and the
        // halfway result would be 5 instead of 4 + (10 - 4) / 2 = 7.
        value = 4f;
        manager.Update(0.25f, 0.25f);
        Assert.Equal(4f, tween.StartValue);
        manager.Update(0.5f, 0.5f);
        Assert.Equal(7f, value, 4);
    }

    [Fact]
    public void Kept_tween_can_restart_and_time_scale_is_honoured_or_ignored()
    {
        var manager = new TweenManager();
        float scaled = 0f, unscaled = 0f;
        var a = manager.To(() => scaled, v => scaled = v, 1f, 1f).SetEase(Ease.Linear).SetAutoKill(false);
        manager.To(() => unscaled, v => unscaled = v, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true);

        // The first argument is scaled time and the second real time, so this is a paused game:
        // only the tween that ignores the time scale moves.
        manager.Update(0f, 0.5f);
        Assert.Equal(0f, scaled);
        Assert.Equal(0.5f, unscaled);

        manager.Update(2f, 2f);
        // With auto-kill off, a tween that has run out stays active but is no longer playing, so
        // it can be started again.
        Assert.True(a.IsActive && a.IsComplete && !a.IsPlaying);
        a.Restart();
        // Restart writes the start value at once, before any further update.
        Assert.Equal(0f, scaled);
        manager.Update(0.25f, 0.25f);
        Assert.Equal(0.25f, scaled, 5);
    }

    [Fact]
    public void Pause_holds_the_value_and_kill_leaves_it_or_completes_it()
    {
        var manager = new TweenManager();
        float a = 0f, b = 0f;
        var ta = manager.To(() => a, v => a = v, 1f, 1f).SetEase(Ease.Linear);
        bool completed = false;
        var tb = manager.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed = true);
        manager.Update(0.25f, 0.25f);
        ta.Pause();
        manager.Update(0.25f, 0.25f);
        Assert.Equal(0.25f, a, 5);
        ta.Play();
        manager.Update(0.25f, 0.25f);
        // Paused time is not made up afterwards: the tween has played two quarters out of three
        // updates.
        Assert.Equal(0.5f, a, 5);

        ta.Kill();
        // A plain kill leaves the value at 0.5, while this form first writes the end value and
        // runs OnComplete.
        tb.Kill(complete: true);
        manager.Update(0.25f, 0.25f);
        Assert.Equal(0.5f, a, 5);
        Assert.Equal(1f, b);
        Assert.True(completed);
        Assert.False(ta.IsActive || tb.IsActive);
    }

    [Fact]
    public void Loops_restart_or_run_back_and_endless_loops_never_complete()
    {
        var manager = new TweenManager();
        float r = 0f, y = 0f, e = 0f;
        int steps = 0;
        manager.To(() => r, v => r = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2);
        manager.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(2, LoopType.Yoyo);
        var endless = manager.To(() => e, v => e = v, 1f, 1f).SetEase(Ease.Linear).SetLoops(-1).OnStepComplete(() => steps++);

        // One and a quarter loops in a single step. The restarting tween is 0.25 into its second
        // pass, and the yoyo has come back from 1 to 0.75.
        manager.Update(1.25f, 1.25f);
        Assert.Equal(0.25f, r, 4);
        Assert.Equal(0.75f, y, 4);
        manager.Update(1f, 1f);
        // Both are past their two loops. A yoyo with an even number of loops ends where it began,
        // at 0.
        Assert.Equal(1f, r);
        Assert.Equal(0f, y);
        for (int i = 0; i < 10; i++) manager.Update(0.5f, 0.5f);
        Assert.True(endless.IsActive && !endless.IsComplete);
        // Total time is 1.25 + 1 + 10 × 0.5 = 7.25 seconds, so seven loops of one second have
        // ended.
        Assert.Equal(7, steps);
        // An endless tween has no final loop to jump to, so completing it changes nothing.
        endless.Complete();
        Assert.False(endless.IsComplete);
    }

    [Fact]
    public void Linked_tween_dies_with_its_object_and_kill_by_target_finds_it()
    {
        var manager = new TweenManager();
        bool alive = true;
        float a = 0f, b = 0f;
        var target = new object();
        var linked = manager.To(() => a, v => a = v, 1f, 1f).SetLink(() => alive);
        var targeted = manager.To(() => b, v => b = v, 1f, 1f).SetTarget(target);
        manager.Update(0.25f, 0.25f);
        // Stored instead of written as a number, so the check is only that the update which
        // notices the dead link does not move the value again.
        float reached = a;
        alive = false;
        manager.Update(0.25f, 0.25f);
        Assert.False(linked.IsActive);
        Assert.Equal(reached, a);

        Assert.True(manager.IsTweening(target));
        Assert.Equal(1, manager.Kill(target));
        Assert.False(targeted.IsActive);
        Assert.False(manager.IsTweening(target));
    }

    [Fact]
    public void Relative_from_and_blendable_tweens()
    {
        var manager = new TweenManager();
        float rel = 5f, from = 5f;
        Vector3 pos = Vector3.Zero;
        // Relative means the end is an offset: 5 + 2 = 7, with 6 halfway.
        manager.To(() => rel, v => rel = v, 2f, 1f).SetRelative().SetEase(Ease.Linear);
        // From swaps the direction: it starts at the given 0 and runs to the value it found, 5, so
        // halfway is 2.5.
        manager.To(() => from, v => from = v, 0f, 1f).From().SetEase(Ease.Linear);
        // Blendable tweens add their change since the last update instead of writing an absolute
        // value, so two can share one vector. After 0.5 seconds X has gained 0.5 and the shorter
        // tween its full 2 on Z.
        manager.To(() => pos, p => pos = p, new Vector3(1, 0, 0), 1f).SetBlendable().SetEase(Ease.Linear);
        manager.To(() => pos, p => pos = p, new Vector3(0, 0, 2), 0.5f).SetBlendable().SetEase(Ease.Linear);

        manager.Update(0.5f, 0.5f);
        Assert.Equal(6f, rel, 4);
        Assert.Equal(2.5f, from, 4);
        Assert.True(Vector3.Distance(pos, new Vector3(0.5f, 0, 2)) < 1e-5f, $"{pos}");
        pos.Y = 3f; // someone else moves it too: the blend keeps that
        manager.Update(0.5f, 0.5f);
        Assert.Equal(7f, rel, 4);
        Assert.Equal(5f, from, 4);
        Assert.True(Vector3.Distance(pos, new Vector3(1, 3, 2)) < 1e-5f, $"{pos}");
    }

    [Fact]
    public void Throwing_callback_kills_only_its_own_tween_and_is_reported()
    {
        var errors = new List<Exception>();
        var manager = new TweenManager { Failed = errors.Add };
        float ok = 0f;
        // The setter throws on its first write. The tween must then be killed, since a second
        // throw in the next update would add another entry to errors.
        var bad = manager.To(_ => throw new InvalidOperationException("boom"), 0f, 1f, 1f);
        manager.To(() => ok, v => ok = v, 1f, 1f).SetEase(Ease.Linear);
        manager.Update(0.5f, 0.5f);
        manager.Update(0.25f, 0.25f);
        Assert.Single(errors);
        Assert.False(bad.IsActive);
        Assert.Equal(0.75f, ok, 5);
    }

    [Fact]
    public void Bad_settings_fail_clearly()
    {
        var manager = new TweenManager();
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.To(_ => { }, 0, 1, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => manager.To(_ => { }, 0, 1, float.NaN));
        var t = manager.To(_ => { }, 0, 1, 1f);
        // Zero loops has no meaning, whereas -1 is the accepted value for endless.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetLoops(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetDelay(-1));
        manager.Update(0.1f, 0.1f);
        // After its first update a tween has started, so its settings are locked and it can no
        // longer be put into a sequence.
        Assert.Throws<InvalidOperationException>(() => t.SetLoops(2));
        Assert.Throws<InvalidOperationException>(() => manager.Sequence().Append(t));
    }
}

public class SequenceTests
{
    /// <summary>
    /// Builds the timeline the order test relies on: "begin" at 0, a from 0 to 0.5, a gap to 0.75
    /// where a callback sits, then b to 1.25. Join starts its tween together with b and ends at 1,
    /// and the inserted callback uses an absolute time that does not move the end. The values are
    /// returned as functions because lambdas cannot capture out parameters.
    /// </summary>
    private static Sequence Build(TweenManager manager, List<string> log, out Func<float> a, out Func<float> b)
    {
        float va = 0f, vb = 0f;
        a = () => va;
        b = () => vb;
        var s = manager.Sequence();
        s.AppendCallback(() => log.Add("begin"));
        s.Append(manager.To(() => va, v => va = v, 1f, 0.5f).SetEase(Ease.Linear)
            .OnStart(() => log.Add("a start")).OnComplete(() => log.Add("a done")));
        s.AppendInterval(0.25f);
        s.AppendCallback(() => log.Add("after interval"));
        s.Append(manager.To(() => vb, v => vb = v, 1f, 0.5f).SetEase(Ease.Linear)
            .OnStart(() => log.Add("b start")).OnComplete(() => log.Add("b done")));
        s.Join(manager.To(_ => { }, 0f, 1f, 0.25f).OnComplete(() => log.Add("joined done")));
        s.InsertCallback(0.1f, () => log.Add("at 0.1"));
        s.OnComplete(() => log.Add("sequence done"));
        return s;
    }

    /// <summary>
    /// Sorted by time, and by order of adding where times are equal, as for "begin" and "a start"
    /// at 0. The joined tween finishes at 1, before b at 1.25.
    /// </summary>
    private static readonly string[] s_order =
    {
        "begin", "a start", "at 0.1", "a done", "after interval", "b start", "joined done", "b done", "sequence done",
    };

    /// <summary>
    /// The step of 10 crosses the whole timeline in one update, where the order could easily
    /// collapse. The smaller steps spread the same events over several frames.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.125f)]
    [InlineData(10f)]
    public void Callbacks_fire_once_each_in_timeline_order_whatever_the_frame_step(float step)
    {
        var manager = new TweenManager();
        var log = new List<string>();
        var s = Build(manager, log, out var a, out var b);
        Assert.Equal(1.25f, s.Duration);
        // The cap keeps a sequence that fails to finish from hanging the test. The smallest step
        // needs only about 25 updates.
        for (int i = 0; i < 100 && s.IsActive; i++) manager.Update(step, step);

        Assert.Equal(s_order, log);
        Assert.Equal(1f, a());
        Assert.Equal(1f, b());
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Items_wait_for_their_place_and_read_start_values_when_reached()
    {
        var manager = new TweenManager();
        Vector3 p = Vector3.Zero;
        var s = manager.Sequence()
            .Append(manager.To(() => p, v => p = v, new Vector3(0, 0, 2), 0.5f).SetEase(Ease.Linear))
            .Append(manager.To(() => p, v => p = v, new Vector3(0, 0, 1), 0.5f).SetRelative().SetEase(Ease.Linear));
        manager.Update(0.25f, 0.25f);
        Assert.Equal(1f, p.Z, 5);
        // Now at 0.75 seconds, halfway through the second hop: 2 + 0.5 × 1 = 2.5. A start value
        // read while building would give 0.5.
        manager.Update(0.5f, 0.5f);
        // The second hop started from where the first ended, not from where the sequence began.
        Assert.Equal(2.5f, p.Z, 5);
        manager.Update(0.25f, 0.25f);
        Assert.Equal(3f, p.Z, 5);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Restarting_sequence_replays_its_items_and_callbacks_every_loop()
    {
        var manager = new TweenManager();
        int begins = 0, ends = 0;
        float v = 0f;
        var s = manager.Sequence()
            .AppendCallback(() => begins++)
            .Append(manager.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear))
            .AppendCallback(() => ends++)
            .SetLoops(-1);
        manager.Update(0.5f, 0.5f);
        Assert.Equal(0.5f, v, 5);
        // At 1.5 seconds the second loop is halfway. The item must run again from its first start
        // value of 0, because reading v afresh at the loop's start would find 1 and leave nothing
        // to move.
        manager.Update(1f, 1f);
        Assert.Equal(0.5f, v, 5);
        manager.Update(1f, 1f);
        // At 2.5 seconds three loops have begun and two have ended.
        Assert.Equal((3, 2), (begins, ends));
        s.Kill();
        Assert.False(s.IsActive);
    }

    [Fact]
    public void Killing_a_sequence_without_completing_leaves_values_where_they_are()
    {
        var manager = new TweenManager();
        float v = 0f;
        var inner = manager.To(() => v, x => v = x, 1f, 1f).SetEase(Ease.Linear);
        var s = manager.Sequence().Append(inner);
        manager.Update(0.5f, 0.5f);
        s.Kill();
        manager.Update(0.5f, 0.5f);
        Assert.Equal(0.5f, v, 5);
        // A sequence owns its items, so killing it kills them as well, and a dead sequence accepts
        // no more items.
        Assert.False(inner.IsActive);
        Assert.Throws<InvalidOperationException>(() => s.AppendInterval(1));
    }

    // Where a nested item sits at an awkward time, (start + length) - start comes out a hair short of the
    // length in floats; the item must still reach its end (and its closing callback) when the parent does.
    [Theory]
    [InlineData(1.7f, 10f)]
    [InlineData(2.3f, 1f / 60)]
    [InlineData(1.2345f, 1f / 60)]
    [InlineData(2.9f, 0.1f)]
    public void A_nested_sequence_completes_with_its_parent_wherever_it_sits(float wait, float step)
    {
        var manager = new TweenManager();
        int arrived = 0, finished = 0;
        float v = 0f;
        // Paused here, yet it must still play: once nested, its time comes from the outer
        // sequence.
        var inner = manager.Sequence().Paused();
        inner.Append(manager.To(x => v = x, 0f, 1f, 0.8f).SetEase(Ease.InQuad));
        inner.AppendCallback(() => arrived++);
        var outer = manager.Sequence().AppendInterval(wait).Append(inner).AppendCallback(() => finished++);
        // The cap only guards against a sequence that does not end. The longest case here lasts
        // 3.7 seconds.
        for (int i = 0; i < 1000 && outer.IsActive; i++) manager.Update(step, step);

        Assert.False(outer.IsActive);
        Assert.Equal((1, 1), (arrived, finished));
        Assert.Equal(1f, v);
        Assert.True(inner.IsComplete);
    }

    [Fact]
    public void A_prepended_wait_keeps_the_last_items_at_the_end()
    {
        var manager = new TweenManager();
        int arrived = 0;
        var inner = manager.Sequence().AppendInterval(0.8f).AppendCallback(() => arrived++);
        // Prepending shifts the items already present, so inner runs from 1.7 to 2.5 and the outer
        // end moves to 2.5 with it. If the end stayed behind, the callback at inner's last moment
        // would be missed.
        var outer = manager.Sequence().AppendInterval(0.5f).Append(inner).PrependInterval(1.2f);
        for (int i = 0; i < 1000 && outer.IsActive; i++) manager.Update(1f / 60, 1f / 60);
        Assert.Equal(1, arrived);
        Assert.True(inner.IsComplete);
    }
}

public class TweenRecyclingTests
{
    /// <summary>
    /// Runs one scenario for the different ways a tween can die. A handle taken from the first use
    /// must turn dead and stay powerless once the same object serves a second use.
    /// </summary>
    [Theory]
    [InlineData("completes")]
    [InlineData("killed")]
    [InlineData("killed completing")]
    [InlineData("killed by target")]
    [InlineData("all killed")]
    [InlineData("link ends")]
    public void A_dead_tween_is_reused_and_a_handle_to_its_old_use_leaves_the_new_one_alone(string death)
    {
        var manager = new TweenManager();
        var target = new object();
        bool alive = true;
        float old = 0f, now = 0f;
        int oldCompletes = 0;
        var first = manager.To(() => old, v => old = v, 1f, 0.5f).SetTarget(target).SetLink(() => alive).OnComplete(() => oldCompletes++);
        // The handle remembers which use of the tween it was taken from, not just the object, so
        // it can tell the two uses apart later.
        TweenHandle stale = first;
        manager.Update(0.25f, 0.25f);
        switch (death)
        {
            case "completes": manager.Update(0.5f, 0.5f); break;
            case "killed": first.Kill(); break;
            case "killed completing": first.Kill(complete: true); break;
            case "killed by target": manager.Kill(target); break;
            case "all killed": manager.KillAll(); break;
            case "link ends": alive = false; break;
        }
        // A step of zero moves no value, but it lets the manager notice an ended link and makes
        // the dead tween available for reuse.
        manager.Update(0f, 0f);
        Assert.False(stale.IsActive);
        int completesAtDeath = oldCompletes;

        var second = manager.To(() => now, v => now = v, 1f, 1f).SetEase(Ease.Linear);
        // Same instance, so any leftover of the first use would act on the second.
        Assert.Same(first, second);
        Assert.Null(stale.Tween);
        Assert.False(stale.IsActive || stale.IsPlaying || stale.IsComplete);
        stale.Pause();
        stale.Complete();
        stale.Rewind();
        stale.Kill(complete: true);
        Assert.Equal(0, manager.Kill(target));
        // The first use was linked to this flag. If that link had survived, the next update would
        // kill the new tween.
        alive = false;

        TweenHandle current = second;
        Assert.NotEqual(stale, current);
        Assert.True(current.IsActive && current.IsPlaying);
        manager.Update(0.5f, 0.5f);
        Assert.Equal(0.5f, now, 5);
        manager.Update(0.5f, 0.5f);
        Assert.Equal(1f, now);
        Assert.False(current.IsActive);
        // Compared with the count at death and not with a fixed number, because some of the cases
        // complete the tween and others do not.
        Assert.Equal(completesAtDeath, oldCompletes);
    }

    [Fact]
    public void A_reused_tween_starts_from_the_defaults_and_holds_nothing_of_its_last_use()
    {
        var manager = new TweenManager();
        float v = 0f;
        // Moves the settings away from their defaults, so one that is not reset shows in the
        // second use. Auto-kill is off, so the tween outlives its 2.5 seconds and needs the
        // explicit kill below.
        var first = manager.To(() => v, x => v = x, 2f, 1f).SetRelative().SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo)
            .SetDelay(0.5f).SetAutoKill(false).SetUpdate(true).SetTarget(new object()).SetId("old");
        manager.Update(5f, 5f);
        first.Kill();
        manager.Update(0f, 0f);

        var second = manager.To(() => v, x => v = x, 3f, 1f);
        Assert.Same(first, second);
        Assert.Equal((1, LoopType.Restart, 0f, Ease.OutQuad, true, false), (second.Loops, second.LoopType, second.Delay, second.Ease, second.AutoKill, second.IgnoreTimeScale));
        Assert.Null(second.Target);
        Assert.Null(second.Id);
        Assert.False(second.IsRelative || second.HasStarted || second.IsComplete);
        v = 0f;
        // Only scaled time moves here. Had the old SetUpdate(true) survived, the value would stay
        // at 0. OutQuad at half time is 0.75, so 3 × 0.75 = 2.25 is expected.
        manager.Update(0.5f, 0f);
        Assert.Equal(3f * 0.75f, v, 5);
        Assert.Equal(3f, second.EndValue);
    }

    [Fact]
    public void A_sequence_comes_back_empty_with_its_items_and_old_callbacks_never_fire_again()
    {
        var manager = new TweenManager();
        var log = new List<string>();
        float a = 0f;
        var item = manager.To(x => a = x, 0f, 1f, 0.5f);
        var first = manager.Sequence().AppendCallback(() => log.Add("old begin")).Append(item)
            .AppendCallback(() => log.Add("old end")).SetLoops(2);
        // Stops at 0.75 seconds, halfway through the second loop, so the sequence is killed with
        // an item running and a callback still pending.
        manager.Update(0.75f, 0.75f);
        first.Kill();
        manager.Update(0f, 0f);
        log.Clear();

        var reusedItem = manager.To(x => a = x, 0f, 2f, 1f).SetEase(Ease.Linear);
        var second = manager.Sequence();
        Assert.Same(first, second);
        // The nested item is recycled along with its sequence and can be taken separately, as a
        // plain tween.
        Assert.Same(item, reusedItem);
        // A fresh sequence defaults to a linear ease, unlike a single tween, which defaults to
        // OutQuad.
        Assert.Equal((0, 0f, 1, Ease.Linear), (second.Count, second.Duration, second.Loops, second.Ease));
        second.Append(reusedItem).AppendCallback(() => log.Add("new end"));
        for (int i = 0; i < 10; i++) manager.Update(0.25f, 0.25f);
        Assert.Equal(["new end"], log);
        Assert.Equal(2f, a);
        Assert.False(second.IsActive);
    }

    [Fact]
    public void A_tween_that_dies_in_an_update_is_not_handed_out_again_before_the_update_ends()
    {
        var manager = new TweenManager();
        Tweener<float>? next = null;
        // Asks for a tween from inside the callback of one that is just finishing. Handing back
        // the same object would let the rest of that update's clean-up hit the new use.
        var first = manager.To(_ => { }, 0f, 1f, 0.5f).OnComplete(() => next = manager.To(_ => { }, 0f, 1f, 0.5f));
        manager.Update(1f, 1f);
        Assert.NotNull(next);
        Assert.NotSame(first, next);
        Assert.True(next.IsActive);
        Assert.False(first.IsActive);
    }

    [Fact]
    public void A_pooled_tween_keeps_nothing_of_its_last_use_alive()
    {
        var manager = new TweenManager();
        var gone = TweenAndDrop(manager);
        manager.Update(1f, 1f);
        // The second collection picks up what the finalizers released, so the weak reference gives
        // a dependable answer.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(gone.TryGetTarget(out _));
    }

    /// <summary>
    /// Must not be inlined: the local would then live in the test's own frame and could keep the
    /// object reachable during the collection.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference<object> TweenAndDrop(TweenManager manager)
    {
        var thing = new Swatch();
        // The object is referenced from the tween's state, a sequence callback, the target and the
        // kill callback, so one reference left in the pool is enough to fail the test.
        manager.Sequence().Append(manager.To(thing, static s => s.Value, static (s, v) => s.Value = v, 1f, 0.5f))
            .AppendCallback(() => thing.Value = 2f).SetTarget(thing).OnKill(() => thing.Value = 3f);
        return new WeakReference<object>(thing);
    }

    private sealed class Swatch
    {
        public float Value;
    }

    [Fact]
    public void An_empty_handle_answers_as_for_a_dead_tween()
    {
        TweenHandle none = default;
        Assert.False(none.IsSet || none.IsActive || none.IsPlaying);
        // An unset handle takes control calls silently, so callers need no check for having
        // started a tween.
        none.Kill();
        none.Restart();
        Assert.Null(none.Tween);
        // Converting a null tween gives the same empty handle and does not throw.
        Assert.Equal(default, (TweenHandle)(Tween?)null);
    }
}
