using System.Numerics;
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq;

/// <summary>
/// The world HUD's templates: the floating-text window with its rising text, and the hero-panel window
/// with the panel (an icon over a round frame, a health bar and a mana bar) and each party's colours.
/// </summary>
public static class HudTemplates
{
    /// <summary>Where the hero panel template is; <see cref="HeroViewWindow.CreateView"/> takes this path.</summary>
    public const string HeroViewPath = "UI/Hud/HeroView";

    public const float FloatHeight = 140f;
    public const float FloatAnimDuration = 0.6f;
    public const float FloatWaitDuration = 0.4f;
    public const float BackBarDelay = 0.35f;
    public const float BackBarSpeed = 0.45f;

    public static readonly Color HealthColor = new(0.30f, 0.85f, 0.40f);
    public static readonly Color ManaColor = new(0.30f, 0.62f, 0.98f);
    public static readonly Color BackBarColor = new(1f, 0.93f, 0.70f);
    public static readonly Color BarFrameColor = new(0.06f, 0.08f, 0.16f, 0.75f);
    public static readonly Color TextOutline = new(0.08f, 0.06f, 0.12f, 0.9f);

    public static void Register(ResourceStore store)
    {
        foreach (var t in new[] { FloatTextWindowTemplate(), HeroViewWindowTemplate() })
            if (!store.Contains(WindowsController.WindowsPath + "/" + t.Name)) WindowTemplates.RegisterWindow(store, t);
        if (!store.Contains(HeroViewPath)) store.Register(HeroViewPath, HeroViewTemplate());
    }

    /// <summary>A window that covers the screen, takes no pointer hits and has no look of its own.</summary>
    private static SceneObject Overlay<T>(out T window) where T : Window, new()
    {
        var root = SceneObject.CreateTemplate(typeof(T).Name, rectTransform: true);
        window = root.AddComponent<T>();
        root.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        var rt = (RectTransform)root.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
        return root;
    }

    public static SceneObject FloatTextWindowTemplate()
    {
        var root = Overlay<FloatTextWindow>(out var window);
        window._textPrefab = FloatTextTemplate();
        window._floatHeight = FloatHeight;
        window._floatAnimDuration = FloatAnimDuration;
        window._floatWaitDuration = FloatWaitDuration;
        return root;
    }

    /// <summary>One floating text: a bold white number with a dark outline, centred on its point.</summary>
    public static FloatTextItem FloatTextTemplate()
    {
        var root = SceneObject.CreateTemplate("FloatText", rectTransform: true);
        ((RectTransform)root.Transform).SizeDelta = new Vector2(420, 140);
        var item = root.AddComponent<FloatTextItem>();
        var label = UiKit.Rect(root.Transform, "Text", new Vector2(420, 140)).SceneObject.AddComponent<Text>();
        label.FontSize = 84;
        label.Color = Color.White;
        label.OutlineColor = TextOutline;
        label.OutlineWidth = 5f;
        label.ShadowColor = new Color(0f, 0f, 0f, 0.35f);
        label.Wrap = false;
        label.Alignment = TextAnchor.MiddleCenter;
        item._text = label;
        return item;
    }

    public static SceneObject HeroViewWindowTemplate()
    {
        var root = Overlay<HeroViewWindow>(out var window);
        window._partyColors =
        [
            Party(EnumParty.PLAYER, HealthColor, new Color(0.12f, 0.42f, 0.20f)),
            Party(EnumParty.FRIEND, new Color(0.35f, 0.70f, 0.98f), new Color(0.12f, 0.30f, 0.55f)),
            Party(EnumParty.EVIL, new Color(0.93f, 0.27f, 0.24f), new Color(0.50f, 0.10f, 0.10f)),
            Party(EnumParty.NEUTRAL, new Color(0.82f, 0.82f, 0.80f), new Color(0.40f, 0.40f, 0.40f)),
            Party(EnumParty.TRAP, new Color(0.98f, 0.62f, 0.16f), new Color(0.52f, 0.28f, 0.05f)),
        ];
        return root;
    }

    private static HeroViewWindow.PartyColors Party(EnumParty party, Color color1, Color color2) =>
        new() { Party = party, Color1 = color1, Color2 = color2 };

    /// <summary>
    /// A hero panel standing on its point: a round icon on the left, the health bar and a thinner mana
    /// bar beside it on a dark rounded plate.
    /// </summary>
    public static SceneObject HeroViewTemplate()
    {
        var root = SceneObject.CreateTemplate("HeroView", rectTransform: true);
        var rt = (RectTransform)root.Transform;
        rt.SizeDelta = new Vector2(350, 112);
        rt.Pivot = new Vector2(0.5f, 0f);
        var view = root.AddComponent<HeroView>();

        var plate = UiKit.Stretch(root.Transform, "Plate", new Vector4(36, 18, 0, 18));
        NoHits(UiKit.Rounded(plate.SceneObject, BarFrameColor, 24));

        var ring = UiKit.Rect(root.Transform, "IconFrame", new Vector2(112, 112), new Vector2(0, 0.5f), new Vector2(56, 0));
        var frame = ring.SceneObject.AddComponent<Image>();
        frame.Sprite = SpriteShapes.Circle(112);
        frame.Color = GameWindowTemplates.Gold;
        NoHits(frame);
        var iconRect = UiKit.Stretch(ring, "Icon", new Vector4(20, 20, 20, 20));
        var icon = iconRect.SceneObject.AddComponent<Image>();
        icon.Sprite = SpriteShapes.Icon(IconKind.Star);
        icon.Color = Color.White;
        icon.PreserveAspect = true;
        NoHits(icon);
        view._icon = icon;

        view._healthBar = Bar(root.Transform, "HealthBar", new Vector2(222, 34), new Vector2(122, 10), HealthColor);
        view._manaBar = Bar(root.Transform, "ManaBar", new Vector2(222, 20), new Vector2(122, -22), ManaColor);
        return root;
    }

    /// <summary>A bar on a dark frame: the pale back bar that catches up, and the coloured front bar over it.</summary>
    private static ResourceBar Bar(Transform parent, string name, Vector2 size, Vector2 position, Color color)
    {
        var rt = UiKit.Rect(parent, name, size, new Vector2(0, 0.5f), position);
        rt.Pivot = new Vector2(0, 0.5f);
        var frame = rt.SceneObject.AddComponent<Image>();
        frame.Color = BarFrameColor;
        NoHits(frame);
        var bar = rt.SceneObject.AddComponent<ResourceBar>();
        bar._backBar = Filled(rt, "Back", BackBarColor);
        bar._instantBar = Filled(rt, "Fill", color);
        bar._backBarDelay = BackBarDelay;
        bar._backBarSpeed = BackBarSpeed;
        return bar;
    }

    private static Image Filled(RectTransform parent, string name, Color color)
    {
        var img = UiKit.Stretch(parent, name, new Vector4(4, 4, 4, 4)).SceneObject.AddComponent<Image>();
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Horizontal;
        img.FillOrigin = FillOrigin.Left;
        img.FillAmount = 1f;
        img.Color = color;
        NoHits(img);
        return img;
    }

    private static void NoHits(Graphic g) => g.RaycastTarget = false;
}
