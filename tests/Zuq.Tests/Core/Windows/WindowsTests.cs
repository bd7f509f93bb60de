/*
 * Tests the windows system through the static UI and its WindowsController. WindowProtocolTests
 * follows single windows through create, show, hide and close; WindowsControllerTests covers
 * stacking, the dim behind windows, queued shows and waiting routines; CreativeHotkeysToggleTests
 * covers hiding and restoring by key. Each test builds its own WindowsWorld, acts, and runs frames
 * wherever a routine, fade, clip or destruction needs time. Assertions made before any Frames call
 * therefore state what must hold at once.
 */
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Zuq.Tests.Core.Windows;

[Collection(WindowsCollection.Name)]
public class WindowProtocolTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with a fresh
    /// world and an empty journal.
    /// </summary>
    private readonly WindowsWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Joined into one string so that a single comparison checks both which steps ran and their
    /// order.
    /// </summary>
    private static string Journal() => string.Join(" ", JournalWindow.Journal);

    [Fact]
    public void GetOrCreate_makes_an_initialised_inactive_window_once_and_names_it_by_class()
    {
        var a = UI.GetOrCreate<PlainA>()!;
        Assert.Equal(1, a.Inits);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal("PlainA", a.Name);
        // New windows must hang under the controller's container, because stacking relies on
        // sibling order there.
        Assert.Same(_w.Controller._windowContainer!.Transform, a.Transform.Parent);
        Assert.Same(a, UI.GetOrCreate<PlainA>());
        Assert.Same(a, UI.GetOrCreate(typeof(PlainA)));
        // Three requests by generic type and by Type object have reached one instance, so the
        // count must still be 1.
        Assert.Equal(1, a.Inits);
    }

    [Fact]
    public void Show_hide_and_close_run_the_protocol_in_order()
    {
        var a = UI.Show<PlainA>();
        Assert.True(a.IsVisible());
        // The window's own OnShowed override runs before OnShow subscribers hear of it; hiding
        // keeps the same order.
        Assert.Equal("PlainA.OnShowed PlainA.OnShow", Journal());
        JournalWindow.Journal.Clear();
        // Showing a visible window must be silent, or subscribers would hear of one showing twice.
        a.Show();
        Assert.Empty(JournalWindow.Journal);

        a.Hide();
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal("PlainA.OnHidden PlainA.OnHide", Journal());
        JournalWindow.Journal.Clear();
        a.Hide();
        Assert.Empty(JournalWindow.Journal);

        // Closing a hidden window raises no hide; the close routine sees it inactive at once.
        a.Close();
        Assert.Equal("PlainA.OnClose PlainA.OnAfterClose", Journal());
        Assert.True(a.IsClosed);
        _w.Frames(1);
        // Destruction comes a frame after the close. IsAlive is tested first so that SceneObject
        // is not read from a dead component.
        Assert.False(a.IsAlive && a.SceneObject.IsAlive);
        Assert.False(a.IsVisible());

        // A closed window is forgotten, so the next request builds a new one with its own Inits
        // count.
        var again = UI.GetOrCreate<PlainA>()!;
        Assert.NotSame(a, again);
        Assert.Equal(1, again.Inits);
        _w.Engine.AssertNoErrors();
    }

    [Fact]
    public void Closing_a_visible_window_hides_it_first_and_no_close_handler_can_keep_it()
    {
        var a = UI.Show<PlainA>();
        // This handler is added after the one from OnInit, and tries to bring the window back in
        // the middle of closing.
        a.OnClose += w => w.Show();
        JournalWindow.Journal.Clear();
        a.Close();
        // The second Close arrives while the first is done or under way and must not disturb the
        // result.
        a.Close();
        // Only the start and end of the journal are fixed; whatever the handler's Show adds in
        // between is left open.
        Assert.StartsWith("PlainA.OnHidden PlainA.OnHide PlainA.OnClose", Journal());
        Assert.EndsWith("PlainA.OnAfterClose", Journal());
        _w.Frames(1);
        Assert.False(a.SceneObject.IsAlive);
        Assert.Empty(UI.GetVisibleStack());
    }

    [Fact]
    public void A_parameter_window_gets_its_argument_on_every_show_but_shows_once()
    {
        var w = UI.Show<WithArgument, int>(1);
        UI.Show<WithArgument, int>(2);
        // The second show finds the window visible, so it delivers 2 through OnShowWith but does
        // not call OnShowed again: two arguments, one showing.
        Assert.Equal(new[] { 1, 2 }, w.Arguments);
        Assert.Equal(1, w.Showed);
        Assert.Single(UI.GetVisibleStack());
    }

    [Fact]
    public void An_animator_without_settings_fails_the_request_with_its_message()
    {
        var e = Assert.Throws<InvalidOperationException>(() => UI.GetOrCreate<NoSettings>());
        Assert.Equal("Window with Animator must have WindowAnimationSettings component.", e.Message);
        // The request failed before any show, hide or close step could reach the journal.
        Assert.Empty(JournalWindow.Journal);
    }

    [Fact]
    public void A_class_without_template_fails_with_the_null_asset_error()
    {
        var e = Assert.Throws<NullReferenceException>(() => UI.GetOrCreate<NoTemplate>());
        Assert.Equal("Asset is null, it cant be instantiated", e.Message);
    }

    [Fact]
    public void A_window_destroyed_by_other_means_is_not_visible_and_is_reported()
    {
        var a = UI.Show<PlainA>();
        // Destroying the object directly skips Close, so the controller gets no chance to go
        // through its own closing steps.
        SceneObject.DestroyImmediate(a.SceneObject);
        Assert.False(a.IsVisible());
        // Drops the lines logged so far, so the failure message found below must come from the
        // next request.
        _w.LogSinceLastLook();
        Assert.Null(UI.GetOrCreate<PlainA>());
        Assert.Contains(") Failed to create window TYPE={" + typeof(PlainA).FullName + "}\n", _w.LogSinceLastLook());
    }

    [Fact]
    public void An_animated_hide_waits_for_the_close_clip_and_ignores_show_and_hide_meanwhile()
    {
        var a = UI.Show<Animated>();
        // Lets the opening clip finish first; the journal is then cleared to hold the hide alone.
        _w.Frames(30);
        JournalWindow.Journal.Clear();
        a.Hide();
        Assert.True(a.SceneObject.ActiveSelf);
        // The window stays active while its close clip plays, so raycasts are switched off to keep
        // it from taking clicks.
        Assert.False(a.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        a.Show();
        a.Hide();
        Assert.Empty(JournalWindow.Journal);
        _w.Frames(30); // the close clip lasts 0.2 s and ends with its completion event
        Assert.Equal("Animated.OnHidden Animated.OnHide", Journal());
        Assert.False(a.SceneObject.ActiveSelf);
        // A completion that arrives after the hide has finished must add nothing: the journal
        // stays at its two lines.
        a.AnimationComplete();
        Assert.Equal(2, JournalWindow.Journal.Count);
        _w.Engine.AssertNoErrors();
    }

    [Fact]
    public void A_close_clip_that_never_reports_its_end_still_lets_the_window_close()
    {
        var a = UI.Show<Stuck>();
        a.Close();
        // Ten frames are not enough to reach the timeout, so the window is still waiting for its
        // clip and OnClose has not been raised.
        _w.Frames(10);
        Assert.True(a.SceneObject.IsAlive);
        Assert.DoesNotContain("Stuck.OnClose", JournalWindow.Journal);
        // Moves the clock half a second past the timeout without running frames; the three frames
        // that follow let the waiting routine notice and finish.
        _w.Engine.Backend.Advance(Window.CloseAnimationTimeout + 0.5);
        _w.Frames(3);
        Assert.Contains("Stuck.OnHide", JournalWindow.Journal);
        Assert.Contains("Stuck.OnAfterClose", JournalWindow.Journal);
        Assert.False(a.SceneObject.IsAlive);
        Assert.Empty(UI.GetVisibleStack());
    }

    [Fact]
    public void CloseWithDelay_closes_after_the_delay()
    {
        var a = UI.Show<PlainA>();
        UI.StartRoutine(a.CloseWithDelay(0.5f));
        // Ten frames must fall short of 0.5 s and forty must pass it, which holds for a frame of
        // 0.0125 s up to just under 0.05 s.
        _w.Frames(10);
        Assert.False(a.IsClosed);
        _w.Frames(30);
        Assert.True(a.IsClosed);
    }
}

[Collection(WindowsCollection.Name)]
public class WindowsControllerTests : IDisposable
{
    private readonly WindowsWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Each row gives the order of showing, then the expected stack from bottom to top. In the last
    /// row Front is shown second but its ZOrder of -4 moves it to the end, while PlainA and PlainB
    /// keep their show order.
    /// </summary>
    public static TheoryData<string[], string[]> Stacks => new()
    {
        { new[] { "PlainA", "PlainB" }, new[] { "PlainA", "PlainB" } },
        { new[] { "PlainB", "PlainA" }, new[] { "PlainB", "PlainA" } },
        { new[] { "Front", "PlainA" }, new[] { "PlainA", "Front" } },
        { new[] { "PlainA", "Front" }, new[] { "PlainA", "Front" } },
        { new[] { "PlainA", "Front", "PlainB" }, new[] { "PlainA", "PlainB", "Front" } },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void Visible_windows_stack_by_descending_ZOrder_and_show_order_among_equals(string[] shown, string[] expected)
    {
        // Type.GetType with no assembly name looks in the calling assembly, so the window classes
        // must live in this one and in this namespace.
        foreach (var name in shown) UI.GetOrCreate(Type.GetType("Zuq.Tests.Core.Windows." + name)!)!.Show();
        Assert.Equal(expected, _w.Stack());
        var stack = UI.GetVisibleStack();
        // Windows take sibling places from 1 upwards, not from 0, without gaps and in stack order.
        for (int i = 0; i < stack.Count; i++) Assert.Equal(i + 1, stack[i].Transform.GetSiblingIndex());
    }

    [Fact]
    public void Show_and_hide_log_the_sibling_index_and_the_remaining_stack()
    {
        var a = UI.Show<PlainA>();
        Assert.Contains(") window show ID=PlainA (PlainA), sibling_index=1\n", _w.LogSinceLastLook());
        var b = UI.Show<PlainB>();
        // The stack is logged as it is after the hide: PlainA remains here, and EMPTY is written
        // once the last window goes.
        b.Hide();
        Assert.Contains(") window hide ID=PlainB (PlainB), window_stack= PlainA (PlainA)\n", _w.LogSinceLastLook());
        a.Hide();
        Assert.Contains(") window hide ID=PlainA (PlainA), window_stack= EMPTY\n", _w.LogSinceLastLook());
        // Hidden windows are kept for reuse; showing one takes it out of the set, so the count
        // falls from 2 to 1 below.
        Assert.Equal(2, _w.Controller.HidingWindows.Count);
        Assert.True(_w.Controller.IsWindowVisible<PlainA>() == false && !_w.Controller.HasAnyVisible());
        a.Show();
        Assert.Single(_w.Controller.HidingWindows);
    }

    /// <summary>
    /// Looked up on each use, and valid only after the world has run UI.Init.
    /// </summary>
    private BackgroundController Dim => _w.Controller._backgroundController!;
    private Image DimImage => Dim._backgroundImage!;

    [Fact]
    public void The_topmost_window_alone_decides_the_dim_which_sits_just_under_it()
    {
        UI.Show<Dimmed>();
        _w.Frames(30);
        Assert.True(DimImage.Enabled);
        // Thirty frames are enough for the fade to end, and 0.787 is the alpha it rests at.
        Assert.Equal(0.787f, DimImage.Color.A, 3);
        var bg = _w.Controller._background!;
        var dimmed = _w.Controller.GetWindow<Dimmed>()!;
        // One place below the window: any higher and the dim would cover the window it belongs to.
        Assert.Equal(dimmed.Transform.GetSiblingIndex() - 1, bg.GetSiblingIndex());
        // Negative minimum and positive maximum offsets push the dim 100 units beyond its anchors
        // on each side.
        Assert.Equal(new System.Numerics.Vector2(-100, -100), bg.OffsetMin);
        Assert.Equal(new System.Numerics.Vector2(100, 100), bg.OffsetMax);

        // A window above that does not want the dim hides it, though the one below wants it.
        UI.Show<PlainA>();
        _w.Frames(30);
        Assert.False(DimImage.Enabled);
        Assert.Equal(0f, DimImage.Color.A);

        // Hiding the upper window makes Dimmed the topmost again, so its wish counts once more
        // without a new Show.
        UI.GetOrCreate<PlainA>()!.Hide();
        _w.Frames(30);
        Assert.True(DimImage.Enabled);
    }

    [Fact]
    public void A_background_click_closes_the_topmost_window_only_when_it_dims_and_allows_it()
    {
        // Calls the clicker directly, so this test is about the decision alone; the route from a
        // real pointer has its own test.
        var clicker = _w.Controller._backgroundClicker!;
        UI.Show<ClosableNoDim>();
        clicker.OnPointerClick(new PointerEventData());
        Assert.True(UI.GetOrCreate<ClosableNoDim>()!.IsVisible());
        // Each window is hidden before the next case, so the click is always judged against a
        // single visible window.
        UI.GetOrCreate<ClosableNoDim>()!.Hide();

        var stays = UI.Show<DimmedStays>();
        clicker.OnPointerClick(new PointerEventData());
        Assert.True(stays.IsVisible());
        stays.Hide();

        var d = UI.Show<Dimmed>();
        clicker.OnPointerClick(new PointerEventData());
        Assert.True(d.IsClosed);
        // The controller forgets the window during the click itself, with no frame in between.
        Assert.Null(_w.Controller.GetWindow<Dimmed>());
    }

    [Fact]
    public void A_pointer_click_on_the_dim_reaches_the_clicker()
    {
        var d = UI.Show<Dimmed>();
        _w.Frames(30);
        // The dim covers the screen; the window's panel sits in the middle, so a corner hits the dim.
        var input = _w.Engine.Backend.Input;
        input.MousePresent = true;
        // The panel is 600 by 400 and centred, so a point 10 units from the corner misses it.
        input.MousePosition = new System.Numerics.Vector2(10, 10);
        // Press and release are seen in separate frames, since a click needs both; the extra frame
        // gives the close time to run.
        input.SetMouseButton(0, true);
        _w.Frames(1);
        input.SetMouseButton(0, false);
        _w.Frames(2);
        Assert.True(d.IsClosed);
    }

    [Fact]
    public void The_dim_fades_along_its_curve_and_a_hide_midway_starts_from_the_rest()
    {
        // Drives the dim without any window. The image is enabled before the fade starts, at alpha
        // 0, so nothing jumps into view.
        Dim.Show();
        Assert.True(DimImage.Enabled);
        Assert.Equal(0f, DimImage.Color.A);
        // Three frames stop the fade partway: the alpha has left 0 but is still below its final
        // 0.787.
        _w.Frames(3);
        Assert.True(Dim.ShowInProgress);
        float mid = DimImage.Color.A;
        Assert.InRange(mid, 0.01f, 0.7f);
        // Reversing must swap the two progress flags at once, or both fades would write the alpha.
        Dim.Hide();
        Assert.False(Dim.ShowInProgress);
        Assert.True(Dim.HideInProgress);
        // The curves mirror each other, so the hide picks up exactly where the show was.
        Assert.Equal(mid, DimImage.Color.A, 3);
        _w.Frames(30);
        Assert.False(DimImage.Enabled);
        Assert.Equal(0f, DimImage.Color.A);
    }

    [Fact]
    public void A_queued_show_waits_for_a_close_that_leaves_the_screen_empty()
    {
        var a = UI.Show<PlainA>();
        var b = UI.Show<PlainB>();
        // Two windows are visible, so the request is queued. Closing PlainB leaves PlainA and the
        // queue stays at 1; closing PlainA empties the screen and Front is shown.
        _w.Controller.ShowAfter<Front>();
        Assert.Equal(1, _w.Controller.QueuedShows);
        b.Close();
        // Frames must pass before the queue is checked, so that a show made too early would have
        // had time to appear.
        _w.Frames(2);
        Assert.Equal(1, _w.Controller.QueuedShows);
        Assert.False(_w.Controller.IsWindowVisible<Front>());
        a.Close();
        _w.Frames(2);
        Assert.Equal(0, _w.Controller.QueuedShows);
        Assert.Equal(new[] { "Front" }, _w.Stack());
    }

    [Fact]
    public void With_a_show_queued_the_last_hide_keeps_the_dim()
    {
        var d = UI.Show<Dimmed>();
        _w.Frames(30);
        // Queued while Dimmed is visible, so PlainA appears only after the close.
        UI.ShowAfter<PlainA>();
        d.Close();
        _w.Frames(1);
        Assert.Equal(new[] { "PlainA" }, _w.Stack());
        // The dim stayed for the queued window; PlainA does not want it, so it fades now.
        Assert.True(Dim.HideInProgress || !DimImage.Enabled);
    }

    [Fact]
    public void ShowAfter_with_an_action_runs_at_once_on_an_idle_screen_and_queues_otherwise()
    {
        int configured = 0;
        // Nothing is visible, so the window is shown and the action called before ShowAfter
        // returns.
        _w.Controller.ShowAfter<PlainA>(w => configured++);
        Assert.Equal(1, configured);
        Assert.Equal(new[] { "PlainA" }, _w.Stack());

        _w.Controller.ShowAfter<PlainB>(w => configured++);
        // The action waits together with its window: the count stays at 1 until PlainA closes,
        // then becomes 2.
        Assert.Equal(1, configured);
        UI.GetOrCreate<PlainA>()!.Close();
        _w.Frames(1);
        Assert.Equal(2, configured);
        Assert.Equal(new[] { "PlainB" }, _w.Stack());
    }

    [Fact]
    public void CloseVisibleStack_leaves_no_closed_window_behind()
    {
        var a = UI.Show<PlainA>();
        UI.Show<Dimmed>();
        _w.Controller.CloseVisibleStack();
        // Checked before any frame: the stack and the lookups must be empty at once, though the
        // scene objects are destroyed only in later frames.
        Assert.Empty(UI.GetVisibleStack());
        Assert.Null(_w.Controller.GetWindow<PlainA>());
        Assert.Null(_w.Controller.GetWindow<Dimmed>());
        _w.Frames(2);
        Assert.False(a.SceneObject.IsAlive);
        // Had the controller kept the closed window, this would return the old instance instead of
        // a new one.
        var fresh = UI.Show<PlainA>();
        Assert.NotSame(a, fresh);
        Assert.Equal(new[] { "PlainA" }, _w.Stack());
    }

    [Fact]
    public void HideVisibleStack_hides_every_window_and_they_come_back_as_they_were()
    {
        var a = UI.Show<PlainA>();
        UI.Show<Front>();
        UI.HideVisibleStack();
        Assert.Empty(UI.GetVisibleStack());
        a.Show();
        // Hiding keeps instances, unlike closing, so the same object returns and is not
        // initialised again.
        Assert.Same(a, UI.GetOrCreate<PlainA>());
        Assert.Equal(1, a.Inits);
    }

    [Fact]
    public void Waiting_routines_end_when_their_window_exists_or_closes()
    {
        UI.StartRoutine(_w.Controller.CloseWindowAndWait<PlainB>()); // no window: ends at once
        // Closing a window that does not exist must pass quietly.
        _w.Controller.CloseWindow<PlainB>();
        bool timed = false, closed = false;
        // A limit of 0 ends the wait within StartRoutine itself, so the flag is set with no frame
        // run.
        IEnumeratorDone(_w.Controller.WaitForWindowForTime<PlainA>(0), () => timed = true);
        Assert.True(timed);
        // Waits in two stages. No window exists during the first two frames, then PlainA is
        // visible for two more, and the routine may end only after the Close.
        IEnumeratorDone(_w.Controller.WaitForWindowThenWaitForClose<PlainA>(), () => closed = true);
        _w.Frames(2);
        var a = UI.Show<PlainA>();
        _w.Frames(2);
        Assert.False(closed);
        a.Close();
        _w.Frames(2);
        Assert.True(closed);
    }

    [Fact]
    public void ShowWithDelay_creates_at_once_and_shows_after_the_delay_and_the_queries_follow_the_stack()
    {
        // The window exists from the start but stays inactive, so GetWindow finds it while no
        // topmost name is reported.
        UI.StartRoutine(_w.Controller.ShowWithDelay<PlainB>(0.2f));
        Assert.NotNull(_w.Controller.GetWindow<PlainB>());
        Assert.Null(_w.Controller.GetTopmostWindowName());
        // Six frames must stay under 0.2 s, and eighteen in all must pass it.
        _w.Frames(6);
        Assert.False(_w.Controller.IsWindowVisible<PlainB>());
        _w.Frames(12);
        Assert.True(_w.Controller.IsWindowVisible<PlainB>());
        UI.Show<Front>();
        Assert.Equal("Front", _w.Controller.GetTopmostWindowName());
        // One visible type in the list is enough: Front makes this true, and Dimmed alone gives
        // false.
        Assert.True(_w.Controller.HasAnyOf(new List<Type> { typeof(Dimmed), typeof(Front) }));
        Assert.False(_w.Controller.HasAnyOf(new List<Type> { typeof(Dimmed) }));
        Assert.True(_w.Controller.ThereIsNoHidingWindows());
        Assert.Throws<ArgumentException>(() => UI.GetOrCreate("No.Such.Window"));
        // Key 1 is missing from the empty dictionary, so the fallback 5 comes back.
        Assert.Equal(5, WindowsController.GetOr(new Dictionary<int, int>(), 1, 5));
    }

    /// <summary>
    /// Runs a routine and calls done once it has ended. The wrapper yields the inner routine, so
    /// done cannot run while that one is still waiting.
    /// </summary>
    private static void IEnumeratorDone(System.Collections.IEnumerator routine, Action done)
    {
        System.Collections.IEnumerator Wrap()
        {
            yield return routine;
            done();
        }
        UI.StartRoutine(Wrap());
    }

    [Fact]
    public void The_controller_template_sets_up_its_canvas_and_a_missing_template_is_named()
    {
        var canvas = UI.Canvas;
        Assert.Equal(1f, canvas.PlaneDistance);
        Assert.Equal(10, canvas.SortingOrder);
        Assert.True(canvas.SceneObject.Scene == _w.Engine.Host.Scenes.Persistent);
        Assert.False(DimImage.Enabled);

        // Clears the UI that the world had set up, so that Init runs again, this time against an
        // engine with nothing registered.
        UI.Reset();
        using var bare = new Zuq.Tests.Engine.TestEngine();
        var e = Assert.Throws<NullResourcesLoadException>(UI.Init);
        Assert.Equal("File Main/Windows not found.", e.Message);
        // With the controller registered, the same call gets past the first lookup and names the
        // next missing resource.
        WindowTemplates.RegisterController(bare.Host.Resources);
        e = Assert.Throws<NullResourcesLoadException>(UI.Init);
        Assert.Equal("File UI/Windows not found.", e.Message);
    }
}

[Collection(WindowsCollection.Name)]
public sealed class CreativeHotkeysToggleTests
{
    /// <summary>Runs a hotkeys object's per-frame step; the object itself never wakes, so it never removes itself.</summary>
    private sealed class Driver : Behaviour
    {
        /// <summary>
        /// Null until the test assigns it, and Update skips its step while it is.
        /// </summary>
        public CreativeHotkeys? Hotkeys;
        protected override void Update() => Hotkeys?.OnFrame();
    }

    [Fact]
    public void Space_hides_the_visible_windows_and_the_next_press_shows_them_again()
    {
        using var world = new WindowsWorld();
        var asleep = new SceneObject("Hotkeys");
        // Switched off before the component is added; in the other order the component would wake
        // on an active object.
        asleep.SetActive(false);
        var hotkeys = asleep.AddComponent<CreativeHotkeys>();
        // The driver needs an active object of its own, because an inactive one gets no Update.
        new SceneObject("Driver").AddComponent<Driver>().Hotkeys = hotkeys;
        var input = world.Engine.Backend.Input;
        // Holds the key for one frame and releases it for another, so that each call counts as a
        // separate press.
        void Press()
        {
            input.SetKey(KeyCode.Space, true);
            world.Frames(1);
            input.SetKey(KeyCode.Space, false);
            world.Frames(1);
        }
        UI.Show<PlainA>();
        UI.Show<PlainB>();
        world.Frames(1);
        // Names are sorted before comparing, so the test does not depend on the order in which
        // windows come back.
        Assert.Equal(["PlainA", "PlainB"], world.Stack().Order());

        Press();
        Assert.Empty(world.Stack());
        // The hidden windows are remembered here, and this list decides what the next press shows.
        Assert.Equal(2, hotkeys._windows.Count);
        world.Frames(3);
        Assert.Empty(world.Stack()); // only a press brings them back

        Press();
        Assert.Equal(["PlainA", "PlainB"], world.Stack().Order());
        Assert.Empty(hotkeys._windows);

        // A press while a window is visible and others are remembered forgets them and shows nothing.
        Press();
        UI.Show<Front>();
        Press();
        // Front also stays visible: with windows still remembered, this press only empties the
        // list and does not start a new hide.
        Assert.Equal(["Front"], world.Stack());
        Assert.Empty(hotkeys._windows);
        world.Engine.AssertNoErrors();
    }
}
