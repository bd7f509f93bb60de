/*
 * Draws one shop offer and relays presses on it to whoever handles purchases. Init binds the child
 * objects and has to run before SetItemConf, whose redraw skips any part that is still unbound.
 * The state getter should also be in place by then, because that redraw asks it about ownership. A
 * press hands the offer to OnClick together with a callback for the outcome; nothing here redraws
 * after a purchase, so the owner calls SyncView.
 */
using System.Numerics;
using Ormsand.Autogen;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.Tweens;
using Zuq.Engine.UI;

/// <summary>What a slot click achieved.</summary>
public enum EnumClickResult
{
    None = 0,
    Purchased = 1,
    Equipped = 2,
    NoMoney = 3,
}

public delegate void ItemClickResult(EnumClickResult result);

/// <summary>One slot of a shop page: the item's icon, its ownership background and, while unowned, its price.</summary>
public sealed class ShopItemUI : Behaviour
{
    public enum UIItemShopState
    {
        Equipment = 0,
        Purchased = 1,
        NotPurchased = 2,
        NoMoney = 3,
    }

    public static float SELECTED_SCALE = 1.1f;
    public static float RESCALE_TIME = 0.15f;

    public Action<ConfBaseShopItem, ItemClickResult>? OnClick;
    /// <summary>
    /// Asked again on each redraw; without a getter the offer counts as not purchased.
    /// </summary>
    public Func<ConfBaseShopItem, ItemShopState>? StateGetter;
    private Image? _equipmentBackground, _notPurchasedBackground, _purchasedBackground;
    private Image? _itemIcon;
    private Sprite? _openSprite, _hidedSprite;
    private Button? _button;
    private SceneObject? _priceBar;
    private Text? _priceText;
    /// <summary>
    /// Holds the answer from the last SyncView, so it can lag behind the real ownership until the
    /// next one.
    /// </summary>
    private UIItemShopState _state = UIItemShopState.NotPurchased;
    private ConfBaseShopItem? _itemConf;
    private bool _isSelected;
    private RectTransform? _rect;

    public bool IsSelected => _isSelected;
    public ConfBaseShopItem? ItemConf => _itemConf;
    public UIItemShopState State => _state;

    /// <summary>
    /// Meant to run once per slot, since each run registers the click handler with the button. A
    /// missing child throws here rather than failing later during a redraw.
    /// </summary>
    public void Init()
    {
        _equipmentBackground = Child<Image>("BackgroundStates/Equipment");
        _notPurchasedBackground = Child<Image>("BackgroundStates/NotPurchased");
        _purchasedBackground = Child<Image>("BackgroundStates/Purchased");
        _itemIcon = Child<Image>("ItemIcon");
        _button = Child<Button>("Button");
        _priceBar = Transform.Find("priceBar")?.SceneObject ?? throw Missing("priceBar");
        _priceText = Child<Text>("priceBar/Layout/price");
        _rect = Transform as RectTransform;
        _button.OnClick.AddListener(OnButtonClick);
    }

    private T Child<T>(string path) where T : Component =>
        Transform.Find(path)?.SceneObject.GetComponent<T>() ?? throw Missing(path);

    private Exception Missing(string path) => new InvalidOperationException($"ShopItemUI: the slot template has no '{path}'");

    /// <summary>
    /// Loads both icons up front so that SyncView only swaps references when ownership changes.
    /// </summary>
    public void SetItemConf(ConfBaseShopItem conf)
    {
        _itemConf = conf ?? throw new ArgumentNullException(nameof(conf));
        _openSprite = MarketIcons.Load(conf.openPreviewIcon);
        _hidedSprite = MarketIcons.Load(conf.hidedPreviewIcon);
        SyncView();
    }

    public void SetClickAction(Action<ConfBaseShopItem, ItemClickResult>? action) => OnClick = action;
    public void SetStateGetter(Func<ConfBaseShopItem, ItemShopState>? getter) => StateGetter = getter;

    /// <summary>
    /// Any state other than the two owned ones falls through to NotPurchased, so an unexpected
    /// value shows a price.
    /// </summary>
    public static UIItemShopState UIItemStateFromShopState(ItemShopState state) => state switch
    {
        ItemShopState.Equipment => UIItemShopState.Equipment,
        ItemShopState.Purchased => UIItemShopState.Purchased,
        _ => UIItemShopState.NotPurchased,
    };

    public void SyncView()
    {
        if (_itemConf is null) return;
        _state = UIItemStateFromShopState(StateGetter?.Invoke(_itemConf) ?? ItemShopState.NotPurchased);
        // This one flag keeps price, icon and background in step: Purchased gives false, which
        // hides the price bar, picks the open sprite and leaves only the purchased background on.
        bool unowned = _state is UIItemShopState.NotPurchased or UIItemShopState.NoMoney;
        _priceBar?.SetActive(unowned);
        // The invariant culture keeps the price text the same whatever the device's regional
        // settings.
        if (_priceText is not null) _priceText.Value = _itemConf.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (_itemIcon is not null) _itemIcon.Sprite = unowned ? _hidedSprite : _openSprite;
        _equipmentBackground?.SceneObject.SetActive(_state == UIItemShopState.Equipment);
        _purchasedBackground?.SceneObject.SetActive(_state == UIItemShopState.Purchased);
        _notPurchasedBackground?.SceneObject.SetActive(unowned);
    }

    public void Selected()
    {
        // The page calls this on a slot that may already be selected; returning here avoids
        // restarting the tween, but also means that reselecting does not refresh the ownership
        // state.
        if (_isSelected) return;
        Transform.DoScale(SELECTED_SCALE, RESCALE_TIME).SetEase(Ease.OutQuad);
        _isSelected = true;
        SyncView();
    }

    public void Unselected()
    {
        if (!_isSelected) return;
        _isSelected = false;
        Transform.DoScale(1f, RESCALE_TIME).SetEase(Ease.OutQuad);
        SyncView();
    }

    /// <summary>Simulates a press of the slot's button.</summary>
    public void Click() => OnButtonClick();

    private void OnButtonClick()
    {
        if (OnClick is null || _itemConf is null) return;
        OnClick(_itemConf, result =>
        {
            // The handler decides when to report; the other outcomes change nothing in the slot.
            if (result == EnumClickResult.NoMoney) Shake();
        });
    }

    /// <summary>A short sideways shake that fades out: the slot says "not enough coins".</summary>
    private void Shake()
    {
        var t = Transform;
        var start = t.LocalPosition;
        const float duration = 0.5f, strength = 20f;
        const int vibrato = 15;
        Tweening.Kill(t);
        Tweening.To(v =>
        {
            if (!t.IsAlive) return;
            float fade = 1f - v;
            // The sine passes through 15 half-waves while the fade shrinks them: at v = 0.1 it is
            // sin(1.5π) = -1, giving -1 * 20 * 0.9 = -18, and at v = 1 the offset is 0.
            float x = MathF.Sin(v * vibrato * MathF.PI) * strength * fade;
            // Offsets are added to the captured start, not to the current position, so they don't
            // accumulate from frame to frame.
            t.LocalPosition = start + new Vector3(x, 0, 0);
        }, 0f, 1f, duration).SetLink(SceneObject).OnComplete(() => { if (t.IsAlive) t.LocalPosition = start; });
    }
}
