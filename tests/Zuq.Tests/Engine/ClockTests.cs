/*
 * Checks what hangs on the engine's frame loop: scaled and unscaled time, work posted from other
 * threads, awaits in game code, R3 timers and destroy notifications, and also the random
 * generator. A TestEngine advances simulated time by a fixed step, 1/60 s by default, only when
 * Frames is called, so expected times follow from frame counts. Tests that involve real threads
 * must let real time pass as well, or step a frame after the worker has finished. The random
 * generator tests need no engine.
 */
using R3;
using Zuq.Engine;

namespace Zuq.Tests.Engine;

public class ClockTests
{
    [Fact]
    public void TheHeadlessClock_IsExact()
    {
        using var e = new TestEngine();
        e.Frames(60);
        Assert.Equal(60, Time.FrameCount);
        Assert.Equal(1.0, Time.ElapsedAsDouble, 9);
        Assert.Equal(1.0, Time.RealtimeSinceStartupAsDouble, 9);
        Time.TimeScale = 0.5f;
        e.Frames(60);
        // Sixty frames at half scale add 0.5 s to scaled time but a full second to unscaled time.
        Assert.Equal(1.5, Time.ElapsedAsDouble, 9);
        Assert.Equal(2.0, Time.UnscaledElapsed, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = float.NaN);
    }

    [Fact]
    public async Task WorkPostedFromAWorker_RunsOnTheMainThreadDuringAFrame()
    {
        using var e = new TestEngine();
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = -1;
        long ranInFrame = -1;
        await Task.Run(() => e.Host.Context.Post(_ =>
        {
            ranOn = Environment.CurrentManagedThreadId;
            ranInFrame = Time.FrameCount;
        }, null));
        // Posting only queues the callback; it has not run although the worker has finished.
        Assert.Equal(-1, ranOn);
        // The test may resume on a different thread after the await, so the host is made current
        // on this one, and the thread id is read afresh below instead of being compared with the
        // earlier one.
        e.Host.MakeCurrent();
        e.Frames(1);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        Assert.Equal(1, ranInFrame);
        _ = mainThread;
    }

    /// <summary>
    /// Touches the engine from a second thread while the first is inside Update. Join holds the
    /// frame open until the worker is done, so the attempt surely falls within a running frame.
    /// </summary>
    private sealed class WorkerMisuse : Behaviour
    {
        public Exception? Seen;
        protected override void Update()
        {
            if (Seen is not null) return;
            // A thread of its own: a waited-on task could run inline on this very thread.
            var worker = new Thread(() =>
            {
                // The exception is kept for the test to inspect; left unhandled on a plain thread
                // it would end the process.
                try { new SceneObject("from a worker"); }
                catch (Exception e) { Seen = e; }
            });
            worker.Start();
            worker.Join();
        }
    }

    [Fact]
    public void AWorkerThread_CannotReachTheEngineWhileItRunsAFrame()
    {
        using var e = new TestEngine();
        var m = new SceneObject("m").AddComponent<WorkerMisuse>();
        e.Frames(1);
        Assert.IsType<InvalidOperationException>(m.Seen);
        Assert.Contains("worker thread", m.Seen!.Message);
    }

    private sealed class AsyncUser : Behaviour
    {
        public readonly List<string> Log = new();
        public int MainThread;
        protected override void Start() => Go();
        /// <summary>
        /// Returns to Start at the await, so the frame goes on without waiting for the worker. The
        /// second log entry is written only when the continuation runs.
        /// </summary>
        private async void Go()
        {
            MainThread = Environment.CurrentManagedThreadId;
            Log.Add($"before@{Time.FrameCount}");
            await Task.Run(() => Thread.Sleep(1));
            Log.Add($"after@{Time.FrameCount}:{Environment.CurrentManagedThreadId == MainThread}");
        }
    }

    [Fact]
    public void AwaitInGameCode_ResumesOnTheMainThreadInALaterFrame()
    {
        using var e = new TestEngine();
        var u = new SceneObject("a").AddComponent<AsyncUser>();
        e.Frames(1);
        var deadline = DateTime.UtcNow.AddSeconds(3);
        // The worker sleeps in real time, which simulated frames do not advance, so the loop
        // sleeps between frames. The deadline keeps a lost continuation from hanging the test.
        while (u.Log.Count < 2 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(1);
            e.Frames(1);
        }
        Assert.Equal("before@1", u.Log[0]);
        // The frame number is left open because it depends on how soon the worker finishes.
        Assert.StartsWith("after@", u.Log[1]);
        Assert.EndsWith(":True", u.Log[1]);
    }

    [Fact]
    public void R3_RunsOnTheEngineFramesAndClock()
    {
        using var e = new TestEngine();
        var frames = new List<long>();
        using var sub = Observable.EveryUpdate().Subscribe(_ => frames.Add(Time.FrameCount));
        int unscaledTicks = 0, scaledTicks = 0;
        using var t1 = Observable.Timer(TimeSpan.FromSeconds(0.5)).Subscribe(_ => unscaledTicks++);
        // Given the scaled provider, this timer stands still while TimeScale is 0; the one above
        // follows unscaled time.
        using var t2 = Observable.Timer(TimeSpan.FromSeconds(0.5), e.Host.ScaledTimeProvider).Subscribe(_ => scaledTicks++);
        Time.TimeScale = 0;
        // The timers are due after 30 frames of 1/60 s. Stopping at 29 and going on to 31 keeps
        // the checks off the exact boundary.
        e.Frames(29);
        Assert.Equal(0, unscaledTicks);
        e.Frames(2);
        Assert.Equal(1, unscaledTicks);
        Assert.Equal(0, scaledTicks);
        Time.TimeScale = 1;
        e.Frames(31);
        Assert.Equal(1, scaledTicks);
        // Updates arrive in the paused frames too: 29 + 2 + 31 = 62, with none missed or repeated.
        Assert.Equal(Enumerable.Range(1, 62).Select(i => (long)i), frames);
    }

    [Fact]
    public async Task R3Timers_WithNoEngineInReach_RunOnSystemTime()
    {
        using (new TestEngine()) { } // the process defaults now route to engines
        var fired = new TaskCompletionSource();
        // Subscribing on a pool thread keeps the timer away from a thread on which an engine was
        // made current.
        await Task.Run(() => Observable.Timer(TimeSpan.FromMilliseconds(1)).Subscribe(_ => fired.TrySetResult()));
        // A generous bound: the timer is due after 1 ms, but a loaded machine may be slow to run it.
        Assert.Same(fired.Task, await Task.WhenAny(fired.Task, Task.Delay(15000)));
    }

    [Fact]
    public void DestroyNotifications_FireOnDestroy_OrAtOnceForAnObjectAlreadyGone()
    {
        using var e = new TestEngine();
        var o = new SceneObject("o");
        var child = new SceneObject("c", o.Transform);
        int fired = 0, childFired = 0, ticks = 0;
        o.OnDestroyAsObservable().Subscribe(_ => fired++);
        child.Transform.OnDestroyAsObservable().Subscribe(_ => childFired++);
        // AddTo ties the subscription to the object's life, so ticks must stop growing once it is
        // gone.
        Observable.EveryUpdate().Subscribe(_ => ticks++).AddTo(o);
        e.Frames(2);
        SceneObject.Destroy(o);
        // Destroy only marks the object; the notifications come with the next frame, the child's
        // along with its parent's.
        Assert.Equal(0, fired);
        e.Frames(1);
        Assert.Equal((1, 1), (fired, childFired));
        int before = ticks;
        e.Frames(3);
        Assert.Equal(before, ticks);

        int late = 0;
        o.OnDestroyAsObservable().Subscribe(_ => late++);
        ((SceneObject?)null).OnDestroyAsObservable().Subscribe(_ => late++);
        // One from the destroyed object and one from the null reference, both during Subscribe
        // with no frame run.
        Assert.Equal(2, late);
    }

    [Fact]
    public void Random_IsSeedable_AndItsStateReplays()
    {
        var g = new RandomGenerator(42);
        var first = Enumerable.Range(0, 5).Select(_ => g.Range(0, 1000)).ToArray();
        g.InitState(42);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => g.Range(0, 1000)).ToArray());
        // State must be a snapshot: drawing the next values may not change the saved one, or the
        // replay would differ.
        var saved = g.State;
        var next = Enumerable.Range(0, 5).Select(_ => g.Value).ToArray();
        g.State = saved;
        Assert.Equal(next, Enumerable.Range(0, 5).Select(_ => g.Value).ToArray());
        Assert.Throws<ArgumentException>(() => g.State = default);

        var counts = new int[3];
        // The integer upper bound is exclusive, so -1..1 shifts to indexes 0..2; a drawn 2 would
        // overrun the array. About 1000 hits are expected per bucket, and the fixed seed makes the
        // counts the same on each run.
        for (int i = 0; i < 3000; i++) counts[g.Range(-1, 2) + 1]++;
        Assert.All(counts, c => Assert.InRange(c, 850, 1150));
        // An empty range gives back its lower bound instead of throwing.
        Assert.Equal(5, g.Range(5, 5));
        for (int i = 0; i < 1000; i++) Assert.InRange(g.Range(2f, 3f), 2f, 3f);
        Assert.InRange(g.InsideUnitSphere().Length(), 0f, 1.0001f);
        Assert.Equal(1f, g.OnUnitSphere().Length(), 3);
    }

    [Fact]
    public void Random_IsSafeAcrossThreads()
    {
        var g = new RandomGenerator(7);
        // Eight loops share one generator, so unsynchronised updates could spoil its state; the
        // check after the loop looks for a state that has collapsed to zero.
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 10_000; i++) Assert.InRange(g.Range(0, 10), 0, 9);
        });
        var s = g.State;
        Assert.NotEqual(0u, s.S0 | s.S1 | s.S2 | s.S3);
    }
}
