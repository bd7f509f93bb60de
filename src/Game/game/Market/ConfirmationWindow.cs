/*
 * Collects one answer about one offer: SetItemForBuy stores and draws it, and the buttons, or Buy
 * and Cancel called from code, all end in Answer. The window changes no inventory itself; whoever
 * subscribes to OnHaveResult acts on the result. Set the item before showing the window, since an
 * answer without one closes it and raises no event.
 */
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;
using Zuq.Engine.UI;

namespace Ormsand.Zuq;

/// <summary>Asks before a purchase: buy raises Purchased, close raises None; either closes the window.</summary>
public sealed class ConfirmationWindow : ParameterlessWindow
{
    public event Action<ConfBaseShopItem, EnumClickResult>? OnHaveResult;
    public Button? closeButton;
    public Button? buyButton;
    public Image? image;
    public Text? priceText;
    private ConfBaseShopItem? _itemToBuy;

    public override int ZOrder => -6;
    public override bool NeedShowBackground => true;

    protected override void OnInit()
    {
        buyButton?.OnClick.AddListener(() => Answer(EnumClickResult.Purchased));
        closeButton?.OnClick.AddListener(() => Answer(EnumClickResult.None));
    }

    public void SetItemForBuy(ConfBaseShopItem item)
    {
        _itemToBuy = item ?? throw new ArgumentNullException(nameof(item));
        UpdateView();
    }

    public void UpdateView()
    {
        if (_itemToBuy is null) return;
        if (priceText is not null) priceText.Value = _itemToBuy.price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (image is not null) image.Sprite = MarketIcons.Load(_itemToBuy.openPreviewIcon);
    }

    private void Answer(EnumClickResult result)
    {
        var item = _itemToBuy;
        // Raised before Close, so subscribers run, and can unsubscribe, before the window starts
        // to close.
        if (item is not null) OnHaveResult?.Invoke(item, result);
        Close();
    }

    /// <summary>The buy button's press.</summary>
    public void Buy() => Answer(EnumClickResult.Purchased);

    /// <summary>The close button's press.</summary>
    public void Cancel() => Answer(EnumClickResult.None);
}
