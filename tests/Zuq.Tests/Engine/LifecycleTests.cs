/*
 * Checks when and in what order the engine calls a behaviour's callbacks, from waking to quitting.
 * A test starts a TestEngine, builds scene objects, drives them with Frames and compares what was
 * written down. The Recorder journal and the Quitter list are static, so they are emptied before
 * the objects are made; otherwise entries from another test would mix in. Recorder takes hooks
 * such as OnUpdate and OnStart, which let a test destroy, disable or throw in the middle of a
 * callback. FixedCounter counts calls instead, for the tests of time steps and callback lists.
 */
using Zuq.Engine;

namespace Zuq.Tests.Engine;

public class LifecycleTests
{
    /// <summary>
    /// The object is deactivated before the component goes on. The other way round, Awake and
    /// OnEnable would already have run by the time Make returns.
    /// </summary>
    private static Recorder Make(string name, Transform? parent = null, bool active = true)
    {
        var o = new SceneObject(name, parent);
        if (!active) o.SetActive(false);
        return o.AddComponent<Recorder>();
    }

    /// <summary>
    /// Each expected string is the whole journal joined by spaces, and a bar is a Mark. What stands
    /// between two bars ran between those two calls, so "| A.Awake A.OnEnable |" says that creation
    /// ran nothing and activation ran both.
    /// </summary>
    [Theory]
    [InlineData("created inactive, then activated",
        "| A.Awake A.OnEnable | A.Start A.Update A.LateUpdate | A.Update A.LateUpdate")]
    [InlineData("disabled mid-frame by an earlier update",
        "A.Awake A.OnEnable B.Awake B.OnEnable | A.Start B.Start A.Update B.Update A.LateUpdate B.LateUpdate | A.Update B.OnDisable A.LateUpdate")]
    [InlineData("destroyed during its own update",
        "A.Awake A.OnEnable | A.Start A.Update A.OnDisable A.OnDestroy |")]
    [InlineData("child of a destroyed parent",
        "P.Awake P.OnEnable C.Awake C.OnEnable | P.Start C.Start P.Update C.Update P.LateUpdate C.LateUpdate | P.Update P.OnDisable C.OnDisable P.OnDestroy C.OnDestroy")]
    [InlineData("component added during start",
        "A.Awake A.OnEnable | A.Start A.Awake A.OnEnable A.Start A.Update A.Update A.LateUpdate A.LateUpdate")]
    [InlineData("inactive object destroyed before it ever woke",
        "| |")]
    public void CallbackOrder(string scenario, string expected)
    {
        using var e = new TestEngine();
        Recorder.Clear();
        var log = new List<string>();
        void Mark() => Recorder.Journal.Add("|");
        switch (scenario)
        {
            case "created inactive, then activated":
            {
                var a = Make("A", active: false);
                Mark();
                // Awake and OnEnable run inside this call, not in the next frame, which is why
                // they stand before the second bar while Start stands after it.
                a.SceneObject.SetActive(true);
                Mark();
                e.Frames(1);
                Mark();
                e.Frames(1);
                break;
            }
            case "disabled mid-frame by an earlier update":
            {
                var a = Make("A");
                var b = Make("B");
                Mark();
                e.Frames(1);
                Mark();
                // Hooked up only after a full normal frame. A was made first and updates first, so
                // B loses its Update and LateUpdate in this same frame, and B.OnDisable follows
                // A.Update directly.
                a.OnUpdate = _ => b.Enabled = false;
                e.Frames(1);
                break;
            }
            case "destroyed during its own update":
            {
                var a = Make("A");
                // OnDisable and OnDestroy follow within the same frame and LateUpdate is skipped.
                // The second frame adds nothing, so the expected text ends on the bar.
                a.OnUpdate = r => SceneObject.Destroy(r.SceneObject);
                Mark();
                e.Frames(1);
                Assert.False(a.SceneObject.IsAlive);
                Mark();
                e.Frames(1);
                break;
            }
            case "child of a destroyed parent":
            {
                var p = Make("P");
                var c = Make("C", p.Transform);
                Mark();
                e.Frames(1);
                Mark();
                // The child's Update is skipped although only the parent was destroyed. OnDisable
                // runs through the whole tree, parent first, before the first OnDestroy.
                p.OnUpdate = r => SceneObject.Destroy(r.SceneObject);
                e.Frames(1);
                Assert.False(c.SceneObject.IsAlive);
                Assert.False(c.IsAlive);
                Assert.Equal(0, e.Host.Scenes.ActiveScene.RootCount);
                break;
            }
            case "component added during start":
            {
                var a = Make("A");
                // The count is 2 while the object holds a single recorder, so at most one more is
                // added. The newcomer wakes inside A.Start, then gets its own Start and both
                // updates in the same frame; both write "A" because the name comes from the
                // object.
                a.OnStart = r => { if (r.SceneObject.ComponentCount == 2) r.SceneObject.AddComponent<Recorder>(); };
                Mark();
                e.Frames(1);
                break;
            }
            case "inactive object destroyed before it ever woke":
            {
                var a = Make("A", active: false);
                Mark();
                // An object that never woke gets neither OnDisable nor OnDestroy, so nothing
                // stands between the two bars.
                SceneObject.Destroy(a.SceneObject);
                e.Frames(1);
                Mark();
                Assert.False(a.SceneObject.IsAlive);
                break;
            }
        }
        Assert.Equal(expected, Recorder.Text);
        e.AssertNoErrors();
    }

    [Fact]
    public void DeactivatingAParent_DisablesTheTree_AndReactivatingDoesNotAwakeAgain()
    {
        using var e = new TestEngine();
        Recorder.Clear();
        var p = Make("P");
        var c = Make("C", p.Transform);
        e.Frames(1);
        // Drops Awake, Start and the first updates, so that a second Awake or Start after
        // reactivation would show up in the final text.
        Recorder.Clear();
        p.SceneObject.SetActive(false);
        Assert.False(c.SceneObject.ActiveInHierarchy);
        // The child keeps its own flag and is inactive only through its parent. That is how it
        // comes back when the parent alone is activated.
        Assert.True(c.SceneObject.ActiveSelf);
        e.Frames(1);
        p.SceneObject.SetActive(true);
        e.Frames(1);
        Assert.Equal("P.OnDisable C.OnDisable P.OnEnable C.OnEnable P.Update C.Update P.LateUpdate C.LateUpdate", Recorder.Text);
    }

    [Fact]
    public void DisabledBehaviour_IsAwokenButNotStarted_UntilEnabled()
    {
        using var e = new TestEngine();
        Recorder.Clear();
        var o = new SceneObject("A");
        o.SetActive(false);
        var r = o.AddComponent<Recorder>();
        // Switched off while the object is still inactive, so that activation wakes the component
        // without enabling it.
        r.Enabled = false;
        o.SetActive(true);
        e.Frames(1);
        Assert.Equal("A.Awake", Recorder.Text);
        // Start was held back, not lost: it runs in the next frame, after OnEnable and before the
        // first Update.
        r.Enabled = true;
        e.Frames(1);
        Assert.Equal("A.Awake A.OnEnable A.Start A.Update A.LateUpdate", Recorder.Text);
    }

    [Fact]
    public void DestroyImmediate_RunsAtOnce_AndDestroyingAComponentLeavesTheObject()
    {
        using var e = new TestEngine();
        Recorder.Clear();
        var a = Make("A");
        var extra = a.SceneObject.AddComponent<Recorder>();
        e.Frames(1);
        Recorder.Clear();
        SceneObject.Destroy(extra);
        Assert.True(extra.IsAlive);   // until the end of the frame
        e.Frames(1);
        Assert.False(extra.IsAlive);
        Assert.True(a.SceneObject.IsAlive);
        // Both recorders are of the same type, so Same proves that the right one was removed.
        Assert.Same(a, a.SceneObject.GetComponent<Recorder>());
        Recorder.Clear();
        // Needs no frame, unlike Destroy above. Only one pair of callbacks is expected because the
        // extra recorder is already gone.
        SceneObject.DestroyImmediate(a.SceneObject);
        Assert.Equal("A.OnDisable A.OnDestroy", Recorder.Text);
        Assert.False(a.SceneObject.IsAlive);
        Assert.Throws<InvalidOperationException>(() => a.SceneObject.SetActive(true));
    }

    [Fact]
    public void AThrowingCallback_IsReported_AndTheOthersStillRun()
    {
        using var e = new TestEngine();
        Recorder.Clear();
        var a = Make("A");
        var b = Make("B");
        // A updates before B, so B.Update in the journal shows that the exception did not end the
        // round. One frame gives exactly one error.
        a.OnUpdate = _ => throw new InvalidOperationException("boom");
        e.Frames(1);
        Assert.Contains("B.Update", Recorder.Journal);
        Assert.Single(e.Errors);
        Assert.Equal("boom", e.Errors[0].Message);
    }

    private sealed class FixedCounter : Behaviour
    {
        public int Fixed, Updates;
        public readonly List<float> FixedDeltas = new();
        protected override void FixedUpdate()
        {
            Fixed++;
            // Inside FixedUpdate, DeltaTime reads as the fixed step and not as the frame time; the
            // test below expects 0.02 for each entry.
            FixedDeltas.Add(Time.DeltaTime);
        }
        protected override void Update() => Updates++;
    }

    [Fact]
    public void FixedSteps_FollowScaledTime_AndAStallIsClamped()
    {
        using var e = new TestEngine();
        var c = new SceneObject("F").AddComponent<FixedCounter>();
        e.Frames(60); // one second at 1/60: fifty fixed steps of 0.02
        Assert.Equal(60, c.Updates);
        // Fifty steps fit exactly, but rounding in the summed time may leave the last one for the
        // next frame.
        Assert.InRange(c.Fixed, 49, 50);
        Assert.All(c.FixedDeltas, d => Assert.Equal(0.02f, d));
        int before = c.Fixed;
        e.Backend.Advance(5.0); // a five-second stall counts as 0.1 s at most
        e.Frames(1);
        // 0.1 s holds five steps of 0.02, and time left over from earlier frames can complete a
        // sixth. Unclamped, the stall would give about 250.
        Assert.InRange(c.Fixed - before, 5, 6);
        Assert.Equal(0.1f, Time.UnscaledDeltaTime, 5);
        // Stops scaled time only: frames go on and UnscaledDeltaTime keeps its 1/60, while no
        // fixed step comes due.
        Time.TimeScale = 0;
        before = c.Fixed;
        e.Frames(10);
        Assert.Equal(before, c.Fixed);
        Assert.Equal(0f, Time.DeltaTime);
        Assert.Equal(1 / 60f, Time.UnscaledDeltaTime, 5);
    }

    [Fact]
    public void UnoverriddenCallbacks_AreNotListed()
    {
        using var e = new TestEngine();
        new SceneObject("idle").AddComponent<Idle>();
        new SceneObject("busy").AddComponent<FixedCounter>();
        e.Frames(1);
        // Two behaviours exist, but a list holds only those that override its callback:
        // FixedCounter is in two of them, Idle in none.
        Assert.Equal(1, e.Host.Lifecycle.Updates.LiveCount);
        Assert.Equal(1, e.Host.Lifecycle.Fixed.LiveCount);
        Assert.Equal(0, e.Host.Lifecycle.Late.LiveCount);
    }

    private sealed class Idle : Behaviour { }

    private sealed class Quitter : Behaviour
    {
        public static List<string> Seen = new();
        protected override void OnApplicationQuit() => Seen.Add("quit");
        protected override void OnApplicationPause(bool paused) => Seen.Add($"pause:{paused}");
        protected override void OnApplicationFocus(bool focused) => Seen.Add($"focus:{focused}");
        protected override void OnDestroy() => Seen.Add("destroy");
    }

    [Fact]
    public void PlatformEvents_ReachBehaviours_AndClosingRunsTheQuitPath()
    {
        Quitter.Seen = new();
        using var e = new TestEngine();
        new SceneObject("q").AddComponent<Quitter>();
        e.Frames(1);
        e.Backend.SetFocused(false);
        e.Frames(1);
        e.Backend.SetFocused(true);
        // Focus is regained first here, yet the expected list has the pause before the focus
        // within this frame.
        e.Backend.SetMinimized(true);
        e.Frames(1);
        e.Backend.RequestClose();
        int ran = e.Host.RunFrames(10);
        // Ten frames are asked for and one runs, since the close request ends the loop. Quit and
        // destroy are both recorded before the engine is disposed.
        Assert.Equal(1, ran);
        Assert.True(e.Host.HasQuit);
        Assert.Equal(["focus:False", "pause:True", "focus:True", "quit", "destroy"], Quitter.Seen);
    }
}
