using System.Numerics;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq;

/// <summary>Icon sprites of the market, loaded by resource path.</summary>
public static class MarketIcons
{
    public static Sprite Load(string path) => Assets.Load<Sprite>(path);

    private static readonly Color[] s_outfits =
    [
        new(0.93f, 0.93f, 0.95f), new(0.30f, 0.55f, 0.95f), new(0.95f, 0.35f, 0.35f), new(0.30f, 0.80f, 0.45f),
        new(0.98f, 0.78f, 0.25f), new(0.62f, 0.40f, 0.90f), new(0.15f, 0.15f, 0.18f), new(1.00f, 0.55f, 0.10f),
    ];

    private static readonly Color[] s_hair =
    [
        new(0.20f, 0.13f, 0.08f), new(0.95f, 0.80f, 0.40f), new(0.70f, 0.25f, 0.10f),
        new(0.10f, 0.10f, 0.12f), new(0.85f, 0.85f, 0.88f), new(0.95f, 0.40f, 0.70f),
    ];

    private static readonly Color[] s_tones =
    [
        new(1.00f, 0.87f, 0.77f), new(0.96f, 0.78f, 0.62f), new(0.85f, 0.64f, 0.47f),
        new(0.68f, 0.48f, 0.33f), new(0.48f, 0.32f, 0.22f), new(0.33f, 0.22f, 0.15f),
    ];

    private static readonly Color Skin = new(0.98f, 0.82f, 0.70f);
    private static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Registers every icon the shipped market and level reward name, drawn here.</summary>
    public static void Register(ResourceStore store)
    {
        for (int i = 0; i < s_outfits.Length; i++) Put(store, $"UI/Icons/skins/skin_{i + 1:00}", Figure(s_outfits[i], null));
        for (int i = 0; i < s_hair.Length; i++) Put(store, $"UI/Icons/hair/hair_{i + 1:00}", Figure(null, s_hair[i]));
        for (int i = 0; i < s_tones.Length; i++) Put(store, $"UI/Icons/colors/color_{i + 1:00}", Disc(s_tones[i]));
        Put(store, "UI/Icons/hidden", Figure(new Color(0.35f, 0.36f, 0.42f), null, silhouette: true));
        Put(store, "UI/Icons/coins", Disc(new Color(1f, 0.80f, 0.20f)));
        Put(store, "UI/Icons/tabs/skins", Figure(s_outfits[1], null));
        Put(store, "UI/Icons/tabs/hair", Figure(null, s_hair[0]));
        Put(store, "UI/Icons/tabs/colors", Disc(s_tones[1]));
    }

    private static void Put(ResourceStore store, string path, Sprite sprite)
    {
        if (!store.Contains(path)) store.Register(path, sprite);
    }

    private const int Size = 128;

    private static Sprite Make(Func<Vector2, Color> shade, string name)
    {
        var t = new Texture2D(Size, Size);
        t.Fill(shade);
        t.Apply();
        return new Sprite(t, name: name);
    }

    private static float Smooth(float d) => Math.Clamp(0.5f - d * Size, 0f, 1f);

    private static Color Over(Color under, Color over, float a) =>
        a <= 0 ? under : new Color(
            under.R + (over.R - under.R) * a, under.G + (over.G - under.G) * a,
            under.B + (over.B - under.B) * a, Math.Max(under.A, a * over.A));

    /// <summary>A head on shoulders: the outfit colours the body, the hair colour caps the head.</summary>
    private static Sprite Figure(Color? outfit, Color? hair, bool silhouette = false)
    {
        var body = outfit ?? new Color(0.55f, 0.60f, 0.70f);
        return Make(uv =>
        {
            var c = Clear;
            var head = new Vector2(0.5f, 0.64f);
            // Shoulders: the upper half of a wide ellipse at the bottom.
            var q = (uv - new Vector2(0.5f, 0.08f)) / new Vector2(0.36f, 0.34f);
            c = Over(c, body, Smooth((q.Length() - 1f) * 0.3f));
            float dh = Vector2.Distance(uv, head) - 0.2f;
            c = Over(c, silhouette ? body : Skin, Smooth(dh));
            if (hair is { } h && !silhouette)
                c = Over(c, h, Smooth(Math.Max(dh - 0.03f, 0.66f - uv.Y)));
            return c;
        }, "MarketFigure");
    }

    private static Sprite Disc(Color color) => Make(uv =>
    {
        float d = Vector2.Distance(uv, new Vector2(0.5f, 0.5f));
        var c = Over(Clear, Color.Lerp(color, Color.Black, 0.25f), Smooth(d - 0.42f));
        return Over(c, color, Smooth(d - 0.36f));
    }, "MarketDisc");
}

/// <summary>The market's window, section, page and slot templates, drawn in the shared window style.</summary>
public static class MarketTemplates
{
    public static readonly Vector2 SlotSize = new(250, 290);

    public static void Register(ResourceStore store)
    {
        MainWindow.OpenMarket = OpenMarket;
        MarketIcons.Register(store);
        Put(store, WindowsController.WindowsPath + "/" + nameof(MarketUI), BuildMarketWindow());
        Put(store, WindowsController.WindowsPath + "/" + nameof(ConfirmationWindow), BuildConfirmation());
        Put(store, BaseMarketSectionUI.SectionTemplate, BuildSection());
        Put(store, BaseMarketSectionUI.PageTemplate, BuildPage());
        Put(store, ShopPageUI.COMMON_ITEM_PATH, BuildSlot("CommonItem", UiKit.NeutralColor));
        Put(store, ShopPageUI.LEGENDARY_ITEM_PATH, BuildSlot("LegendaryItem", new Color(0.98f, 0.70f, 0.15f)));
        if (!store.Contains(BaseItemPreviewer.ShadeMaterialPath))
            store.Register(BaseItemPreviewer.ShadeMaterialPath, new Material("ShopShade") { Color = new Color(0.12f, 0.13f, 0.18f) });
        var container = SceneObject.CreateTemplate("ItemPreviewContainer");
        container.AddComponent<PreviewContainer>();
        Put(store, "UI/ItemPreviews/ItemPreviewContainer", container);
        Put(store, Ormsand.FactorySectionItemPreview.CharacterPath, BuildPreviewCharacter());
        Put(store, WindowsController.WindowsPath + "/" + nameof(ItemRewardWindow),
            WindowTemplates.BuildWindow<ItemRewardWindow>("New item!", new Vector2(900, 1100)));
    }

    /// <summary>The main window's market button: a fresh market each time, shown in the market window.</summary>
    public static void OpenMarket()
    {
        var window = UI.GetOrCreate<MarketUI>() ?? throw new InvalidOperationException("the market window could not be made");
        window.SetMarket(new Market(Market.DefaultId));
        window.Show();
    }

    private static void Put(ResourceStore store, string path, SceneObject template)
    {
        if (!store.Contains(path)) store.Register(path, template);
    }

    /// <summary>The preview character: the game's character model alone, without its physics or input.</summary>
    private static SceneObject BuildPreviewCharacter()
    {
        var root = SceneObject.CreateTemplate("CharacterPreviewReal");
        root.AddComponent<Ormsand.Zuq.Player.PlayerSkinChanger>();
        var head = SceneObject.CreatePrimitive(PrimitiveType.Sphere, "Head", root.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.2f, 0);
        head.Transform.LocalScale = new Vector3(0.5f);
        var body = SceneObject.CreatePrimitive(PrimitiveType.Cube, "Body", root.Transform);
        body.Transform.LocalPosition = new Vector3(0, 0.7f, 0);
        body.Transform.LocalScale = new Vector3(0.46f, 0.5f, 0.3f);
        return root;
    }

    private static SceneObject BuildMarketWindow() => WindowTemplates.BuildWindow<MarketUI>("Shop", new Vector2(1000, 1700), (_, body) =>
    {
        var preview = UiKit.Rect(body, "ItemPreviewArea", new Vector2(900, 420), new Vector2(0.5f, 1f), new Vector2(0, -360));
        UiKit.Rounded(preview.SceneObject, new Color(0.90f, 0.92f, 0.96f), 36);
        var tabs = UiKit.Rect(body, "TabsContainer", new Vector2(900, 150), new Vector2(0.5f, 1f), new Vector2(0, -660));
        var layout = tabs.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 24;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        BuildTab(tabs);
        UiKit.Rect(body, "SubWindowsContainer", new Vector2(900, 900), new Vector2(0.5f, 0f), new Vector2(0, 490));
        UiKit.Button(body, "CloseButton", "X", new Vector2(110, 110), new Vector2(-80, -80), accent: false, anchor: new Vector2(1f, 1f));
    });

    private static void BuildTab(Transform parent)
    {
        var tab = UiKit.Rect(parent, "Tab", new Vector2(200, 140));
        var inactive = UiKit.Stretch(tab, "Inactive");
        UiKit.Rounded(inactive.SceneObject, UiKit.PanelEdgeColor, 28);
        var active = UiKit.Stretch(tab, "Active");
        UiKit.Rounded(active.SceneObject, UiKit.AccentColor, 28);
        var icon = UiKit.Rect(tab, "Icon", new Vector2(110, 110));
        icon.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var button = UiKit.Stretch(tab, "Button");
        var hit = button.SceneObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        button.SceneObject.AddComponent<Button>().TargetGraphic = hit;
        tab.SceneObject.AddComponent<ShopTab>();
    }

    private static SceneObject BuildConfirmation() => WindowTemplates.BuildWindow<ConfirmationWindow>("Buy?", new Vector2(800, 900), (w, body) =>
    {
        var image = UiKit.Rect(body, "Image", new Vector2(300, 300), null, new Vector2(0, 80)).SceneObject.AddComponent<Image>();
        w.image = image;
        var price = UiKit.Rect(body, "Price", new Vector2(400, 100), null, new Vector2(0, -130));
        w.priceText = UiKit.Label(price, "Text", "0", 64, UiKit.TitleColor);
        w.buyButton = UiKit.Button(body, "BuyButton", "Buy", new Vector2(420, 140), new Vector2(0, 130), anchor: new Vector2(0.5f, 0f));
        w.closeButton = UiKit.Button(body, "CloseButton", "X", new Vector2(110, 110), new Vector2(-80, -80), accent: false, anchor: new Vector2(1f, 1f));
    });

    private static SceneObject BuildSection()
    {
        var root = SceneObject.CreateTemplate("DefaultSection", rectTransform: true);
        var rt = (RectTransform)root.Transform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        var view = UiKit.Stretch(rt, "View");
        var content = UiKit.Stretch(view, "Content");
        var pages = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        pages.Spacing = 40;
        pages.ChildAlignment = TextAnchor.UpperLeft;
        return root;
    }

    private static SceneObject BuildPage()
    {
        var root = SceneObject.CreateTemplate("PageTemplate", rectTransform: true);
        ((RectTransform)root.Transform).SizeDelta = new Vector2(900, 900);
        var rows = root.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = 20;
        rows.ChildAlignment = TextAnchor.UpperCenter;
        var line = UiKit.Rect(root.Transform, "ItemListTemplate", new Vector2(900, SlotSize.Y));
        var slots = line.SceneObject.AddComponent<HorizontalLayoutGroup>();
        slots.Spacing = 30;
        slots.ChildAlignment = TextAnchor.MiddleCenter;
        root.AddComponent<ShopPageUI>();
        return root;
    }

    private static SceneObject BuildSlot(string name, Color frame)
    {
        var root = SceneObject.CreateTemplate(name, rectTransform: true);
        var rt = (RectTransform)root.Transform;
        rt.SizeDelta = SlotSize;
        UiKit.Rounded(root, frame, 30);
        var states = UiKit.Stretch(rt, "BackgroundStates", new Vector4(8, 8, 8, 8));
        UiKit.Rounded(UiKit.Stretch(states, "Equipment").SceneObject, new Color(0.70f, 0.93f, 0.76f), 24);
        UiKit.Rounded(UiKit.Stretch(states, "NotPurchased").SceneObject, new Color(0.86f, 0.87f, 0.90f), 24);
        UiKit.Rounded(UiKit.Stretch(states, "Purchased").SceneObject, UiKit.PanelColor, 24);
        var icon = UiKit.Rect(rt, "ItemIcon", new Vector2(190, 190), null, new Vector2(0, 30));
        icon.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var bar = UiKit.Rect(rt, "priceBar", new Vector2(210, 64), new Vector2(0.5f, 0f), new Vector2(0, 44));
        UiKit.Rounded(bar.SceneObject, new Color(0.22f, 0.24f, 0.32f, 0.85f), 24).RaycastTarget = false;
        var layout = UiKit.Stretch(bar, "Layout");
        var coin = UiKit.Rect(layout, "coin", new Vector2(44, 44), new Vector2(0f, 0.5f), new Vector2(36, 0));
        var coinImage = coin.SceneObject.AddComponent<Image>();
        coinImage.Sprite = SpriteShapes.Icon(IconKind.Coin);
        coinImage.Color = new Color(1f, 0.80f, 0.20f);
        coinImage.RaycastTarget = false;
        UiKit.Label(layout, "price", "0", 44, Color.White, new Vector4(64, 0, 8, 0)).RaycastTarget = false;
        var button = UiKit.Stretch(rt, "Button");
        var hit = button.SceneObject.AddComponent<Image>();
        hit.Color = new Color(1, 1, 1, 0);
        button.SceneObject.AddComponent<Button>().TargetGraphic = hit;
        root.AddComponent<ShopItemUI>();
        return root;
    }
}
