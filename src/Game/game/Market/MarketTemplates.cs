/*
 * Draws the market's icons in code and builds the scene templates for its windows, sections,
 * pages, slots and 3D preview, storing each in a ResourceStore under the path its users load it
 * by. MarketTemplates.Register is the entry point: it hooks up the main window's market button,
 * has MarketIcons register the sprites, then stores the templates. A path that is already taken
 * keeps what it has. Child names are part of the contract, since window code such as MarketUI and
 * ShopTab finds its parts by them. The level-reward badge is not registered but built straight
 * into the body it is given.
 */
using System.Numerics;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq;

/// <summary>Icon sprites of the market, loaded by resource path.</summary>
public static class MarketIcons
{
    public static Sprite Load(string path) => Assets.Load<Sprite>(path);

    // The icons show the wardrobe's own colours.
    private static Color[] s_outfits => Ormsand.Zuq.Player.SkinModels.Outfits;
    private static Color[] s_hair => Ormsand.Zuq.Player.SkinModels.HairColors;
    private static Color[] s_tones => Ormsand.Zuq.Player.SkinModels.Tones;

    private static readonly Color Skin = new(0.98f, 0.82f, 0.70f);
    private static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Registers every icon the shipped market and level reward name, drawn here.</summary>
    public static void Register(ResourceStore store)
    {
        // Numbers in the paths start at 1 and have at least two digits, so the outfit at index 0
        // becomes skin_01. Reordering the colour arrays therefore changes which picture a
        // configured path shows.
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
        // The first registration of a path wins, which makes a repeated Register harmless to what
        // is stored. The sprite is an argument, so it has already been drawn by the time this
        // check skips it.
        if (!store.Contains(path)) store.Register(path, sprite);
    }

    private const int Size = 128;

    /// <summary>
    /// Paints a square texture by asking shade for a colour at each position. The shapes here work
    /// in fractions of the picture, with (0.5, 0.5) as its middle, so Size can change without
    /// touching them.
    /// </summary>
    internal static Sprite Make(Func<Vector2, Color> shade, string name)
    {
        var t = new Texture2D(Size, Size);
        t.Fill(shade);
        t.Apply();
        return new Sprite(t, name: name);
    }

    /// <summary>
    /// Turns a signed distance from a shape's edge, negative inside, into coverage with an edge one
    /// pixel wide. At d = 0 the result is 0.5; half a pixel inside, d = -1/256, gives 0.5 + 0.5 =
    /// 1, and half a pixel outside gives 0.
    /// </summary>
    internal static float Smooth(float d) => Math.Clamp(0.5f - d * Size, 0f, 1f);

    /// <summary>
    /// Mixes the colour channels by coverage a, but takes the larger alpha instead of mixing it, so
    /// painting a soft edge over an opaque shape cannot make that shape see-through. Zero coverage
    /// returns the lower colour untouched.
    /// </summary>
    internal static Color Over(Color under, Color over, float a) =>
        a <= 0 ? under : new Color(
            under.R + (over.R - under.R) * a, under.G + (over.G - under.G) * a,
            under.B + (over.B - under.B) * a, Math.Max(under.A, a * over.A));

    /// <summary>A head on shoulders: the outfit colours the body, the hair colour caps the head.</summary>
    private static Sprite Figure(Color? outfit, Color? hair, bool silhouette = false)
    {
        // Without an outfit the body is a neutral grey-blue, so a hair icon draws attention to the
        // hair alone.
        var body = outfit ?? new Color(0.55f, 0.60f, 0.70f);
        return Make(uv =>
        {
            var c = Clear;
            var head = new Vector2(0.5f, 0.64f);
            // Shoulders: the upper half of a wide ellipse at the bottom.
            var q = (uv - new Vector2(0.5f, 0.08f)) / new Vector2(0.36f, 0.34f);
            // The length of q is 1 on the ellipse's edge, so subtracting 1 gives a distance in
            // units of its radii. The factor 0.3 brings that roughly back to picture units, which
            // Smooth expects; without it the edge would be sharper than a pixel.
            c = Over(c, body, Smooth((q.Length() - 1f) * 0.3f));
            float dh = Vector2.Distance(uv, head) - 0.2f;
            c = Over(c, silhouette ? body : Skin, Smooth(dh));
            // The larger of two distances keeps only where both shapes overlap: a circle 0.03
            // wider than the head, and everything above 0.66. That makes a cap of radius 0.23 that
            // stands slightly proud of the head. A silhouette gets no hair, so it stays one
            // colour.
            if (hair is { } h && !silhouette)
                c = Over(c, h, Smooth(Math.Max(dh - 0.03f, 0.66f - uv.Y)));
            return c;
        }, "MarketFigure");
    }

    private static Sprite Disc(Color color) => Make(uv =>
    {
        float d = Vector2.Distance(uv, new Vector2(0.5f, 0.5f));
        // The darkened disc of radius 0.42 goes down first and the full colour of radius 0.36
        // covers its middle, which leaves a rim 0.06 wide. Swapping the two steps would hide the
        // bright disc.
        var c = Over(Clear, Color.Lerp(color, Color.Black, 0.25f), Smooth(d - 0.42f));
        return Over(c, color, Smooth(d - 0.36f));
    }, "MarketDisc");
}

/// <summary>The market's window, section, page and slot templates, drawn in the shared window style.</summary>
public static class MarketTemplates
{
    public static readonly Vector2 SlotSize = new(250, 270);

    public static void Register(ResourceStore store)
    {
        // Set on every call, unlike the stored templates, which are kept if their path is already
        // filled.
        MainWindow.OpenMarket = OpenMarket;
        MarketIcons.Register(store);
        Put(store, WindowsController.WindowsPath + "/" + nameof(MarketUI), BuildMarketWindow());
        Put(store, WindowsController.WindowsPath + "/" + nameof(ConfirmationWindow), BuildConfirmation());
        Put(store, BaseMarketSectionUI.SectionTemplate, BuildSection());
        Put(store, BaseMarketSectionUI.PageTemplate, BuildPage());
        Put(store, ShopPageUI.COMMON_ITEM_PATH, BuildSlot("CommonItem", UiKit.NeutralColor));
        Put(store, ShopPageUI.LEGENDARY_ITEM_PATH, BuildSlot("LegendaryItem", new Color(0.98f, 0.70f, 0.15f)));
        // Asks the store before creating the material, so an existing one is kept and no spare is
        // made.
        if (!store.Contains(BaseItemPreviewer.ShadeMaterialPath))
            store.Register(BaseItemPreviewer.ShadeMaterialPath, new Material("ShopShade") { Color = new Color(0.12f, 0.13f, 0.18f) });
        DefinePreviewLayer();
        Put(store, ItemRewardWindow.ContainerPath, BuildPreviewContainer());
        Put(store, Ormsand.FactorySectionItemPreview.CharacterPath, BuildPreviewCharacter());
        Put(store, WindowsController.WindowsPath + "/" + nameof(ItemRewardWindow), BuildRewardWindow());
    }

    /// <summary>The layer of preview models: only the preview camera draws it.</summary>
    public const int PreviewLayer = 10;
    public const string PreviewLayerName = "ItemPreview";

    /// <summary>The preview picture's size in pixels; its shape is the market's preview area's.</summary>
    public static readonly Vector2 PreviewPicture = new(720, 384);

    private static void DefinePreviewLayer()
    {
        // Defines the layer only when its name does not already resolve to the expected number, so
        // registering again leaves it alone.
        if (Layers.NameToLayer(PreviewLayerName) != PreviewLayer) Layers.Define(PreviewLayer, PreviewLayerName);
    }

    /// <summary>The main window's market button: a fresh market each time, shown in the market window.</summary>
    public static void OpenMarket()
    {
        // MarketUI.SetMarket throws until the window's OnInit has found its containers, so it
        // relies on GetOrCreate returning an initialised window. The market is set before Show, so
        // the window has its sections when it appears.
        var window = UI.GetOrCreate<MarketUI>() ?? throw new InvalidOperationException("the market window could not be made");
        window.SetMarket(new Market(Market.DefaultId));
        window.Show();
    }

    private static void Put(ResourceStore store, string path, SceneObject template)
    {
        if (!store.Contains(path)) store.Register(path, template);
    }

    /// <summary>The preview character: the game's figure without physics or input, turned by a finger's swipe.</summary>
    private static SceneObject BuildPreviewCharacter()
    {
        var root = SceneObject.CreateTemplate("CharacterPreviewReal");
        var changer = root.AddComponent<Ormsand.Zuq.Player.PlayerSkinChanger>();
        var figure = Ormsand.Zuq.Player.CharacterTemplate.BuildFigure(root.Transform, ragdoll: false);
        // The skin changer is handed the body mesh and hair point of the figure just built, so it
        // works on this model and not on the level's character.
        changer._skinnedMesh = figure.Body;
        changer._hairPoint = figure.HairPoint;
        var input = root.AddComponent<PreviewInput>();
        var rotator = root.AddComponent<ShopCharacterRotator>();
        // Manual rotation is paired with the PreviewInput on the same object, which is where the
        // rotator gets its swipes.
        rotator._rotationType = ShopCharacterRotator.RotationType.Manual;
        rotator._input = input;
        // Comes after the figure is built, because only children that exist by now receive the
        // layer; a part left off it would be invisible to the preview camera.
        root.SetLayerRecursive(PreviewLayer);
        return root;
    }

    /// <summary>
    /// The preview stage: a round stand, a camera in front of it looking back at the figure's middle, seeing only
    /// the preview layer and clearing to transparent so the window's own background shows round the model.
    /// </summary>
    private static SceneObject BuildPreviewContainer()
    {
        var root = SceneObject.CreateTemplate("ItemPreviewContainer");
        // Everything below is placed locally under this root, so the whole stage moves with
        // StagePosition.
        root.Transform.Position = PreviewContainer.StagePosition;
        var container = root.AddComponent<PreviewContainer>();
        var camObj = new SceneObject("Camera", root.Transform);
        camObj.Transform.LocalPosition = new Vector3(0, 1.05f, 3.9f);
        // Aims from the camera's height of 1.05 down to 0.72 on the figure's axis: a drop of 0.33
        // over 3.9, or about 5 degrees. The position must be set first, since the direction is
        // computed from it.
        camObj.Transform.LocalRotation = Rotations.LookRotation(new Vector3(0, 0.72f, 0) - camObj.Transform.LocalPosition, Vectors.Up);
        var cam = camObj.AddComponent<Camera>();
        cam.FieldOfView = 26f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Clear;
        // The mask has one bit per layer, so 1 << 10 selects the preview layer and leaves out the
        // level.
        cam.CullingMask = 1 << PreviewLayer;
        cam.Depth = -9;
        // The picture is 720 by 384, a ratio of 1.875, the same as the market's 900 by 480 preview
        // area, so it fills that area without distortion. Change one and the other has to follow.
        cam.TargetTexture = new RenderTexture((int)PreviewPicture.X, (int)PreviewPicture.Y) { Name = "Item Preview" };
        container._camera = cam;
        // The level's sun lights the figure from behind as this camera sees it; a lamp by the camera lights its front.
        var lamp = new SceneObject("Lamp", root.Transform);
        lamp.Transform.LocalPosition = new Vector3(1.2f, 2.4f, 3.2f);
        var light = lamp.AddComponent<Light>();
        light.Type = LightType.Point;
        light.Range = 9f;
        light.Intensity = 1.1f;
        light.Color = new Color(1f, 0.97f, 0.92f);
        var stand = SceneObject.CreatePrimitive(PrimitiveType.Cylinder, "Stand", root.Transform);
        stand.Transform.LocalPosition = new Vector3(0, -0.03f, 0);
        stand.Transform.LocalScale = new Vector3(1.3f, 0.03f, 1.3f);
        stand.GetComponent<MeshRenderer>()!.Material = new Material("Stand") { Color = new Color(0.80f, 0.84f, 0.93f) };
        // Done last so that the stand, camera and lamp objects all get the layer; the stand would
        // otherwise be missing from the picture.
        root.SetLayerRecursive(PreviewLayer);
        return root;
    }

    /// <summary>A picture of the preview camera filling <paramref name="area"/>; the window gives it its texture.</summary>
    private static RawImage PreviewPictureIn(RectTransform area)
    {
        var picture = UiKit.Stretch(area, "Preview").SceneObject.AddComponent<RawImage>();
        // The area under it takes the pointer, so a drag on the picture turns the model.
        picture.RaycastTarget = false;
        return picture;
    }

    /// <summary>The reward window: the item in 3D, then the offer to take it (a rewarded video) or leave it.</summary>
    private static SceneObject BuildRewardWindow() => Titled(GameWindowTemplates.AddDim(WindowTemplates.BuildWindow<ItemRewardWindow>("NEW ITEM!", new Vector2(900, 1300), (w, body) =>
    {
        var area = UiKit.Rect(body, "ItemPreviewArea", new Vector2(800, 430), new Vector2(0.5f, 1f), new Vector2(0, -390));
        UiKit.Rounded(area.SceneObject, PreviewBackground, 36);
        // Stored on the window so that it can give the picture the preview camera's texture once a
        // container exists.
        w._previewImage = PreviewPictureIn(area);
        var section = GameWindowTemplates.Offer<RewardButtonsSection>(body, "Skip", "No, thanks",
            area => GameWindowTemplates.RewardButtonOf<RewardButton>(area, "Claim", "CLAIM"));
        w._rewardButtonsSection = section;
    })), "NewItem");

    /// <summary>The window's title in the player's language.</summary>
    private static SceneObject Titled(SceneObject root, string term)
    {
        // The path starts at the root passed in, so Panel must still be its direct child after
        // AddDim has wrapped or extended the window.
        GameWindowTemplates.Localised(root.GetChild<Text>("Panel/Body/Title"), term);
        return root;
    }

    public static readonly Color PreviewBackground = new(0.90f, 0.92f, 0.96f);

    private static SceneObject BuildMarketWindow()
    {
        var root = WindowTemplates.BuildWindow<MarketUI>("SHOP", new Vector2(1000, 1730), FillMarketWindow);
        // The panel hangs from the top of the screen just under the coin counter, which stays in view; it covers
        // the main window's level label and buttons behind it whole, on tall screens as well, instead of leaving them cut.
        var panel = (RectTransform)root.Transform.Find("Panel")!;
        // With both anchors and the pivot at the top centre, the offset of -160 is the gap between
        // the screen's top and the panel's top edge, whatever the screen's height.
        panel.AnchorMin = panel.AnchorMax = new Vector2(0.5f, 1f);
        panel.Pivot = new Vector2(0.5f, 1f);
        panel.AnchoredPosition = new Vector2(0, -160);
        return Titled(GameWindowTemplates.AddDim(root), "Shop");
    }

    private static void FillMarketWindow(MarketUI window, RectTransform body)
    {
        // MarketUI.OnInit searches for ItemPreviewArea, TabsContainer, SubWindowsContainer and
        // CloseButton by name and throws if one is missing, so renaming any of them here stops the
        // window from opening.
        var preview = UiKit.Rect(body, "ItemPreviewArea", new Vector2(900, 480), new Vector2(0.5f, 1f), new Vector2(0, -385));
        UiKit.Rounded(preview.SceneObject, PreviewBackground, 36);
        window._previewImage = PreviewPictureIn(preview);
        var tabs = UiKit.Rect(body, "TabsContainer", new Vector2(900, 140), new Vector2(0.5f, 1f), new Vector2(0, -705));
        var layout = tabs.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.Spacing = 24;
        layout.ChildAlignment = TextAnchor.MiddleCenter;
        // One tab is enough: MarketUI takes the container's first child as its pattern, hides it
        // and copies it for each section. It must therefore stay the first child.
        BuildTab(tabs);
        // Its 900 by 860 matches the page size in BuildPage. Read as centres, the offsets put the
        // tabs from 635 to 775 below the top and this area from 790 to 1650, so the two do not
        // overlap.
        UiKit.Rect(body, "SubWindowsContainer", new Vector2(900, 860), new Vector2(0.5f, 1f), new Vector2(0, -1220));
        GameWindowTemplates.CloseButton(body);
    }

    private static void BuildTab(Transform parent)
    {
        var tab = UiKit.Rect(parent, "Tab", new Vector2(200, 140));
        // ShopTab.Init finds Inactive, Active, Icon and Button by these names. Both backgrounds
        // start switched on, and SetActiveState later leaves one of them showing.
        var inactive = UiKit.Stretch(tab, "Inactive");
        UiKit.Rounded(inactive.SceneObject, UiKit.PanelEdgeColor, 28);
        var active = UiKit.Stretch(tab, "Active");
        UiKit.Rounded(active.SceneObject, UiKit.AccentColor, 28);
        var icon = UiKit.Rect(tab, "Icon", new Vector2(110, 110));
        icon.SceneObject.AddComponent<Image>().RaycastTarget = false;
        var button = UiKit.Stretch(tab, "Button");
        var hit = button.SceneObject.AddComponent<Image>();
        // Fully transparent but still a pointer target, so the whole tab can be pressed while its
        // icon and background stay visible.
        hit.Color = new Color(1, 1, 1, 0);
        button.SceneObject.AddComponent<Button>().TargetGraphic = hit;
        tab.SceneObject.AddComponent<ShopTab>();
    }

    private static SceneObject BuildConfirmation() => Titled(WindowTemplates.BuildWindow<ConfirmationWindow>("BUY?", new Vector2(800, 900), (w, body) =>
    {
        var image = UiKit.Rect(body, "Image", new Vector2(300, 300), null, new Vector2(0, 80)).SceneObject.AddComponent<Image>();
        // The parts go straight into the window's fields as they are built, so the window does not
        // have to search for them by name.
        w.image = image;
        var price = UiKit.Rect(body, "Price", new Vector2(400, 100), null, new Vector2(0, -130));
        w.priceText = UiKit.Label(price, "Text", "0", 64, UiKit.TitleColor);
        w.buyButton = GameWindowTemplates.Button(body, "BuyButton", "Buy", "BUY", new Vector2(420, 140), new Vector2(0, 130), anchor: new Vector2(0.5f, 0f));
        w.closeButton = GameWindowTemplates.CloseButton(body);
    }), "BuyQuestion");

    private static SceneObject BuildSection()
    {
        var root = SceneObject.CreateTemplate("DefaultSection", rectTransform: true);
        var rt = (RectTransform)root.Transform;
        // Anchors at opposite corners with a zero size delta make the section fill its parent,
        // whatever the parent's size.
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        var view = UiKit.Stretch(rt, "View");
        var content = UiKit.Stretch(view, "Content");
        var pages = content.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Pages lie side by side: with a page width of 900 and this gap, the second starts at 940
        // and the third at 1880.
        pages.Spacing = 40;
        pages.ChildAlignment = TextAnchor.UpperLeft;
        return root;
    }

    private static SceneObject BuildPage()
    {
        var root = SceneObject.CreateTemplate("PageTemplate", rectTransform: true);
        ((RectTransform)root.Transform).SizeDelta = new Vector2(900, 860);
        var rows = root.AddComponent<VerticalLayoutGroup>();
        // Three rows of 270 with two gaps of 18 take 846 of the page's 860, so a fourth row would
        // not fit. Check this sum when changing SlotSize, the spacing or the page height.
        rows.Spacing = 18;
        rows.ChildAlignment = TextAnchor.UpperCenter;
        var line = UiKit.Rect(root.Transform, "ItemListTemplate", new Vector2(900, SlotSize.Y));
        var slots = line.SceneObject.AddComponent<HorizontalLayoutGroup>();
        // Three slots of 250 with two gaps of 30 take 810 of the row's 900; four would need 1090.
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
        // The inset of 8 on each side leaves the frame colour visible as a border, which is what
        // tells a common slot from a legendary one. The three states fill the same area, so what
        // is seen depends on which are active.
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
        // The left inset of 64 keeps the number clear of the coin, which is 44 wide and centred at
        // 36, so ends at 58.
        UiKit.Label(layout, "price", "0", 44, Color.White, new Vector4(64, 0, 8, 0)).RaycastTarget = false;
        var button = UiKit.Stretch(rt, "Button");
        var hit = button.SceneObject.AddComponent<Image>();
        // An invisible target over the whole slot takes the press; the icon, price bar, coin and
        // label above opt out of pointer hits so they do not compete with it.
        hit.Color = new Color(1, 1, 1, 0);
        button.SceneObject.AddComponent<Button>().TargetGraphic = hit;
        root.AddComponent<ShopItemUI>();
        return root;
    }
}

/// <summary>The win window's level-reward badge: the reward item's picture filling up, and its percentage.</summary>
public static class LevelRewardTemplates
{
    /// <summary>A badge that stands on the top edge of <paramref name="body"/>, above the window's card.</summary>
    public static LevelRewardSection Section(RectTransform body)
    {
        // Taken as a centre, the offset of 175 puts the 290 high badge from 30 to 320 above the
        // body's top edge.
        var root = UiKit.Rect(body, "LevelReward", new Vector2(250, 290), new Vector2(0.5f, 1f), new Vector2(0, 175));
        var section = root.SceneObject.AddComponent<LevelRewardSection>();
        UiKit.Rounded(root.SceneObject, UiKit.PanelEdgeColor, 40);
        UiKit.Rounded(UiKit.Stretch(root, "Face", new Vector4(0, UiKit.EdgeHeight, 0, 0)).SceneObject, UiKit.PanelColor, 40);
        var bar = UiKit.Stretch(root, "IconsFillBar");
        var background = UiKit.Rect(bar, "BackgroundImg", new Vector2(190, 190), new Vector2(0.5f, 1f), new Vector2(0, -110)).SceneObject.AddComponent<Image>();
        background.RaycastTarget = false;
        // Has the same size and place as the background picture, so the rising fill covers it
        // exactly. A fill of 0.4 shows the lowest 40 percent.
        var filled = UiKit.Rect(bar, "FilledImg", new Vector2(190, 190), new Vector2(0.5f, 1f), new Vector2(0, -110)).SceneObject.AddComponent<Image>();
        filled.Type = ImageType.Filled;
        filled.FillMethod = FillMethod.Vertical;
        filled.FillOrigin = FillOrigin.Bottom;
        filled.RaycastTarget = false;
        var text = UiKit.Label(UiKit.Rect(bar, "Progress", new Vector2(230, 70), new Vector2(0.5f, 0f), new Vector2(0, 52)), "ProgressText", "0%", 56, UiKit.TitleColor);
        text.RaycastTarget = false;
        // The filler sits on the bar, the common parent of both pictures and the percentage text.
        bar.SceneObject.AddComponent<LevelRewardFiller>();
        return section;
    }
}
