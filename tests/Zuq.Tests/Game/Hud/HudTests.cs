/*
 * Tests the floating texts, the hero panels and the resource bars in a headless engine set up by
 * HudWorld. A test creates a HudWorld, gets a window from UI, calls it, then runs frames so that
 * tweens and the camera can move on. Windows, cameras, pools and tweens are reached through static
 * members, so HudWorld resets UI and CameraManager at both ends, and the test classes share one
 * collection that does not run in parallel. Waiting times are computed from the windows' own
 * durations, at 60 frames a second.
 */
using System.Numerics;
using ecs;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Tweens;
using Zuq.Engine.UI;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Game.Hud;

/// <summary>A headless engine with the windows, the camera rig and the HUD templates, as the game has them.</summary>
internal sealed class HudWorld : IDisposable
{
    public readonly TestEngine E;

    /// <summary>
    /// The order matters: state left by an earlier test is reset first, and the templates are
    /// registered before UI and CameraManager are initialised. Two frames then let the new objects
    /// settle before a test uses them.
    /// </summary>
    public HudWorld(double step = Zuq.Engine.Headless.HeadlessBackend.DefaultStep)
    {
        E = new TestEngine(step: step);
        UI.Reset();
        CameraManager.Reset();
        var store = E.Host.Resources;
        WindowTemplates.RegisterController(store);
        CameraControllerTemplate.Register(store);
        HudTemplates.Register(store);
        UI.Init();
        CameraManager.Init();
        E.Frames(2);
    }

    public Camera Camera => CameraManager.Main!;

    /// <summary>Where a world point shows on the canvas right now, in the canvas's own units (lower left at 0).</summary>
    public Vector2 OnCanvas(Vector3 world)
    {
        // Viewport coordinates run from 0 to 1 across the view, so multiplying by the canvas size
        // gives canvas units: 0.5 on a canvas 800 wide is 400.
        var v = Camera.WorldToViewportPoint(world);
        var size = UI.Canvas.RectTransform!.Rect;
        return new Vector2(v.X * size.Width, v.Y * size.Height);
    }

    public void Dispose()
    {
        // The static managers are reset while the engine still exists, and the engine goes last.
        UI.Reset();
        CameraManager.Reset();
        E.Dispose();
    }
}

[Collection(GameCollection.Name)]
public class FloatTextWindowTests
{
    private static FloatTextEvent Text(string text, Vector3 at, float offset = 0f) =>
        new() { worldPos = at, offset = offset, text = text, type = EnumFloatTextType.DAMAGE };

    /// <summary>
    /// Finds the pool by the prefab it copies. Single throws when there is none or more than one,
    /// so each call also checks that the window has exactly one pool for its texts.
    /// </summary>
    private static ObjectPool PoolOf(FloatTextWindow w) => ObjectPoolManager.Instance.Pools.Single(p => p.Template == w._textPrefab!.SceneObject);

    /// <summary>
    /// Works only while exactly one text is up. With two showing Single throws, which is why the
    /// test with two texts finds its second item by excluding the first.
    /// </summary>
    private static FloatTextItem Shown(FloatTextWindow w) =>
        PoolOf(w).Instances.Where(o => o.ActiveSelf).Select(o => o.GetComponent<FloatTextItem>()!).Single();

    /// <summary>
    /// Rounds up so that the whole time has passed: 0.51 s is 30.6 frames and becomes 31.
    /// </summary>
    private static int Frames(float seconds) => (int)Math.Ceiling(seconds * 60);

    [Fact]
    public void A_text_is_placed_over_its_world_point_raised_by_its_offset()
    {
        using var w = new HudWorld();
        var window = UI.Show<FloatTextWindow>();
        window.ShowText(Text("27", new Vector3(2, 0, 5), 1.5f));
        var item = Shown(window);
        Assert.Equal(new Vector3(2, 1.5f, 5), item._worldPosition);
        Assert.Equal("27", item._text!.Value);
        // The label rests at zero inside its item. The rise moves the label, while the item itself
        // stays on the world point.
        Assert.Equal(Vector2.Zero, item._text.RectTransform.AnchoredPosition);

        w.E.Frames(1);
        // On screen, not just in numbers: the item's rectangle sits where the camera sees the point.
        var centre = item._rectTransform!.CanvasRect.Center;
        var expected = w.OnCanvas(new Vector3(2, 1.5f, 5));
        Assert.True(Vector2.Distance(expected, centre) < 0.5f, $"text at {centre}, point seen at {expected}");
        // The point without its offset must show at a different height, or the check above could
        // pass with the offset ignored.
        Assert.NotEqual(w.OnCanvas(new Vector3(2, 0, 5)).Y, centre.Y, 1);
        w.E.AssertNoErrors();
    }

    [Fact]
    public void Two_quick_texts_use_two_pooled_items_each_back_after_its_own_rise_and_wait()
    {
        using var w = new HudWorld();
        var window = UI.Show<FloatTextWindow>();
        // A text's whole time on screen: the rise, then the wait at the top.
        float life = window._floatAnimDuration + window._floatWaitDuration;
        window.ShowText(Text("5", Vector3.Zero));
        var first = Shown(window);
        w.E.Frames(20);
        window.ShowText(Text("8", Vector3.UnitX));
        var pool = PoolOf(window);
        Assert.Equal(2, pool.Instances.Count);
        var second = pool.Instances.Select(o => o.GetComponent<FloatTextItem>()!).Single(i => i != first);
        Assert.Equal("8", second._text!.Value);
        Assert.Same(window.Transform, pool.Transform.Parent);

        // The first text has already had 20 frames, so this runs just the rest of its rise and
        // stops as its wait begins.
        w.E.Frames(Frames(window._floatAnimDuration) - 20);
        Assert.Equal(window._floatHeight, first._text!.RectTransform.AnchoredPosition.Y, 1);
        Assert.True(first.SceneObject.ActiveSelf, "the first text is still waiting");

        // Brings the first text to its full life plus 2 spare frames. The second started 20 frames
        // later, so it is still 18 frames short of its own end.
        w.E.Frames(Frames(life) - Frames(window._floatAnimDuration) + 2);
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.True(second.SceneObject.ActiveSelf, "the second text has its own time");
        Assert.Equal([first.SceneObject], pool.Inactive);

        // The second text's age is now its full life plus 4 frames, so it must be back in the pool
        // too.
        w.E.Frames(22);
        Assert.False(second.SceneObject.ActiveSelf);
        Assert.Equal(2, pool.Inactive.Count);
        // No tween may outlive the texts, or it could go on moving a label that the pool has
        // handed out again.
        Assert.Equal(0, TweenManager.Current.Count);

        // The next text comes from the pool, its label back at rest.
        window.ShowText(Text("13", Vector3.Zero));
        Assert.Equal(2, pool.Instances.Count);
        Assert.Equal(Vector2.Zero, Shown(window)._text!.RectTransform.AnchoredPosition);
        w.E.AssertNoErrors();
    }

    [Fact]
    public void A_text_follows_its_world_point_when_the_camera_moves()
    {
        using var w = new HudWorld();
        var window = UI.Show<FloatTextWindow>();
        // A long wait keeps the text up through the 120 frames of camera movement below.
        window._floatWaitDuration = 30f;
        var point = new Vector3(1, 1, 4);
        window.ShowText(Text("3", point));
        var item = Shown(window);
        w.E.Frames(2);
        var before = item._rectTransform!.AnchoredPosition;
        var camBefore = w.Camera.Transform.Position;

        CameraManager.ResetCameraPosition(new Vector3(-2, 0, -1));
        w.E.Frames(120);
        // Guards the test itself: if the camera stood still, a text that follows nothing would
        // pass as well.
        Assert.True(Vector3.Distance(camBefore, w.Camera.Transform.Position) > 1f, "the camera moved");
        var after = item._rectTransform.CanvasRect.Center;
        var seen = w.OnCanvas(point);
        Assert.True(Vector2.Distance(seen, after) < 1f, $"text at {after}, point seen at {seen}");
        Assert.True(Vector2.Distance(before, item._rectTransform.AnchoredPosition) > 20f, "the text moved with the view");
        w.E.AssertNoErrors();
    }

    [Fact]
    public void Showing_again_keeps_one_pool_under_the_window_and_takes_back_texts_cut_short()
    {
        using var w = new HudWorld();
        var window = UI.Show<FloatTextWindow>();
        window.ShowText(Text("1", Vector3.Zero));
        var cut = Shown(window);
        w.E.Frames(5);
        window.Hide();
        window.Show();
        var pool = PoolOf(window);
        // The text was cut off after 5 frames, long before its own end, so it is the new showing
        // that must have returned it to the pool.
        Assert.Equal([cut.SceneObject], pool.Inactive);
        window.ShowText(Text("2", Vector3.Zero));
        Assert.Same(cut, Shown(window));

        // A level load destroys every pool; the next showing makes a new one under the window.
        window.Hide();
        ObjectPoolManager.Instance.DestroyAllPools();
        w.E.Frames(1);
        window.Show();
        Assert.NotSame(pool, PoolOf(window));
        Assert.Same(window.Transform, PoolOf(window).Transform.Parent);

        // Pools destroyed while the window stays up: the next text still lands under the window.
        ObjectPoolManager.Instance.DestroyAllPools();
        w.E.Frames(1);
        window.ShowText(Text("3", Vector3.Zero));
        // The item sits under its pool and the pool under the window, hence the two steps up.
        Assert.Same(window.Transform, Shown(window).Transform.Parent!.Parent);
        w.E.AssertNoErrors();
    }
}

[Collection(GameCollection.Name)]
public class HeroViewWindowTests
{
    [Fact]
    public void HideAll_on_an_empty_window_only_clears_the_flag()
    {
        using var w = new HudWorld();
        // The window is created without being shown, so the flag is tested apart from the window's
        // own visibility.
        var window = UI.GetOrCreate<HeroViewWindow>()!;
        window.ShowAll();
        Assert.True(window.IsAllVisible());
        window.HideAll();
        Assert.False(window.IsAllVisible());
        Assert.Empty(window._views);
        w.E.AssertNoErrors();
    }

    [Fact]
    public void Panels_are_made_in_the_window_shown_hidden_placed_and_deleted_together()
    {
        using var w = new HudWorld();
        var window = UI.Show<HeroViewWindow>();
        var a = window.CreateView(HudTemplates.HeroViewPath);
        var b = window.CreateView(HudTemplates.HeroViewPath);
        Assert.Equal([a, b], window._views);
        Assert.Same(window.Transform, a.Transform.Parent);
        Assert.NotNull(a.HealthBar);
        Assert.NotNull(a.ManaBar);

        window.HideAll();
        Assert.False(a.SceneObject.ActiveSelf || b.SceneObject.ActiveSelf);
        window.ShowAll();
        Assert.True(a.SceneObject.ActiveSelf && b.SceneObject.ActiveSelf);
        Assert.True(window.IsAllVisible());

        // A panel must be initialised before it can be placed; until then SetPosition throws.
        Assert.Throws<InvalidOperationException>(() => a.SetPosition(Vector3.Zero, Vector3.Zero));
        a.Init();
        var p = new Vector3(0, 2, 3);
        // The second vector is an offset in canvas units added after the projection. Only its x
        // and y count, so the 99 must leave no trace in the result.
        a.SetPosition(p, new Vector3(10, 40, 99));
        var c = UI.Canvas.WorldToCanvasPosition(p, CameraManager.Main);
        Assert.Equal(new Vector2(c.X + 10, c.Y + 40), ((RectTransform)a.Transform).AnchoredPosition);

        window.DeleteAll();
        // The list is empty at once, while the panels' objects are checked only after a frame has
        // run.
        Assert.Empty(window._views);
        w.E.Frames(1);
        Assert.False(a.SceneObject.IsAlive || b.SceneObject.IsAlive);
        w.E.AssertNoErrors();
    }

    /// <summary>
    /// A null expectation means that no entry carries exactly that value. GROUP_BAD must give null
    /// and not fall back to the entry of a party such as EVIL.
    /// </summary>
    [Theory]
    [InlineData(EnumParty.PLAYER, EnumParty.PLAYER)]
    [InlineData(EnumParty.EVIL, EnumParty.EVIL)]
    [InlineData(EnumParty.GROUP_GOOD, EnumParty.GROUP_GOOD)]
    [InlineData(EnumParty.GROUP_BAD, null)]
    [InlineData(EnumParty.NONE, null)]
    public void Party_colours_match_the_party_exactly(EnumParty asked, EnumParty? found)
    {
        using var w = new HudWorld();
        var window = UI.GetOrCreate<HeroViewWindow>()!;
        // A group entry of its own, placed after its members: only the exact value finds it.
        var group = new HeroViewWindow.PartyColors { Party = EnumParty.GROUP_GOOD, Color1 = Color.White };
        window._partyColors = [.. window._partyColors, group];
        var colors = window.GetColorsForParty(asked);
        Assert.Equal(found, colors?.Party);
        if (asked == EnumParty.GROUP_GOOD) Assert.Same(group, colors);
    }

    [Fact]
    public void A_bar_takes_its_party_colour_and_keeps_its_own_for_a_party_without_one()
    {
        using var w = new HudWorld();
        var bar = UI.GetOrCreate<HeroViewWindow>()!.CreateView(HudTemplates.HeroViewPath).HealthBar!;
        bar.SetColor(EnumParty.EVIL);
        var evil = UI.GetOrCreate<HeroViewWindow>()!.GetColorsForParty(EnumParty.EVIL)!.Color1;
        Assert.Equal(evil, bar._instantBar!.Color);
        // GROUP_ANY has no colours of its own, so the bar must keep the EVIL colour instead of
        // being cleared.
        bar.SetColor(EnumParty.GROUP_ANY);
        Assert.Equal(evil, bar._instantBar.Color);
    }
}

[Collection(GameCollection.Name)]
public class ResourceBarTests
{
    private static ResourceBar NewBar() => UI.GetOrCreate<HeroViewWindow>()!.CreateView(HudTemplates.HeroViewPath).HealthBar!;

    /// <summary>
    /// Frames for the back bar to finish: its delay plus its travel time, rounded up, with 2 to
    /// spare. Despite its name, _backBarSpeed is used here as a duration in seconds.
    /// </summary>
    private static int CatchUpFrames(ResourceBar bar) => (int)Math.Ceiling((bar._backBarDelay + bar._backBarSpeed) * 60) + 2;

    [Fact]
    public void Twice_in_a_row_the_front_jumps_both_times_the_first_catch_up_is_killed_and_the_last_decides()
    {
        using var w = new HudWorld();
        var bar = NewBar();
        bar.UpdateResource(0.6f);
        Assert.Equal(0.6f, bar._instantBar!.FillAmount);
        // The front bar changes within the call, while the back bar stays full until its delay has
        // passed.
        Assert.Equal(1f, bar._backBar!.FillAmount);
        var first = bar._updateBackBar;
        bar.UpdateResource(0.2f);
        Assert.Equal(0.2f, bar._instantBar.FillAmount);
        // The first catch-up must be dead, or two tweens would drive the same back bar towards 0.6
        // and 0.2.
        Assert.False(first.IsActive);
        Assert.NotEqual(first, bar._updateBackBar);

        w.E.Frames(CatchUpFrames(bar));
        Assert.Equal(0.2f, bar._backBar.FillAmount, 4);
        w.E.AssertNoErrors();
    }

    [Fact]
    public void A_catch_up_under_way_is_killed_where_it_is_and_the_back_bar_then_goes_to_the_new_amount()
    {
        using var w = new HudWorld();
        var bar = NewBar();
        bar.UpdateResource(0f);
        // Stops after the delay and half of the travel from 1 to 0. The range check below confirms
        // that the bar was caught between its ends.
        w.E.Frames((int)((bar._backBarDelay + bar._backBarSpeed * 0.5f) * 60));
        float mid = bar._backBar!.FillAmount;
        Assert.InRange(mid, 0.05f, 0.95f);
        var first = bar._updateBackBar;

        bar.UpdateResource(0.9f);
        Assert.False(first.IsActive);
        Assert.Equal(0.9f, bar._instantBar!.FillAmount);
        w.E.Frames(3);
        // The new catch-up begins with its own delay, so after 3 frames the back bar must still be
        // exactly where the old one left it, with no jump to either end.
        Assert.Equal(mid, bar._backBar.FillAmount);
        w.E.Frames(CatchUpFrames(bar));
        Assert.Equal(0.9f, bar._backBar.FillAmount, 4);
    }

    [Fact]
    public void A_finished_catch_up_whose_tween_now_moves_another_bar_is_not_killed_by_its_old_bar()
    {
        using var w = new HudWorld();
        var a = NewBar();
        var b = NewBar();
        a.UpdateResource(0.5f);
        // Keeps the tween object itself and not just the handle, to show below that the same
        // object is used again for the other bar.
        var tween = a._updateBackBar.Tween;
        w.E.Frames(CatchUpFrames(a));

        b.UpdateResource(0.2f);
        Assert.Same(tween, b._updateBackBar.Tween);
        // Bar a still holds a handle to its finished catch-up, and that tween object now belongs
        // to b. The old handle must not count as live, or this call would stop b on its way to
        // 0.2.
        a.UpdateResource(0.8f);
        Assert.True(b._updateBackBar.IsActive);
        w.E.Frames(CatchUpFrames(b));
        Assert.Equal(0.2f, b._backBar!.FillAmount, 4);
        Assert.Equal(0.8f, a._backBar!.FillAmount, 4);
    }

    [Fact]
    public void A_catch_up_that_is_not_playing_is_left_alone()
    {
        using var w = new HudWorld();
        var bar = NewBar();
        bar.UpdateResource(0.5f);
        var paused = bar._updateBackBar;
        paused.Pause();
        bar.UpdateResource(0.3f);
        // Only a catch-up that is playing gets killed. The paused one survives the update, and the
        // back bar still reaches 0.3 through the new tween.
        Assert.True(paused.IsActive);
        w.E.Frames(CatchUpFrames(bar));
        Assert.Equal(0.3f, bar._backBar!.FillAmount, 4);

        // One that has ended is simply replaced.
        bar.UpdateResource(0.7f);
        w.E.Frames(CatchUpFrames(bar));
        Assert.Equal(0.7f, bar._backBar.FillAmount, 4);
        // A paused tween does not end by itself, so the test ends it here.
        paused.Kill();
    }
}
