/*
 * Runs the window widgets in a UI tree built in code and stepped frame by frame, then reads back
 * their state. Each test class owns a WindowsWorld, which xUnit creates anew for each test and
 * Dispose tears down. A test usually builds scene objects, runs a frame so that the widgets can
 * start, raises a click, drag or state change, and steps further frames to see the motion. The
 * language tests also fill the resource store themselves and reset the static LocalizationManager
 * before and after.
 */
using System.Numerics;
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Core.Localization;
using Zuq.Engine;
using Zuq.Engine.UI;
using Zuq.Tests.Engine;

namespace Zuq.Tests.Core.Windows;

[Collection(WindowsCollection.Name)]
public class CheckBoxAndLanguageTests : IDisposable
{
    private readonly WindowsWorld _w = new();

    public CheckBoxAndLanguageTests()
    {
        LocalizationManager.Reset();
        var store = _w.Engine.Host.Resources;
        store.RegisterBytes("localization/English", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content/localization/English.json")));
        store.RegisterBytes("localization/German", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "content/localization/German.json")));
        // Two sources that must not show up in the language list: this one is not JSON, and the
        // next is well formed but has enabled set to false.
        store.RegisterBytes("localization/Broken", "{ not json"u8.ToArray());
        store.RegisterBytes("localization/Klingon", """{"language":"Klingon","enabled":false,"terms":{"Klingon":"tlhIngan"}}"""u8.ToArray());
        Flags.Register(store);
    }

    public void Dispose()
    {
        LocalizationManager.Reset();
        _w.Dispose();
    }

    /// <summary>
    /// Wires the box by hand: the fields are filled after AddComponent, so the caller steps a frame
    /// before it uses the box.
    /// </summary>
    private static CheckBox MakeBox()
    {
        var o = new SceneObject("Box", rectTransform: true);
        var on = new SceneObject("On", o.Transform, rectTransform: true).AddComponent<Image>();
        var off = new SceneObject("Off", o.Transform, rectTransform: true).AddComponent<Image>();
        var box = o.AddComponent<CheckBox>();
        box._button = o.AddComponent<Button>();
        box._activeImage = on;
        box._inactiveImage = off;
        return box;
    }

    [Fact]
    public void A_check_box_starts_checked_flips_on_click_and_SetState_raises_nothing()
    {
        var box = MakeBox();
        _w.Frames(1);
        var heard = new List<bool>();
        box.OnChangeState += heard.Add;
        Assert.True(box.IsChecked && box.IsInteractable);
        box._button!.OnClick.Invoke();
        Assert.Equal(new[] { false }, heard);
        Assert.False(box._activeImage!.SceneObject.ActiveSelf);
        Assert.True(box._inactiveImage!.SceneObject.ActiveSelf);
        // The button's target graphic moves to the image now showing, so that press and hover
        // effects are not applied to a hidden one.
        Assert.Same(box._inactiveImage, box._button.TargetGraphic);

        // The pictures follow SetState, but heard stays at its one entry: only a click raises
        // OnChangeState.
        box.SetState(true);
        Assert.Single(heard);
        Assert.True(box._activeImage.SceneObject.ActiveSelf);

        box.SetInteractable(false);
        Assert.False(box._button.Interactable);
        // Click is called directly, past the button, so the box has to refuse it by itself when it
        // is not interactable.
        box.Click();
        Assert.True(box.IsChecked);
        Assert.Single(heard);
    }

    [Fact]
    public void The_service_reads_every_enabled_language_and_skips_a_broken_source()
    {
        Assert.Equal(new[] { "English", "German" }, LocalizationManager.GetAllLanguages());
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
        Assert.Equal("German", LocalizationManager.GetTranslation("German"));
        // The last argument picks the language for this one lookup. The current language is still
        // English, where the same term reads German.
        Assert.True(LocalizationManager.TryGetTranslation("German", out var de, "German"));
        Assert.Equal("Deutsch", de);
        Assert.False(LocalizationManager.TryGetTranslation("NoSuchTerm", out _));
        // An unknown language is ignored: the setter does not throw and the earlier choice stays.
        LocalizationManager.CurrentLanguage = "Elvish";
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
    }

    [Fact]
    public void The_language_chooser_lists_the_languages_and_a_choice_changes_name_and_flag()
    {
        var o = new SceneObject("Languages", rectTransform: true);
        // Kept inactive while it is built, so that ChangeLanguage is first enabled with its
        // dropdown, text and image in place.
        o.SetActive(false);
        o.AddComponent<Dropdown>();
        var change = o.AddComponent<ChangeLanguage>();
        change.activeItemText = new SceneObject("Name", o.Transform, rectTransform: true).AddComponent<Text>();
        change.activeItemImg = new SceneObject("Flag", o.Transform, rectTransform: true).AddComponent<Image>();
        o.SetActive(true);
        _w.Frames(1);
        var dropdown = o.GetComponent<Dropdown>()!;
        Assert.Equal(new[] { "English", "German" }, dropdown.Options.Select(x => x.Text));
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("English", change.activeItemText.Value);
        Assert.Equal("Flags/English", change.activeItemImg.Sprite!.Name);

        // Setting the value is enough to raise the choice. The name is then looked up in the newly
        // chosen language, hence Deutsch and not German.
        dropdown.Value = 1;
        Assert.Equal("German", LocalizationManager.CurrentLanguage);
        Assert.Equal("Deutsch", change.activeItemText.Value);
        Assert.Equal("Flags/German", change.activeItemImg.Sprite!.Name);

        // Enabled again: attached once, so one choice is handled once.
        o.SetActive(false);
        o.SetActive(true);
        Assert.Equal(1, dropdown.OnValueChanged.ListenerCount);
        Assert.Equal(1, dropdown.Value);

        // A negative index falls back to the first language, and the dropdown is moved to match.
        change.OnChoice(-1);
        Assert.Equal(0, dropdown.Value);
        Assert.Equal("English", LocalizationManager.CurrentLanguage);
    }

    [Fact]
    public void A_language_item_translates_its_name_and_leaves_the_flag_when_there_is_none()
    {
        LocalizationManager.CurrentLanguage = "German";
        var o = new SceneObject("Item", rectTransform: true);
        var item = o.AddComponent<LanguageItem>();
        item.text = new SceneObject("Text", o.Transform, rectTransform: true).AddComponent<Text>();
        // The item takes the text it starts with as its term, so this word is the input and is
        // later replaced by its translation, Englisch.
        item.text.Value = "English";
        item.flagImage = new SceneObject("Flag", o.Transform, rectTransform: true).AddComponent<Image>();
        var other = new SceneObject("Item2", rectTransform: true).AddComponent<LanguageItem>();
        other.text = new SceneObject("Text", other.Transform, rectTransform: true).AddComponent<Text>();
        other.text.Value = "Klingon";
        other.flagImage = new SceneObject("Flag", other.Transform, rectTransform: true).AddComponent<Image>();
        // There is no flag for Klingon, so a recognisable sprite is put in first. Finding the same
        // one afterwards shows that the missing flag did not clear the image.
        var keep = SpriteShapes.Circle(8);
        other.flagImage.Sprite = keep;
        _w.Frames(1);
        Assert.Equal("Englisch", item.text.Value);
        Assert.Equal("Flags/English", item.flagImage.Sprite!.Name);
        Assert.Equal("Klingon", other.term);
        Assert.Same(keep, other.flagImage.Sprite);
    }
}

[Collection(WindowsCollection.Name)]
public class SliderControlTests : IDisposable
{
    private readonly WindowsWorld _w = new();
    public void Dispose() => _w.Dispose();

    private static SceneObject Child(Transform parent, string name) => new(name, parent, rectTransform: true);

    /// <summary>
    /// Builds the tree that SliderControl expects. No field of the control is set here, so it has
    /// to find its parts in this tree by itself; keep the names and nesting in step with it. A
    /// negative circleSpacing leaves out the layout group, while 0 or more adds one.
    /// </summary>
    private SliderControl Make(float circleSpacing = -1)
    {
        var root = new SceneObject("Control", UI.Canvas.Transform, rectTransform: true);
        // Inactive until the tree is complete, because the control needs its children to be there
        // when it wakes.
        root.SetActive(false);
        var panel = Child(root.Transform, "ItemsPanel");
        var items = Child(panel.Transform, "Items");
        var tpl = Child(items.Transform, "ItemTemplate");
        Child(tpl.Transform, "ActiveItemImg").AddComponent<Image>();
        Child(tpl.Transform, "InactiveItemImg").AddComponent<Image>();
        var bg = Child(panel.Transform, "Background");
        var backs = Child(bg.Transform, "CircleBackgrounds");
        var fronts = Child(bg.Transform, "CircleForegrounds");
        Child(backs.Transform, "CircleTemplate");
        Child(fronts.Transform, "CircleTemplate");
        if (circleSpacing >= 0)
        {
            ((RectTransform)backs.Transform).SizeDelta = new Vector2(1000, 100);
            backs.AddComponent<HorizontalLayoutGroup>().Spacing = circleSpacing;
        }
        Child(bg.Transform, "Line");
        var slider = Child(root.Transform, "Slider");
        slider.AddComponent<Slider>();
        var area = Child(slider.Transform, "Handle Slide Area");
        var handle = Child(area.Transform, "Handle");
        handle.AddComponent<SliderHandle>();
        Child(handle.Transform, "BehaviourIcon").AddComponent<Image>();
        slider.AddComponent<CustomSlider>();
        var control = root.AddComponent<SliderControl>();
        root.SetActive(true);
        _w.Frames(1);
        return control;
    }

    [Fact]
    public void An_empty_list_makes_nothing_and_keeps_the_handle_hidden()
    {
        var c = Make();
        c.SetControlStates(Array.Empty<uint>());
        _w.Frames(2);
        Assert.Equal(0, c.ItemsCount);
        Assert.Empty(c._circlesBackground);
        // With no items the maximum is held at 0, although count - 1 would give -1.
        Assert.Equal(0f, c._slider!.MaxValue);
        Assert.Equal(0f, ((RectTransform)c._slider.Transform).SizeDelta.X);
        Assert.False(c._handle!.IsShowing);
    }

    /// <summary>
    /// Item i covers the values above i - 0.5 up to and including i + 0.5: 0.5 still belongs to
    /// item 0, and 0.51 to item 1. A value above the maximum, such as 2.1 with three items, belongs
    /// to none, written here as -1.
    /// </summary>
    [Theory]
    [InlineData(2, 0.0f, 0)]
    [InlineData(2, 0.5f, 0)]
    [InlineData(2, 0.51f, 1)]
    [InlineData(2, 1.0f, 1)]
    [InlineData(3, 1.5f, 1)]
    [InlineData(3, 1.51f, 2)]
    [InlineData(3, 2.0f, 2)]
    [InlineData(3, 2.1f, -1)]
    public void Slider_values_map_to_items_by_range(int count, float value, int expected)
    {
        var c = Make();
        // States start at 10 so that they differ from the indexes, and a mix-up of the two would
        // show.
        var states = Enumerable.Range(0, count).Select(i => (uint)(10 + i)).ToArray();
        c.SetControlStates(states);
        _w.Frames(2);
        Assert.Equal(count - 1, c._slider!.MaxValue);
        var item = c.ItemForValue(value);
        if (expected < 0) Assert.Null(item);
        else Assert.Same(c.CustomItems()[expected], item);
    }

    // The circles sit in a row laid out by the UI: 100 wide and 200 apart, so three of them span 600.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Line_and_slider_widths_come_from_the_laid_out_circles_whenever_the_states_are_given(bool insideAFrame)
    {
        var c = Make(circleSpacing: 200);
        uint[] states = { 1, 2, 3 };
        if (insideAFrame)
        {
            // Calls SetControlStates from inside an Update, in the middle of a frame, where the
            // new circles have not yet been through that frame's layout. The widths must come out
            // the same as for a call between frames.
            c.SceneObject.AddComponent<OneShot>().Run = () => c.SetControlStates(states);
            _w.Frames(1);
        }
        else c.SetControlStates(states);
        _w.Frames(2);
        // The circle centres are 100 + 200 = 300 apart, so the line from the first centre to the
        // last is 2 × 300 = 600.
        Assert.Equal(600f, ((RectTransform)c._backgroundLine!).SizeDelta.X, 2);
        Assert.Equal(600f + SliderControl.SliderExtraWidth, ((RectTransform)c._slider!.Transform).SizeDelta.X, 2);
        Assert.Equal(2f, c._slider.MaxValue);
    }

    /// <summary>
    /// Runs its action in the next Update and then drops it, so later frames do not repeat the
    /// call.
    /// </summary>
    private sealed class OneShot : Behaviour
    {
        public Action? Run;
        protected override void Update()
        {
            Run?.Invoke();
            Run = null;
        }
    }

    [Fact]
    public void First_selection_jumps_later_ones_glide_and_pressing_the_active_item_raises_again()
    {
        var c = Make();
        c.SetControlStates(new uint[] { 7, 8, 9, 5 });
        _w.Frames(2);
        // Four states give four circles but an ItemsCount of 3, so do not read it as the number of
        // items.
        Assert.Equal(3, c.ItemsCount);
        Assert.Equal(4, c._circlesBackground.Length);
        var picked = new List<uint>();
        c.OnSelectedState += picked.Add;

        // State 9 has index 2. The first selection puts the slider there at once and raises no
        // event, since it comes from code and not from the player.
        c.SetActiveItemForState(9);
        Assert.Equal(2f, c._slider!.Value);
        Assert.Empty(picked);
        // No item has state 42, and the call is ignored: the glide below still starts from 2.
        c.SetActiveItemForState(42);

        var items = c.CustomItems();
        // The event is raised on the press itself, before the slider has moved.
        items[0].OnPointerDown(new PointerEventData());
        Assert.Equal(new uint[] { 7 }, picked);
        _w.Frames(1);
        // A frame lasts 1/60 s, so one frame moves the slider by SLIDER_SPEED / 60. The later
        // check for exactly 0 shows that it stops on the item without overshooting.
        Assert.Equal(2f - SliderControl.SLIDER_SPEED / 60f, c._slider.Value, 3);
        _w.Frames(10);
        Assert.Equal(0f, c._slider.Value);
        Assert.True(c._handle!.IsShowing);

        items[0].OnPointerDown(new PointerEventData());
        Assert.Equal(new uint[] { 7, 7 }, picked);

        // States must be unique, as an item is looked up by its state.
        Assert.Throws<ArgumentException>(() => c.SetControlStates(new uint[] { 1, 1 }));
    }

    [Fact]
    public void Dragging_the_pressed_handle_selects_the_item_under_it()
    {
        var c = Make();
        c.SetControlStates(new uint[] { 1, 2 });
        _w.Frames(2);
        c.SetActiveItemForState(1);
        var picked = new List<uint>();
        c.OnSelectedState += picked.Add;
        c._handle!.HandleIsPressed = true;
        // 0.9 lies in the range of item 1, whose state is 2. While the handle is pressed the
        // slider stays under the finger at 0.9; only after release does it glide on to 1.
        c._slider!.Value = 0.9f;
        _w.Frames(1);
        Assert.Equal(new uint[] { 2 }, picked);
        Assert.Equal(0.9f, c._slider.Value);
        c._handle.HandleIsPressed = false;
        _w.Frames(5);
        Assert.Equal(1f, c._slider.Value);
    }
}

internal static class SliderControlTestExtensions
{
    /// <summary>The items in the order of their states (the clones beside the template).</summary>
    public static List<SliderItem> CustomItems(this SliderControl c)
    {
        // Walks the template's siblings in child order. Children without a SliderItem are skipped,
        // and so are destroyed ones that are still in the tree.
        var parent = c._itemTemplate!.Transform.Parent!;
        var list = new List<SliderItem>();
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).SceneObject.GetComponent<SliderItem>() is { } item && item.SceneObject.IsAlive) list.Add(item);
        return list;
    }
}

[Collection(WindowsCollection.Name)]
public class EffectsAndRewardWidgetsTests : IDisposable
{
    private readonly WindowsWorld _w = new();
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Anchors are the edges of the safe area divided by the window size. In the second row, 80 /
    /// 2340 = 0.034188 for the bottom and (80 + 2200) / 2340 = 0.974359 for the top.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0, 0, 1080, 1920, 0f, 0f, 1f, 1f)]
    [InlineData(1080, 2340, 0, 80, 1080, 2200, 0f, 0.034188f, 1f, 0.974359f)]
    public void A_safe_area_becomes_the_panel_anchors(int sw, int sh, float x, float y, float w, float h, float minX, float minY, float maxX, float maxY)
    {
        // The window size must be set before ApplySafeArea, which divides by it.
        _w.Engine.Backend.Renderer.Width = sw;
        _w.Engine.Backend.Renderer.Height = sh;
        var panel = new SceneObject("Panel", UI.Canvas.Transform, rectTransform: true).AddComponent<SafeArea>();
        panel.ApplySafeArea(new Rect(x, y, w, h));
        Assert.Equal(minX, panel.Panel!.AnchorMin.X, 5);
        Assert.Equal(minY, panel.Panel.AnchorMin.Y, 5);
        Assert.Equal(maxX, panel.Panel.AnchorMax.X, 5);
        Assert.Equal(maxY, panel.Panel.AnchorMax.Y, 5);
    }

    [Fact]
    public void On_the_desktop_the_safe_area_is_the_whole_window()
    {
        var panel = new SceneObject("Panel", UI.Canvas.Transform, rectTransform: true).AddComponent<SafeArea>();
        _w.Frames(1);
        Assert.Equal(new Rect(0, 0, 1080, 1920), panel.LastSafeArea);
        Assert.Equal(Vector2.Zero, panel.Panel!.AnchorMin);
        Assert.Equal(Vector2.One, panel.Panel.AnchorMax);
    }

    /// <summary>
    /// Puts a main camera 10 units in front of the origin, with the target at the origin. The
    /// offset is one unit along the target's own X axis, and the mode is set before the first frame
    /// runs.
    /// </summary>
    private (AnchorToTarget Anchor, SceneObject Target) MakeAnchor(UpdateMode mode)
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        cam.SceneObject.Tag = "MainCamera";
        var target = new SceneObject("Target");
        var anchor = new SceneObject("Marker", UI.Canvas.Transform, rectTransform: true).AddComponent<AnchorToTarget>();
        anchor._updateMode = mode;
        anchor._worldLocalOffset = new Vector3(1, 0, 0);
        _w.Frames(1);
        return (anchor, target);
    }

    [Fact]
    public void An_anchor_applies_its_offset_along_the_target_axes()
    {
        var (anchor, target) = MakeAnchor(UpdateMode.UPDATE);
        anchor.SetTarget(target.Transform);
        float right = ((RectTransform)anchor.Transform).AnchoredPosition.X;
        Assert.True(right > 0);
        // Half a turn about Y maps the local offset (1, 0, 0) to (-1, 0, 0). The target sits on
        // the camera's axis, so the marker lands at the mirrored X.
        target.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        anchor.SetTarget(target.Transform);
        Assert.Equal(-right, ((RectTransform)anchor.Transform).AnchoredPosition.X, 3);
    }

    [Fact]
    public void A_fixed_step_anchor_moves_only_on_physics_steps()
    {
        var (anchor, target) = MakeAnchor(UpdateMode.FIXED_UPDATE);
        // With needUpdate false the marker is not placed at once, so it stays at zero until the
        // first physics step.
        anchor.SetTarget(target.Transform, needUpdate: false);
        var rt = (RectTransform)anchor.Transform;
        Assert.Equal(Vector2.Zero, rt.AnchoredPosition);
        // The target moves every frame, but 1/60 s frames are shorter than the 0.02 s physics step:
        // 12 frames hold 10 steps, so some frames leave the marker where it was.
        int moves = 0;
        for (int i = 0; i < 12; i++)
        {
            target.Transform.Position += new Vector3(0.1f, 0, 0);
            var before = rt.AnchoredPosition;
            _w.Frames(1);
            if (rt.AnchoredPosition != before) moves++;
        }
        // An upper limit of 11 proves that at least one of the 12 frames left the marker still.
        // The lower limit allows for where the steps happen to fall.
        Assert.InRange(moves, 8, 11);
    }

    [Fact]
    public void A_pulse_rests_for_its_delay_before_every_pulse()
    {
        var o = new SceneObject("Pulse", UI.Canvas.Transform, rectTransform: true);
        var p = o.AddComponent<UiEffectPulse>();
        p.scaleSize = 1.5f;
        p.scaleTime = 0.5f;
        p.scaleDelay = 0.5f;
        // 20 frames are 0.33 s, still inside the 0.5 s delay. After 40 frames, 0.67 s, the pulse
        // is 0.17 s in and clearly larger.
        _w.Frames(20);
        Assert.Equal(1f, o.Transform.LocalScale.X, 3);
        _w.Frames(20);
        Assert.True(o.Transform.LocalScale.X > 1.1f);
        _w.Frames(20); // 1 s: back to 1 and resting again
        Assert.Equal(1f, o.Transform.LocalScale.X, 2);
        _w.Engine.AssertNoErrors();
    }

    [Fact]
    public void A_rotation_makes_full_turns()
    {
        var o = new SceneObject("Spin", UI.Canvas.Transform, rectTransform: true);
        var r = o.AddComponent<UiEffectRotate>();
        r.loopTime = 1f;
        _w.Frames(6);
        var early = o.Transform.LocalRotation;
        Assert.NotEqual(System.Numerics.Quaternion.Identity, early);
        _w.Frames(30);
        // Half a turn between two rotations gives a quaternion dot product near 0. A full turn can
        // give -1 instead of 1 for the same orientation, which is why the absolute value is
        // compared.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(early, o.Transform.LocalRotation)) < 0.9f, "half a second later it has turned on");
        _w.Frames(30);
        // One second later (one loop) it is back where it was.
        Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(early, o.Transform.LocalRotation)) > 0.999f);
        _w.Engine.AssertNoErrors();
    }

    /// <summary>
    /// The images sit one level deeper than the text, and no field of the filler is set, so it must
    /// find them itself. The two sprites differ in size, 16 and 18, so that a test can tell which
    /// one is shown.
    /// </summary>
    private LevelRewardFiller MakeFiller()
    {
        var o = new SceneObject("Filler", UI.Canvas.Transform, rectTransform: true);
        var deep = new SceneObject("Pictures", o.Transform, rectTransform: true);
        new SceneObject("BackgroundImg", deep.Transform, rectTransform: true).AddComponent<Image>();
        var filled = new SceneObject("FilledImg", deep.Transform, rectTransform: true).AddComponent<Image>();
        filled.Type = ImageType.Filled;
        new SceneObject("ProgressText", o.Transform, rectTransform: true).AddComponent<Text>();
        var store = _w.Engine.Host.Resources;
        store.Register("Rewards/hidden", SpriteShapes.Circle(16));
        store.Register("Rewards/open", SpriteShapes.Circle(18));
        return o.AddComponent<LevelRewardFiller>();
    }

    private static ConfLevelRewardItem Item() => new() { hidedPreviewIcon = "Rewards/hidden", openPreviewIcon = "Rewards/open" };

    /// <summary>
    /// The value is rounded, not cut off, so 99.6 already reads 100% while 12.4 reads 12%.
    /// </summary>
    [Theory]
    [InlineData(45f, "45%")]
    [InlineData(0f, "0%")]
    [InlineData(99.6f, "100%")]
    [InlineData(12.4f, "12%")]
    public void Progress_shows_as_a_whole_percentage(float value, string text) => Assert.Equal(text, LevelRewardFiller.FormatPercent(value));

    [Fact]
    public void The_filler_fills_from_its_start_and_announces_the_end_once()
    {
        var f = MakeFiller();
        f.SetItem(Item(), 45);
        Assert.Equal(0.45f, f._fillingImage!.FillAmount, 5);
        Assert.Equal("45%", f._progressText!.Value);
        // Width 16 identifies the hidden icon as the one in the background.
        Assert.Equal(16, f._backgroundImage!.Sprite!.Texture.Width);

        int done = 0;
        f.OnCompletedFilling += () => done++;
        var seen = new List<string>();
        f.FillTo(100);
        // 130 frames are a little over two seconds, enough for the fill to end and for some frames
        // after it, where a second completion event would be caught. Only changes of the text are
        // collected.
        for (int i = 0; i < 130; i++)
        {
            _w.Frames(1);
            if (seen.Count == 0 || seen[^1] != f._progressText.Value) seen.Add(f._progressText.Value);
        }
        Assert.Equal(1, done);
        Assert.Equal("100%", seen[^1]);
        Assert.Equal(1f, f._fillingImage.FillAmount, 5);
        Assert.True(seen.Count > 10, "the text counts up in steps");
        Assert.All(seen, s => Assert.Matches(@"^\d+%$", s));

        // An icon path with nothing registered under it throws instead of leaving the picture
        // empty.
        Assert.Throws<NullResourcesLoadException>(() => f.SetItem(new ConfLevelRewardItem { hidedPreviewIcon = "none", openPreviewIcon = "none" }, 0));
    }

    [Fact]
    public void The_skip_button_runs_its_handler_and_shows_and_hides_with_its_text()
    {
        var o = new SceneObject("Skip", UI.Canvas.Transform, rectTransform: true);
        // Inactive during the build, so that the button is already a child when SkipButton wakes
        // and attaches to it.
        o.SetActive(false);
        var button = UiKit.Button(o.Transform, "Button", "No, thanks", new Vector2(400, 120), accent: false);
        var skip = o.AddComponent<SkipButton>();
        o.SetActive(true);
        int pressed = 0;
        button.OnClick.Invoke(); // no handler yet: nothing happens
        skip.SetHandler(() => pressed++);
        button.OnClick.Invoke();
        Assert.Equal(1, pressed);
        // The text has to be switched along with the button, and its wording must survive a hide
        // and show.
        skip.HideView();
        Assert.False(button.SceneObject.ActiveSelf);
        Assert.False(skip._text!.SceneObject.ActiveSelf);
        skip.ShowView();
        Assert.True(button.SceneObject.ActiveSelf && skip._text.SceneObject.ActiveSelf);
        Assert.Equal("No, thanks", skip._text.Value);
    }

    [Fact]
    public void The_empty_section_preview_is_never_active()
    {
        var p = new SceneObject("Preview").AddComponent<SectionPreview>();
        // Neither showing the preview nor giving it an item may make it active.
        p.Show();
        p.ChangeItem(new SceneObject("Item"));
        Assert.False(p.IsActive);
    }
}
