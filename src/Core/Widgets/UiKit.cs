using System.Numerics;
using Zuq.Engine;
using Zuq.Engine.Animation;
using Zuq.Engine.UI;

namespace Ormsand.Zuq.Core;

/// <summary>
/// Template-building pieces in the game's one window style: rounded panels and buttons with a darker
/// bottom edge, clean white or dark text, and windows that fade and scale in over the dim. Window
/// templates are put together from these so every screen looks alike.
/// </summary>
public static class UiKit
{
    public static readonly Color PanelColor = new(0.98f, 0.97f, 0.95f);
    public static readonly Color PanelEdgeColor = new(0.78f, 0.76f, 0.74f);
    public static readonly Color TitleColor = new(0.22f, 0.24f, 0.32f);
    public static readonly Color AccentColor = new(0.20f, 0.74f, 0.44f);
    public static readonly Color NeutralColor = new(0.52f, 0.60f, 0.74f);
    public static readonly Color DimColor = new(0.05f, 0.06f, 0.12f, 0f);

    /// <summary>Height of a button's darker bottom edge, in canvas units.</summary>
    public const float EdgeHeight = 12f;

    /// <summary>A UI object under <paramref name="parent"/>, anchored at <paramref name="anchor"/> with the given size and position.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 size, Vector2? anchor = null, Vector2? position = null)
    {
        var o = new SceneObject(name, parent, rectTransform: true);
        var rt = (RectTransform)o.Transform;
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        rt.AnchorMin = a;
        rt.AnchorMax = a;
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    /// <summary>A UI object filling its parent, inset by <paramref name="inset"/> (left, bottom, right, top).</summary>
    public static RectTransform Stretch(Transform parent, string name, Vector4 inset = default)
    {
        var o = new SceneObject(name, parent, rectTransform: true);
        var rt = (RectTransform)o.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset.X, inset.Y);
        rt.OffsetMax = new Vector2(-inset.Z, -inset.W);
        return rt;
    }

    /// <summary>A rounded, nine-sliced image.</summary>
    public static Image Rounded(SceneObject o, Color color, int radius = 28)
    {
        var img = o.AddComponent<Image>();
        img.Sprite = SpriteShapes.RoundedRect(radius);
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }

    /// <summary>Text in the UI font; light text gets a soft shadow so it reads over the 3D view.</summary>
    public static Text Label(Transform parent, string name, string text, float fontSize, Color color, Vector4 inset = default)
    {
        var rt = Stretch(parent, name, inset);
        var t = rt.SceneObject.AddComponent<Text>();
        t.Value = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.BestFit = true;
        t.MaxSize = fontSize;
        t.MinSize = fontSize * 0.5f;
        if (color.R + color.G + color.B > 2.2f) t.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        return t;
    }

    /// <summary>
    /// A large rounded button: the object itself is the darker bottom edge and takes the clicks, the
    /// "Face" child sits above the edge and darkens and drops onto it while pressed, and the "Text"
    /// child carries the caption.
    /// </summary>
    public static Button Button(Transform parent, string name, string caption, Vector2 size, Vector2? position = null, bool accent = true, Vector2? anchor = null)
    {
        var rt = Rect(parent, name, size, anchor, position);
        var o = rt.SceneObject;
        var color = accent ? AccentColor : NeutralColor;
        Rounded(o, Color.Lerp(color, Color.Black, 0.3f), 32);
        var face = Stretch(rt, "Face", new Vector4(0, EdgeHeight, 0, 0));
        var faceImage = Rounded(face.SceneObject, color, 32);
        faceImage.RaycastTarget = false;
        var text = Label(rt, "Text", caption, size.Y * 0.42f, Color.White, new Vector4(16, EdgeHeight, 16, 0));
        var button = o.AddComponent<Button>();
        button.TargetGraphic = faceImage;
        button.Colors = ColorBlock.Default with { Pressed = new Color(0.82f, 0.82f, 0.82f) };
        o.AddComponent<PressDrop>().Parts = new[] { face, text.RectTransform };
        return button;
    }

    /// <summary>
    /// A window's root: fills the screen and carries a centred "Panel" (a rounded card with a darker
    /// bottom edge, its content in "Panel/Body") with a "Panel/Body/Title". Returns the body.
    /// </summary>
    public static RectTransform Frame(SceneObject windowRoot, string title, Vector2 panelSize)
    {
        var root = (RectTransform)windowRoot.Transform;
        root.AnchorMin = Vector2.Zero;
        root.AnchorMax = Vector2.One;
        root.OffsetMin = Vector2.Zero;
        root.OffsetMax = Vector2.Zero;
        var panel = Rect(root, "Panel", panelSize);
        Rounded(panel.SceneObject, PanelEdgeColor, 44);
        panel.SceneObject.AddComponent<WindowSlide>();
        var body = Stretch(panel, "Body", new Vector4(0, EdgeHeight + 4, 0, 0));
        Rounded(body.SceneObject, PanelColor, 44);
        var titleRect = Rect(body, "Title", new Vector2(panelSize.X - 80, 110), new Vector2(0.5f, 1f), new Vector2(0, -80));
        var t = titleRect.SceneObject.AddComponent<Text>();
        t.Value = title;
        t.FontSize = 72;
        t.Color = TitleColor;
        t.BestFit = true;
        t.MaxSize = 72;
        t.MinSize = 36;
        return body;
    }

    /// <summary>
    /// The window animations: the open clip fades the window in and scales its panel up from 85 %
    /// while it slides in from the side the "Animation" parameter names; the close clip is the reverse
    /// and ends with the completion event. Puts an animator and its settings on the window root.
    /// </summary>
    public static Animator Animate(SceneObject windowRoot, AnimationType open = AnimationType.Bottom, AnimationType close = AnimationType.Bottom,
        float openTime = 0.28f, float closeTime = 0.2f)
    {
        var settings = windowRoot.AddComponent<WindowAnimationSettings>();
        settings.openAnimation = open;
        settings.closeAnimation = close;
        var animator = windowRoot.AddComponent<Animator>();
        animator.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        animator.Controller = WindowAnimations(openTime, closeTime);
        return animator;
    }

    private static AnimatorController? s_windowAnimations;
    private static (float, float) s_windowAnimationTimes;

    private static AnimatorController WindowAnimations(float openTime, float closeTime)
    {
        if (s_windowAnimations is not null && s_windowAnimationTimes == (openTime, closeTime)) return s_windowAnimations;
        var c = new AnimatorController("Window")
            .AddParameter("OpenTrigger", AnimatorControllerParameterType.Trigger)
            .AddParameter("CloseTrigger", AnimatorControllerParameterType.Trigger)
            .AddParameter("Animation", AnimatorControllerParameterType.Int);
        var layer = c.AddLayer("Base Layer");
        var shown = layer.AddState("Shown");
        var hidden = layer.AddState("Hidden");
        layer.DefaultState = shown;
        for (int d = 0; d < 4; d++)
        {
            var slide = Slide((AnimationType)d);
            var open = layer.AddState("Open" + (AnimationType)d, Clip("open", openTime, 0f, 1f, slide, Vector2.Zero));
            layer.AddAnyStateTransition(open).When(AnimatorConditionMode.If, "OpenTrigger").When(AnimatorConditionMode.Equals, "Animation", d);
            open.AddTransition(shown).HasExitTime = true;
            var closeClip = Clip("close", closeTime, 1f, 0f, Vector2.Zero, slide).AddEvent(closeTime, "AnimationComplete");
            var close = layer.AddState("Close" + (AnimationType)d, closeClip);
            layer.AddAnyStateTransition(close).When(AnimatorConditionMode.If, "CloseTrigger").When(AnimatorConditionMode.Equals, "Animation", d);
            close.AddTransition(hidden).HasExitTime = true;
        }
        s_windowAnimations = c;
        s_windowAnimationTimes = (openTime, closeTime);
        return c;
    }

    private static Vector2 Slide(AnimationType d) => d switch
    {
        AnimationType.Top => new Vector2(0, 90),
        AnimationType.Bottom => new Vector2(0, -90),
        AnimationType.Left => new Vector2(-90, 0),
        _ => new Vector2(90, 0),
    };

    private static AnimationClip Clip(string name, float time, float from, float to, Vector2 slideFrom, Vector2 slideTo)
    {
        float scaleFrom = 0.85f + 0.15f * from, scaleTo = 0.85f + 0.15f * to;
        return new AnimationClip(name, time)
            .SetCurve("", "CanvasGroup.Alpha", EaseOut(time, from, to))
            .SetCurve("Panel", "LocalScale.X", EaseOut(time, scaleFrom, scaleTo))
            .SetCurve("Panel", "LocalScale.Y", EaseOut(time, scaleFrom, scaleTo))
            .SetCurve("Panel", "WindowSlide.OffsetX", EaseOut(time, slideFrom.X, slideTo.X))
            .SetCurve("Panel", "WindowSlide.OffsetY", EaseOut(time, slideFrom.Y, slideTo.Y));
    }

    // Fast at the start and flat at the end: a slope of twice the average speed going out, none arriving.
    private static AnimationCurve EaseOut(float time, float from, float to) =>
        new(new Keyframe(0, from, 0, 2 * (to - from) / time), new Keyframe(time, to, 0, 0));
}

/// <summary>Moves a button's face and caption down onto its bottom edge while the button is held.</summary>
public sealed class PressDrop : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public RectTransform[] Parts = Array.Empty<RectTransform>();
    public float Drop = UiKit.EdgeHeight * 0.6f;
    private bool _down;

    public void OnPointerDown(PointerEventData e)
    {
        if (_down || GetComponent<Selectable>() is { } s && !s.IsInteractable()) return;
        _down = true;
        Move(-Drop);
    }

    public void OnPointerUp(PointerEventData e)
    {
        if (!_down) return;
        _down = false;
        Move(Drop);
    }

    protected override void OnDisable()
    {
        if (_down) OnPointerUp(null!);
    }

    private void Move(float dy)
    {
        foreach (var p in Parts)
        {
            p.OffsetMin += new Vector2(0, dy);
            p.OffsetMax += new Vector2(0, dy);
        }
    }
}

/// <summary>An offset of a window's panel from where the template placed it, driven by the window animations.</summary>
public sealed class WindowSlide : Behaviour
{
    private Vector2 _offset;

    public float OffsetX { get => _offset.X; set => Apply(_offset with { X = value }); }
    public float OffsetY { get => _offset.Y; set => Apply(_offset with { Y = value }); }

    private void Apply(Vector2 offset)
    {
        if (Transform is RectTransform rt) rt.AnchoredPosition += offset - _offset;
        _offset = offset;
    }
}
