/*
 * Checks when routines start, resume and end, counted in frames of 1/60 s. StartRoutine runs a
 * routine at once up to its first yield, and later steps happen inside frames, so the tests log
 * Time.FrameCount and compare exact numbers. What is yielded decides the wait: null, a wait
 * object, a task, another enumerator or a started routine. The last tests cover how routines end
 * early, through their object, through StopRoutine or through an exception.
 */
using System.Collections;
using Zuq.Engine;

namespace Zuq.Tests.Engine;

public class RoutineTests
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        /// <summary>
        /// Logs the frame before and after one wait, so a test can try different wait objects with
        /// the same routine.
        /// </summary>
        public IEnumerator Waits(object wait, string tag)
        {
            Log.Add($"{tag}:start@{Time.FrameCount}");
            yield return wait;
            Log.Add($"{tag}:end@{Time.FrameCount}");
        }
    }

    private static Host MakeHost() => new SceneObject("R").AddComponent<Host>();

    [Fact]
    public void ScaledAndRealtimeWaits_UnderTimeScaleZero()
    {
        using var e = new TestEngine();
        var h = MakeHost();
        e.Frames(1);
        Time.TimeScale = 0;
        var scaled = h.StartRoutine(h.Waits(new WaitForSeconds(0.5f), "scaled"));
        var real = h.StartRoutine(h.Waits(new WaitForSecondsRealtime(0.5f), "real"));
        // 29 frames are about 0.483 s, just short of the half second, so the next frame is the one
        // that ends the wait.
        e.Frames(29);
        Assert.False(real.IsDone);
        e.Frames(1); // 30 frames of 1/60 s: half a real second
        Assert.True(real.IsDone);
        // These frames add no scaled time, so the scaled wait still needs its whole half second
        // afterwards: it ends in frame 1 + 30 + 100 + 30 = 161.
        e.Frames(100);
        Assert.False(scaled.IsDone);
        Time.TimeScale = 1;
        e.Frames(30);
        Assert.True(scaled.IsDone);
        Assert.Equal(["scaled:start@1", "real:start@1", "real:end@31", "scaled:end@161"], h.Log);
    }

    [Fact]
    public void NullWaitsOneFrame_NestedRoutinesRunInline_AndYieldingARoutineWaitsForIt()
    {
        using var e = new TestEngine();
        var h = MakeHost();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add($"inner@{Time.FrameCount}");
            yield return null;
            log.Add($"inner-end@{Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            log.Add($"outer@{Time.FrameCount}");
            // A bare enumerator runs as part of this routine: it starts in the same frame, and the
            // outer one goes on in the very frame the inner one ends, frame 2.
            yield return Inner();
            log.Add($"outer-after@{Time.FrameCount}");
            var other = h.StartRoutine(Inner());
            // A started routine runs on its own and is only waited for: it ends in frame 3, and
            // this one resumes in frame 4.
            yield return other;
            log.Add($"outer-end@{Time.FrameCount}");
        }
        e.Frames(1);
        h.StartRoutine(Outer());
        e.Frames(5);
        Assert.Equal(["outer@1", "inner@1", "inner-end@2", "outer-after@2", "inner@2", "inner-end@3", "outer-end@4"], log);
    }

    [Fact]
    public void WaitUntil_WaitForFixedUpdate_AndTasks()
    {
        using var e = new TestEngine();
        var h = MakeHost();
        bool flag = false;
        var tcs = new TaskCompletionSource();
        var until = h.StartRoutine(h.Waits(new WaitUntil(() => flag), "until"));
        var task = h.StartRoutine(h.Waits(tcs.Task, "task"));
        var fixedStep = h.StartRoutine(h.Waits(new WaitForFixedUpdate(), "fixed"));
        e.Frames(1);   // 1/60 s: no fixed step yet
        Assert.False(fixedStep.IsDone);
        e.Frames(1);   // 2/60 s: one fixed step
        Assert.True(fixedStep.IsDone);
        Assert.Contains("fixed:end@2", h.Log);
        // Both are set between frames, and the waiting routines notice it in the next one.
        flag = true;
        tcs.SetResult();
        e.Frames(1);
        Assert.True(until.IsDone);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void Routines_StopWithTheirObject_ButNotWhenOnlyTheBehaviourIsSwitchedOff()
    {
        using var e = new TestEngine();
        var h = MakeHost();
        // It never ends by itself, so IsDone can only become true by stopping it.
        IEnumerator Forever() { while (true) yield return null; }
        var a = h.StartRoutine(Forever());
        h.Enabled = false;
        e.Frames(2);
        Assert.False(a.IsDone);
        h.SceneObject.SetActive(false);
        // Deactivating the object stops its routines at once, without a frame in between.
        Assert.True(a.IsDone);
        h.SceneObject.SetActive(true);
        var b = h.StartRoutine(Forever());
        var c = h.StartRoutine(Forever());
        h.StopRoutine(c);
        Assert.True(c.IsDone);
        SceneObject.Destroy(h.SceneObject);
        // The frame lets the destruction take effect before b is checked.
        e.Frames(1);
        Assert.True(b.IsDone);
        // Stopped routines must also leave the host's list, or it would grow for as long as the
        // engine runs.
        Assert.Equal(0, e.Host.Routines.Count);
        var inactive = new SceneObject("off");
        inactive.SetActive(false);
        var ih = inactive.AddComponent<Host>();
        Assert.Throws<InvalidOperationException>(() => ih.StartRoutine(Forever()));
    }

    [Fact]
    public void AThrowingRoutine_EndsAndIsReported()
    {
        using var e = new TestEngine();
        var h = MakeHost();
        IEnumerator Bad()
        {
            yield return null;
            throw new InvalidOperationException("bad step");
        }
        var r = h.StartRoutine(Bad());
        // The throw comes in the second step, inside a frame. The engine catches it and reports it
        // through CallbackFailed, which fills e.Errors, so Frames itself does not throw.
        e.Frames(3);
        Assert.True(r.IsDone);
        Assert.Equal("bad step", Assert.Single(e.Errors).Message);
    }
}
