/*
 * Runs the market window: MarketUI shows a tab for each section of a Market, opens one section at
 * a time and connects it to a shared 3D preview. OnInit must come first, as it finds the
 * containers, hides the pattern tab and creates the preview stage; SetMarket then copies a tab and
 * creates a view for each section. The tab and section lists run in parallel, so one index serves
 * both. A tab press goes from ShopTab.Click through OpenSection to SetActiveSection. Closing shuts
 * the sections, refreshes the level character's skin and destroys the stage.
 */
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq;

/// <summary>A market tab: its icon and its active or inactive background.</summary>
public sealed class ShopTab : Behaviour
{
    private Button? _button;
    private Image? _icon;
    private SceneObject? _activeBackground, _inactiveBackground;
    private Action<ShopTab>? _clickAction;

    /// <summary>
    /// Call once on each copied tab before using it: until then the setters do nothing and IsActive
    /// is false. A second call would add the listener again, and one press would then run the
    /// action twice.
    /// </summary>
    public void Init()
    {
        _button = Transform.Find("Button")?.SceneObject.GetComponent<Button>() ?? throw Missing("Button");
        _icon = Transform.Find("Icon")?.SceneObject.GetComponent<Image>() ?? throw Missing("Icon");
        _activeBackground = Transform.Find("Active")?.SceneObject ?? throw Missing("Active");
        _inactiveBackground = Transform.Find("Inactive")?.SceneObject ?? throw Missing("Inactive");
        _button.OnClick.AddListener(Click);
    }

    private static Exception Missing(string name) => new InvalidOperationException($"ShopTab: the tab template has no '{name}'");

    public void SetClickAction(Action<ShopTab>? action) => _clickAction = action;
    public void SetSpriteFromPath(string path) { if (_icon is not null) _icon.Sprite = MarketIcons.Load(path); }

    public void SetActiveState(bool active)
    {
        _activeBackground?.SetActive(active);
        _inactiveBackground?.SetActive(!active);
    }

    /// <summary>
    /// Read from the background itself, so there is no separate flag that could disagree with what
    /// is on screen.
    /// </summary>
    public bool IsActive => _activeBackground?.ActiveSelf ?? false;

    /// <summary>The tab's press.</summary>
    public void Click() => _clickAction?.Invoke(this);
}

/// <summary>The market window: a tab per market section above that section's pages of slots.</summary>
public sealed class MarketUI : ParameterlessWindow
{
    private Transform? _shopParent;
    private Transform? _tabsParent;
    private ShopTab? _tabUITemplate;
    private readonly List<ShopTab> _tabs = new();
    private readonly List<BaseMarketSectionUI> _sections = new();
    private Market? _market;
    /// <summary>
    /// Index into both _tabs and _sections; -1 means that no section is open.
    /// </summary>
    private int _activeSection = -1;
    private Button? _closeButton;
    private PreviewContainer? _previewContainer;

    /// <summary>The picture in the preview area that shows the preview camera's texture.</summary>
    public RawImage? _previewImage;

    public PreviewContainer? PreviewContainer => _previewContainer;

    public override bool NeedShowBackground => true;

    public int SectionsCount => _sections.Count;
    public IReadOnlyList<ShopTab> Tabs => _tabs;
    public IReadOnlyList<BaseMarketSectionUI> Sections => _sections;
    public int ActiveSection => _activeSection;

    protected override void OnInit()
    {
        _shopParent = Transform.FindRecursive("SubWindowsContainer") ?? throw Missing("SubWindowsContainer");
        _tabsParent = Transform.FindRecursive("TabsContainer") ?? throw Missing("TabsContainer");
        if (_tabsParent.ChildCount == 0) throw Missing("TabsContainer's tab template");
        var first = _tabsParent.GetChild(0);
        _tabUITemplate = first.SceneObject.GetComponent<ShopTab>() ?? throw Missing("ShopTab");
        // The pattern stays in the container but hidden, so only its copies are seen as tabs.
        first.SceneObject.SetActive(false);
        _previewContainer = Assets.Create<PreviewContainer>(ItemRewardWindow.ContainerPath);
        if (_previewImage is not null) _previewImage.Texture = _previewContainer.Texture;
        // A drag across the preview area turns the model; the container is looked up at the event, so it is the current one.
        var area = Transform.FindRecursive("ItemPreviewArea") ?? throw Missing("ItemPreviewArea");
        var trigger = area.SceneObject.GetOrCreate<EventTrigger>();
        trigger.AddListener(EventTriggerType.PointerDown, _ => _previewContainer?.StartDrag());
        trigger.AddListener(EventTriggerType.PointerUp, _ => _previewContainer?.StopDrag());
        OnClose += AfterClose;
        _closeButton = Transform.FindRecursive("CloseButton")?.SceneObject.GetComponent<Button>() ?? throw Missing("CloseButton");
        _closeButton.OnClick.AddListener(Close);
    }

    private static Exception Missing(string name) => new InvalidOperationException($"MarketUI: the window template has no '{name}'");

    // The preview camera draws only while the window is on screen.
    protected override void OnShowed() => SetPreviewDrawing(true);
    protected override void OnHidden() => SetPreviewDrawing(false);

    private void SetPreviewDrawing(bool on)
    {
        // Does nothing once the container is gone, so being hidden after AfterClose has cleared it
        // is harmless.
        if (_previewContainer is { IsAlive: true, _camera: { } camera }) camera.Enabled = on;
    }

    public void SetMarket(Market market)
    {
        _market = market ?? throw new ArgumentNullException(nameof(market));
        // A second market replaces the first one's views, so no stale tab or section stays on screen.
        foreach (var t in _tabs) SceneObject.Destroy(t.SceneObject);
        foreach (var v in _sections)
        {
            // The previewer is torn down at once, before its section's object goes, so the old
            // model is gone before the new market's sections use the same stage.
            v.DestroyPreviewer(now: true);
            SceneObject.Destroy(v.SceneObject);
        }
        _tabs.Clear();
        _sections.Clear();
        // Without this reset, SetActiveSection(0) below would return early if the first tab had
        // been open, and the new market would show no section.
        _activeSection = -1;
        if (_tabUITemplate is null || _tabsParent is null || _shopParent is null) throw new InvalidOperationException("MarketUI: the window is not initialised");
        foreach (var s in market.Sections)
        {
            var tab = SceneObject.Instantiate(_tabUITemplate, _tabsParent);
            tab.Init();
            tab.SetClickAction(OpenSection);
            // The copy starts inactive like its pattern, so it has to be switched on.
            tab.SceneObject.SetActive(true);
            tab.SetSpriteFromPath(s.PreviewPath);
            _tabs.Add(tab);

            var view = MarketSectionFactory.CreateSection(s.Shop, _shopParent);
            view.NeedPurchaseConfirmation = market.ConfirmationForPurchase;
            view.SceneObject.SetActive(true);
            _sections.Add(view);
        }
        // Each section gets the stage before the first one is opened below.
        if (_previewContainer is not null)
            foreach (var v in _sections) v.SetPreviewContainer(_previewContainer);
        // Hiding all of them first also puts the new tabs into their inactive look, since the
        // template has both backgrounds on. An empty market ends here with nothing open.
        for (int i = 0; i < _sections.Count; i++) HideSection(i);
        if (_sections.Count > 0) SetActiveSection(0);
    }

    public void OpenSection(ShopTab tab)
    {
        // A tab that is not in the current list, such as one from a replaced market, gives -1 and
        // is ignored.
        int index = _tabs.IndexOf(tab);
        if (index >= 0) SetActiveSection(index);
    }

    private void SetActiveSection(int index)
    {
        // Pressing the open tab again changes nothing. Otherwise the old section is hidden before
        // the new one opens, and the previewer is handed over only after Open.
        if (index == _activeSection) return;
        if (_activeSection >= 0 && _activeSection < _sections.Count) HideSection(_activeSection);
        _tabs[index].SetActiveState(true);
        _sections[index].Open();
        _activeSection = index;
        // Drags turn the open section's model.
        _previewContainer?.SetPreviewer(_sections[index].Previewer);
    }

    private void HideSection(int index)
    {
        _tabs[index].SetActiveState(false);
        _sections[index].Hide();
    }

    private void AfterClose(Window _)
    {
        // Unsubscribes itself, so the clean-up runs once.
        OnClose -= AfterClose;
        foreach (var s in _sections) s.Close();
        // The player may have changed clothes: the level's character puts on what is equipped now.
        if (G.Instance?.Level is Level { Character.View: { } view }) view.LoadSkin();
        if (_previewContainer is not null && _previewContainer.IsAlive) SceneObject.Destroy(_previewContainer.SceneObject);
        // The drag listeners and SetPreviewDrawing read this field each time, so null turns them
        // into no-ops.
        _previewContainer = null;
    }
}
