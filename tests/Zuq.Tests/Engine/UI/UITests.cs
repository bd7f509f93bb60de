/*
 * Exercises the canvas UI: scaling, anchoring, hit testing, widgets, text and image fills. The
 * scene-based tests take an engine and a canvas from Setup, build widgets with Add, then call
 * e.Frames so that layout, input and drawing catch up before the results are read. Input set
 * between frames is seen by the next one, so a click takes a press, a frame, a release and another
 * frame. Canvas rectangles and mouse positions count y upwards, while draw commands and fill
 * shapes count it downwards. The scaler, linear fill and radial fill tests call their code
 * directly and need no engine.
 */
using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Zuq.Tests.Engine.UI;

public class UITests
{
    /// <summary>
    /// The default size equals the canvas reference size, which gives a scale of 1. Tests that pass
    /// no size can therefore use the same numbers for mouse pixels and canvas units, with (540,
    /// 960) as the centre. The caller owns the returned engine and must dispose it, hence the
    /// "using var _ = e" after each call.
    /// </summary>
    private static (TestEngine E, Canvas Canvas) Setup(int w = 1080, int h = 1920)
    {
        var e = new TestEngine();
        e.Backend.Renderer.Width = w;
        e.Backend.Renderer.Height = h;
        var o = new SceneObject("Canvas", rectTransform: true);
        var c = o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        return (e, c);
    }

    /// <summary>
    /// Position is the offset from the anchors to the rectangle's centre, and size is added to the
    /// area the anchors span. With equal anchors, size is therefore the whole size; with anchors
    /// (0,0) to (1,1) and zero size, the rectangle fills its parent. Siblings added later are drawn
    /// on top, so the order of calls matters to the hit tests.
    /// </summary>
    private static T Add<T>(Transform parent, string name, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var o = new SceneObject(name, parent, rectTransform: true);
        // The cast holds only because the object was created with rectTransform: true.
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = aMin;
        rt.AnchorMax = aMax;
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return o.AddComponent<T>();
    }

    // Expand keeps the whole reference area on screen: by height on the reference's shape and wider ones,
    // by width on narrower ones (a tall phone, a narrow window), where scaling by height would cut the sides.
    [Theory]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1200, 960, 0.5f)]
    [InlineData(400, 900, 400f / 1080f)]
    [InlineData(1080, 2340, 1f)]
    public void Expand_scales_by_the_smaller_ratio(int w, int h, float scale)
    {
        // The expected scale is the smaller of w / 1080 and h / 1920. For 400 by 900 these are
        // 0.370 and 0.469, so width decides; for 1080 by 2340 they are 1 and 1.219, so width
        // decides again.
        var scaler = new CanvasScaler { ScaleMode = CanvasScaleMode.Expand };
        Assert.Equal(scale, scaler.ScaleFor(w, h), 4);
        // Checks the purpose of the mode as well as the number: the scaled reference area must fit
        // the window on both axes. The 0.01 allows for float rounding, as in 1080 * (400 / 1080).
        Assert.True(1080f * scale <= w + 0.01f && 1920f * scale <= h + 0.01f);
    }

    [Theory]
    [InlineData(1080, 1920, 1f)]
    [InlineData(540, 960, 0.5f)]
    [InlineData(1200, 960, 0.5f)] // a wide window still scales by height
    public void Anchored_rectangles_lay_out_by_height_scale(int w, int h, float scale)
    {
        // The scaler keeps its default mode here. At 1200 by 960 the scale is 0.5, so the canvas
        // measures 2400 by 1920 units: the extra width becomes room between the anchors and
        // nothing is stretched.
        var (e, canvas) = Setup(w, h);
        using var _ = e;
        // Anchored to the top right corner with its centre 100 left and 50 down, a 200 by 100
        // image touches both edges. On a 1080 by 1920 canvas it covers x 880 to 1080 and y 1820 to
        // 1920.
        var corner = Add<Image>(canvas.Transform, "corner", new(1, 1), new(1, 1), new(-100, -50), new(200, 100));
        // Stretched along the bottom edge: a width delta of -40 leaves 20 units free on either
        // side, and a centre 40 up with a height of 80 puts the lower edge at 0.
        var stretch = Add<Image>(canvas.Transform, "bar", new(0, 0), new(1, 0), new(0, 40), new(-40, 80));
        // Anchors (0,0) to (0.5,1) with no extra size cover the left half of the parent, here 100
        // by 100. This shows that anchors refer to the parent's rectangle and not to the canvas.
        var child = Add<Image>(corner.Transform, "child", new(0, 0), new(0.5f, 1), Vector2.Zero, Vector2.Zero);
        e.Frames(1);

        float cw = w / scale, ch = h / scale;
        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(new Rect(cw - 200, ch - 100, 200, 100), corner.RectTransform.CanvasRect);
        Assert.Equal(new Rect(20, 0, cw - 40, 80), stretch.RectTransform.CanvasRect);
        Assert.Equal(new Rect(cw - 200, ch - 100, 100, 100), child.RectTransform.CanvasRect);
        // The draw command for the corner image sits at the top right of the screen, in pixels.
        var cmd = e.Host.RenderView.UI.Commands[0];
        // Commands are in pixels, so canvas units are multiplied by the scale. At 540 by 960 the
        // 200 unit image is 100 pixels wide and starts at x 440. Its y is 0 because screen y runs
        // down from the top.
        Assert.Equal(w - 200 * scale, cmd.Screen.X, 3);
        Assert.Equal(0f, cmd.Screen.Y, 3);
    }

    [Fact]
    public void Local_scale_shrinks_about_the_pivot()
    {
        var (e, canvas) = Setup();
        using var _ = e;
        var panel = Add<Image>(canvas.Transform, "panel", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        var inner = Add<Image>(panel.Transform, "inner", new(0, 0), new(1, 1), Vector2.Zero, Vector2.Zero);
        // The scale works about the panel's centre (540, 960): 400 by 200 becomes 200 by 100,
        // starting at 540 - 100 = 440 and 960 - 50 = 910. The inner image fills the panel, so it
        // must end up with the same rectangle, which proves that children inherit the scale.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        e.Frames(1);
        Assert.Equal(new Rect(440, 910, 200, 100), panel.RectTransform.CanvasRect);
        Assert.Equal(new Rect(440, 910, 200, 100), inner.RectTransform.CanvasRect);
    }

    [Fact]
    public void Hits_go_to_the_topmost_graphic_and_pass_through_a_group_that_does_not_block()
    {
        var (e, canvas) = Setup();
        using var _ = e;
        // The two buttons share a centre: back covers x 340 to 740 and front covers 440 to 640. A
        // click at 540 is over both and one at 540 + 150 = 690 is over back alone, so the pair of
        // counters tells which button took each hit.
        var back = Add<Button>(canvas.Transform, "back", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 400));
        back.SceneObject.AddComponent<Image>();
        var front = Add<Button>(canvas.Transform, "front", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        front.SceneObject.AddComponent<Image>();
        int backClicks = 0, frontClicks = 0;
        back.OnClick.AddListener(() => backClicks++);
        front.OnClick.AddListener(() => frontClicks++);
        // A second canvas drawn below (lower sorting order) never takes the hit.
        var under = new SceneObject("under", rectTransform: true);
        under.AddComponent<Canvas>().SortingOrder = -1;
        Add<Image>(under.Transform, "full", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

        void Click(Vector2 at)
        {
            e.Backend.Input.MousePosition = at;
            e.Backend.Input.SetMouseButton(0, true);
            e.Frames(1);
            e.Backend.Input.SetMouseButton(0, false);
            e.Frames(1);
        }

        // One frame before the first click gives the new widgets their rectangles.
        e.Frames(1);
        Click(new Vector2(540, 960));
        Assert.Equal((0, 1), (backClicks, frontClicks));
        Click(new Vector2(540 + 150, 960));
        Assert.Equal((1, 1), (backClicks, frontClicks));

        var group = front.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        // The changed group gets a frame of its own before the click, as it does again below after
        // Interactable is changed.
        e.Frames(1);
        Click(new Vector2(540, 960));
        Assert.Equal((2, 1), (backClicks, frontClicks));

        // A group that is not interactable still blocks but its button does nothing.
        group.BlocksRaycasts = true;
        group.Interactable = false;
        e.Frames(1);
        Click(new Vector2(540, 960));
        // Both counters stay put: had the group let the hit through, back would have gone to 3.
        Assert.Equal((2, 1), (backClicks, frontClicks));
        e.AssertNoErrors();
    }

    [Fact]
    public void A_click_fires_on_release_over_the_button_only()
    {
        var (e, canvas) = Setup();
        using var _ = e;
        var button = Add<Button>(canvas.Transform, "b", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        // The image gives the button its hit area, and its Tint shows which state colour the
        // button has applied.
        var image = button.SceneObject.AddComponent<Image>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        var input = e.Backend.Input;
        input.MousePosition = new Vector2(540, 960);
        e.Frames(1);

        input.SetMouseButton(0, true);
        e.Frames(1);
        Assert.Equal(0, clicks);
        // Pressing alone changes the state and the colour but must not count as a click. Press and
        // release have to land on the same button, so the two half clicks that follow leave the
        // counter at 0.
        Assert.True(button.IsPressed);
        Assert.Equal(ColorBlock.Default.Pressed, image.Tint);
        input.MousePosition = new Vector2(10, 10); // slide off, release outside
        e.Frames(1);
        input.SetMouseButton(0, false);
        e.Frames(1);
        Assert.Equal(0, clicks);

        input.MousePosition = new Vector2(10, 10); // press outside, release over it
        input.SetMouseButton(0, true);
        e.Frames(1);
        input.MousePosition = new Vector2(540, 960);
        e.Frames(1);
        input.SetMouseButton(0, false);
        e.Frames(1);
        Assert.Equal(0, clicks);

        // The pointer is still over the button from the previous step, so this press and release
        // make the first whole click.
        input.SetMouseButton(0, true);
        e.Frames(1);
        input.SetMouseButton(0, false);
        e.Frames(1);
        Assert.Equal(1, clicks);

        // Space taps where the mouse is.
        input.SetKey(KeyCode.Space, true);
        e.Frames(1);
        input.SetKey(KeyCode.Space, false);
        e.Frames(1);
        Assert.Equal(2, clicks);

        // The pointer has not moved off the button, so only the Interactable flag can be what
        // stops this click. The tint must be the disabled colour even after a press.
        button.Interactable = false;
        input.SetMouseButton(0, true);
        e.Frames(1);
        input.SetMouseButton(0, false);
        e.Frames(1);
        Assert.Equal(2, clicks);
        Assert.Equal(ColorBlock.Default.Disabled, image.Tint);
    }

    [Fact]
    public void Slider_follows_press_and_drag_and_places_its_fill()
    {
        var (e, canvas) = Setup();
        using var _ = e;
        var slider = Add<Slider>(canvas.Transform, "s", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(1000, 100));
        slider.SceneObject.AddComponent<Image>();
        var fill = Add<Image>(slider.Transform, "fill", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The slider drives this rectangle from its value. The fill starts out stretched over the
        // whole slider, so a value of 0.5 must narrow it to 500 of the 1000 units.
        slider.FillRect = fill.RectTransform;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        var input = e.Backend.Input;
        // The slider is 1000 wide and centred on 540, so it runs from x 40 to 1040. A pointer at
        // 40 + 250 stands for 250 / 1000 = 0.25.
        input.MousePosition = new Vector2(40 + 250, 960);
        e.Frames(1);
        input.SetMouseButton(0, true);
        e.Frames(1);
        Assert.Equal(0.25f, slider.Value, 3);
        input.MousePosition = new Vector2(40 + 750, 960);
        e.Frames(1);
        input.MousePosition = new Vector2(2000, 960); // past the end: clamped
        e.Frames(1);
        input.SetMouseButton(0, false);
        // The extra frame after release gives a stray change event the chance to show up in the
        // list compared below.
        e.Frames(2);
        Assert.Equal(1f, slider.Value, 3);
        // One event for each new value: 0.25 from the press, 0.75 from the drag and 1 from the
        // clamped end. Releasing without moving must add none.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f }, values.Select(v => MathF.Round(v, 3)));
        slider.Value = 0.5f;
        e.Frames(1);
        Assert.Equal(500f, fill.RectTransform.CanvasRect.Width, 2);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on_and_dropdowns_pick_an_option()
    {
        var (e, canvas) = Setup();
        using var _ = e;
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = Add<Toggle>(canvas.Transform, "a", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        var b = Add<Toggle>(canvas.Transform, "b", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        a.Group = group;
        // Switched off before it joins, so that setting it on afterwards is a real change for the
        // group to react to.
        b.IsOn = false;
        b.Group = group;
        b.IsOn = true;
        // No frame has run since b was switched on: the group puts the other toggle off within the
        // setter, and likewise refuses the switch-off below at once.
        Assert.False(a.IsOn);
        b.IsOn = false; // the last one on cannot be switched off
        Assert.True(b.IsOn);

        var dd = Add<Dropdown>(canvas.Transform, "dd", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 500), new(400, 100));
        // A later sibling right under the box: the open list must still take the clicks over it.
        var below = Add<Button>(canvas.Transform, "below", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 300), new(400, 200));
        below.SceneObject.AddComponent<Image>();
        int belowClicks = 0;
        below.OnClick.AddListener(() => belowClicks++);
        dd.SceneObject.AddComponent<Image>();
        var caption = Add<Text>(dd.Transform, "caption", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        dd.CaptionText = caption;
        dd.AddOptions(["English", "Deutsch", "Français"]);
        int picked = -1;
        dd.OnValueChanged.AddListener(v => picked = v);
        // The first option reaches the caption as soon as options are added, without a frame or a
        // pick.
        Assert.Equal("English", caption.Value);
        var input = e.Backend.Input;
        void ClickAt(Vector2 p)
        {
            input.MousePosition = p;
            input.SetMouseButton(0, true);
            e.Frames(1);
            input.SetMouseButton(0, false);
            e.Frames(2);
        }
        e.Frames(1);
        ClickAt(new Vector2(540, 960 + 500));
        Assert.True(dd.IsExpanded);
        // The box is centred at y 1460 and 100 high, so its lower edge is at 1410. Rows are 100
        // high: the first covers 1310 to 1410 and the second 1210 to 1310, with its middle at
        // 1260. That point also lies inside the button below, which covers 1160 to 1360, so
        // belowClicks would reveal a list that lets clicks through.
        ClickAt(new Vector2(540, 960 + 500 - 50 - 100 - 50)); // the second row under the box
        Assert.Equal(1, picked);
        Assert.Equal(0, belowClicks);
        Assert.Equal("Deutsch", caption.Value);
        e.Frames(1);
        Assert.False(dd.IsExpanded);
        ClickAt(new Vector2(540, 960 + 500));
        Assert.True(dd.IsExpanded);
        // The list is looked up under the canvas and not under the drop-down, so deactivating the
        // drop-down would not hide it by itself; it has to be removed.
        dd.SceneObject.SetActive(false); // closing with the drop-down leaves no list behind
        e.Frames(1);
        Assert.False(dd.IsExpanded);
        Assert.Null(canvas.Transform.Find("Dropdown List"));
        e.AssertNoErrors();
    }

    [Fact]
    public void Layout_groups_place_children_in_rows_columns_and_grids()
    {
        var (e, canvas) = Setup();
        using var _ = e;
        // Anchored to the top left corner, the row covers x 0 to 600 and y 1820 to 1920.
        var row = Add<HorizontalLayoutGroup>(canvas.Transform, "row", new(0, 1), new(0, 1), new(300, -50), new(600, 100));
        row.Spacing = 10;
        row.Padding = new Padding(5, 5, 0, 0);
        var kids = Enumerable.Range(0, 3).Select(i => Add<Image>(row.Transform, $"k{i}", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100))).ToArray();
        // An inactive child takes neither room nor spacing. The third child follows the first
        // directly, at 5 + 100 + 10 = 115; had the second been counted it would be at 225.
        kids[1].SceneObject.SetActive(false);
        var grid = Add<GridLayoutGroup>(canvas.Transform, "grid", new(0, 0), new(0, 0), new(150, 150), new(300, 300));
        grid.CellSize = new Vector2(100, 100);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        // Four cells in three columns fill the 300 by 300 grid from the top left. Cell 2 closes
        // the top row at (200, 200), and cell 3 starts the next one at (0, 100). Their own size is
        // zero, so the 100 by 100 comes from the grid.
        var cells = Enumerable.Range(0, 4).Select(i => Add<Image>(grid.Transform, $"c{i}", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero)).ToArray();
        e.Frames(1);
        float top = 1920;
        Assert.Equal(new Rect(5, top - 100, 100, 100), kids[0].RectTransform.CanvasRect);
        Assert.Equal(new Rect(115, top - 100, 100, 100), kids[2].RectTransform.CanvasRect);
        Assert.Equal(new Rect(200, 200, 100, 100), cells[2].RectTransform.CanvasRect);
        Assert.Equal(new Rect(0, 100, 100, 100), cells[3].RectTransform.CanvasRect);
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0f, 0f, 50f, 20f)]
    [InlineData(FillMethod.Horizontal, 1, 50f, 0f, 50f, 20f)]
    [InlineData(FillMethod.Vertical, 0, 0f, 10f, 100f, 10f)]
    [InlineData(FillMethod.Vertical, 1, 0f, 0f, 100f, 10f)]
    public void Linear_fills_keep_the_part_at_their_origin(FillMethod method, int origin, float x, float y, float w, float h)
    {
        // Half of a 100 by 20 rectangle, with y running down: vertical origin 0 keeps the lower
        // half, starting at y 10, and origin 1 the upper half. The texture area must shrink by the
        // same share, or the picture would be squeezed instead of cut.
        var (screen, uv) = Image.LinearFill(new Rect(0, 0, 100, 20), new Rect(0, 0, 1, 1), method, origin, 0.5f);
        Assert.Equal(new Rect(x, y, w, h), screen);
        Assert.Equal(0.5f, method == FillMethod.Horizontal ? uv.Width : uv.Height, 4);
    }

    [Fact]
    public void Radial_fill_outline_stays_on_the_rectangle()
    {
        Span<Vector2> pts = stackalloc Vector2[40];
        var r = new Rect(0, 0, 100, 50);
        // The polygon is a fan: its first point is the centre and the others follow the outline.
        // The caller supplies the buffer, and only the first n points are meaningful.
        int n = UIDrawList.RadialPolygon(r, 0.25f, FillOrigin.RadialTop, true, pts);
        Assert.True(n >= 4);
        Assert.Equal(r.Center, pts[0]);
        Assert.Equal(new Vector2(50, 0), pts[1]); // top middle (screen y down)
        // Starts at 1 to leave out the centre. Every other point must lie on one of the lines x =
        // 0, x = 100, y = 0 or y = 50, since a circular arc would leave gaps at the corners.
        for (int i = 1; i < n; i++)
            Assert.True(MathF.Abs(pts[i].X) < 1e-3 || MathF.Abs(pts[i].X - 100) < 1e-3 || MathF.Abs(pts[i].Y) < 1e-3 || MathF.Abs(pts[i].Y - 50) < 1e-3);
    }

    [Fact]
    public void Texts_wrap_and_shrink_to_fit()
    {
        var (e, canvas) = Setup();
        using var _ = e;
        var t = Add<Text>(canvas.Transform, "t", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 400));
        t.Value = "one two three four five";
        t.FontSize = 40; // 22 pixels a character with the approximate measure
        e.Frames(1);
        Assert.True(t.Lines.Count > 1);
        // A line may exceed the width only if it is a single word, which has no space to break at.
        Assert.All(t.Lines, l => Assert.True(l.Length * 22 <= 300 || !l.Contains(' ')));
        t.BestFit = true;
        t.Wrap = false;
        t.MinSize = 5;
        t.Value = "a much longer single line of text";
        e.Frames(1);
        Assert.Single(t.Lines);
        // The text has 33 characters at 0.55 of the pixel size each, so fitting 300 needs a size
        // of about 16.5 or less. That is well above MinSize, so the lower limit does not
        // interfere.
        Assert.True(t.PixelSize * 0.55f * t.Value.Length <= 300.5f);
    }

    [Theory]
    [InlineData("first", new[] { "first" })]
    [InlineData("first\nsecond", new[] { "first", "second" })]
    [InlineData("end\n", new[] { "end", "" })]
    [InlineData("top\none two three four five", new[] { "top", "one two three", "four five" })]
    public void A_text_breaks_at_each_new_line_and_wraps_each_paragraph_on_its_own(string value, string[] lines)
    {
        var (e, canvas) = Setup();
        using var _ = e;
        var t = Add<Text>(canvas.Transform, "t", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 400));
        // "one two three" has exactly 13 characters, or 286 pixels, and still fits; adding " four"
        // would need 396, so the break comes there.
        t.FontSize = 40; // 22 pixels a character with the approximate measure: 13 to a line
        t.Value = value;
        e.Frames(1);
        Assert.Equal(lines, t.Lines);
    }

    [Fact]
    public void Event_triggers_hear_pointer_events_and_a_drag_is_not_a_click()
    {
        var (e, canvas) = Setup();
        using var _ = e;
        var img = Add<Image>(canvas.Transform, "i", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(200, 200));
        var trig = img.SceneObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        // Listening to every kind makes the final comparison strict: an unwanted click event would
        // appear in the text as well.
        foreach (var kind in Enum.GetValues<EventTriggerType>())
            trig.AddListener(kind, _ => seen.Add(kind.ToString()));
        var input = e.Backend.Input;
        input.MousePosition = new Vector2(0, 0);
        // A frame with the pointer outside comes first, so that moving onto the image counts as
        // entering it.
        e.Frames(1);
        input.MousePosition = new Vector2(540, 960);
        e.Frames(1);
        input.SetMouseButton(0, true);
        e.Frames(1);
        input.MousePosition = new Vector2(560, 960); // drag past the threshold, still over it
        e.Frames(1);
        input.SetMouseButton(0, false);
        e.Frames(1);
        input.MousePosition = new Vector2(0, 0);
        e.Frames(1);
        // Begin and first drag arrive in the same frame, and the release comes before the end of
        // the drag. No click is reported although the button was released over the image.
        Assert.Equal("PointerEnter PointerDown BeginDrag Drag PointerUp EndDrag PointerExit", string.Join(" ", seen));
        Assert.Empty(e.Errors);
    }

    [Fact]
    public void Copies_of_widgets_keep_their_own_lines_options_and_listeners()
    {
        var (e, canvas) = Setup();
        using var _ = e;
        var label = Add<Text>(canvas.Transform, "label", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 100));
        label.Value = "first";
        var dd = label.SceneObject.AddComponent<Dropdown>();
        dd.AddOptions(["a"]);
        var button = label.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        e.Frames(1);
        // The original has already run a frame, so its lines, options and listener exist when it
        // is copied. A copy that shared those lists would let the changes below leak back into the
        // original.
        var copy = SceneObject.Instantiate(label.SceneObject, canvas.Transform);
        var copyText = copy.GetComponent<Text>()!;
        copyText.Value = "second";
        copy.GetComponent<Dropdown>()!.AddOptions(["b"]);
        copy.GetComponent<Button>()!.OnClick.AddListener(() => clicks += 10);
        e.Frames(1);
        Assert.Equal(["first"], label.Lines);
        Assert.Equal(["second"], copyText.Lines);
        Assert.Single(dd.Options);
        button.OnClick.Invoke();
        // The copy's listener adds 10, so a shared listener list would give 11 here.
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Cross_fade_reaches_its_alpha_over_its_time()
    {
        var (e, canvas) = Setup();
        using var _ = e;
        var img = Add<Image>(canvas.Transform, "i", new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(10, 10));
        img.CrossFadeAlpha(0f, 0.5f, false);
        e.Frames(15);
        // Fifteen frames fall inside the half second, so the alpha must be partway; the bounds are
        // wide to avoid depending on the exact frame timing.
        Assert.InRange(img.Color.A, 0.05f, 0.95f);
        e.Frames(30);
        Assert.Equal(0f, img.Color.A, 3);
        img.CrossFadeAlpha(1f, 0f, true);
        // A duration of zero applies the alpha within the call, so no frame is run before the
        // check.
        Assert.Equal(1f, img.Color.A);
    }
}
