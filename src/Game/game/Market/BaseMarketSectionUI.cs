/*
 * Runs one shop tab, from laying out its offers on pages to buying and equipping them.
 * CreateSection calls Init and then SetShop, which fills the pages; SetPreviewContainer needs the
 * shop too, as its type decides the previewer. Clicks arrive from the pages at OnItemClick, which
 * reads the item's state from the shop, equips, buys or asks for confirmation, reports a result to
 * the callback and moves the selection. The selection lives both in _selectedItem, which feeds the
 * previewer, and in the pages, which decide whether a click hits the offer already selected.
 */
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand.Zuq;

/// <summary>One tab's view of a shop: its pages of slots, the selection and the click rules.</summary>
public sealed class BaseMarketSectionUI : Behaviour
{
    /// <summary>
    /// Checked after the price, so the confirmation window opens only for an offer the player can
    /// pay for.
    /// </summary>
    public bool NeedPurchaseConfirmation { get; set; }
    public BaseShop? Shop { get; private set; }
    private ShopPageUI? _pageTemplate;
    private Transform? _pagesContainer;
    private readonly List<ShopPageUI> _pages = new();
    private ConfBaseShopItem? _selectedItem;
    private ConfirmationWindow? _confirmationWindow;
    private ItemClickResult? _itemClickResult;
    private BaseItemPreviewer? _itemPreviewer;

    public BaseItemPreviewer? Previewer => _itemPreviewer;

    public static string SectionTemplate => "UI/Templates/DefaultSection";
    public static string PageTemplate => "UI/Templates/PageTemplate";

    public IReadOnlyList<ShopPageUI> Pages => _pages;
    public ConfBaseShopItem? SelectedItem => _selectedItem;

    /// <summary>
    /// Builds a new list on each read, in page order, so changing the result does not change the
    /// pages.
    /// </summary>
    public IReadOnlyList<ShopItemUI> Items
    {
        get
        {
            var all = new List<ShopItemUI>();
            foreach (var p in _pages) all.AddRange(p.Items);
            return all;
        }
    }

    public void Init(string pagesContainer, string pageTemplate)
    {
        _pagesContainer = Transform.Find(pagesContainer)
            ?? throw new InvalidOperationException($"BaseMarketSectionUI: the section template has no '{pagesContainer}'");
        _pageTemplate = Assets.Load<SceneObject>(pageTemplate).GetComponent<ShopPageUI>()
            ?? throw new InvalidOperationException($"BaseMarketSectionUI: '{pageTemplate}' has no ShopPageUI");
    }

    public void SetShop(BaseShop shop)
    {
        Shop = shop ?? throw new ArgumentNullException(nameof(shop));
        FillItems();
    }

    public void FillItems()
    {
        if (Shop is null) return;
        foreach (var item in Shop.Items) AddItem(item);
    }

    public void AddItem(ConfBaseShopItem item)
    {
        if (_pageTemplate is null || _pagesContainer is null || Shop is null) throw new InvalidOperationException("BaseMarketSectionUI: Init and SetShop come first");
        ShopPageUI page;
        // Only the last page is asked for room, which keeps the slots in the shop's order across
        // pages.
        if (_pages.Count > 0 && _pages[^1].CanAddItem()) page = _pages[^1];
        else
        {
            page = SceneObject.Instantiate(_pageTemplate, _pagesContainer);
            page.Init();
            page.SceneObject.SetActive(true);
            _pages.Add(page);
        }
        // The page gets its state getter and click action before the item, so both are there when
        // the slot is added.
        page.SetItemStateGetter(Shop.GetItemShopState);
        page.SetItemClickAction(OnItemClick);
        page.AddItem(item);
    }

    public void Open()
    {
        SceneObject.SetActive(true);
        if (Shop is null || Shop.ItemsCount == 0) return;
        ConfBaseShopItem first = Shop.GetItemAt(0);
        // The first equipped offer in shop order is selected, or the offer at index 0 when none is
        // equipped. An empty shop has returned above, with the section active but nothing
        // selected.
        foreach (var item in Shop.Items)
            if (Shop.GetItemShopState(item) == ItemShopState.Equipment)
            {
                first = item;
                break;
            }
        ChangeSelectedItem(first, true);
        // Comes after the selection, because that is what makes the preview object, and Show
        // returns at once without one.
        _itemPreviewer?.Show();
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        _itemPreviewer?.Hide();
    }

    /// <summary>Destroys this section's previewer component; a shared preview object stays for its container to end.</summary>
    public void Close() => DestroyPreviewer(false);

    /// <summary>
    /// Destroys the previewer component, at once when <paramref name="now"/>: a section that replaces this one
    /// in the same frame asks the shared preview object for its previewer again and must not be handed this one.
    /// </summary>
    internal void DestroyPreviewer(bool now)
    {
        if (_itemPreviewer is not null && _itemPreviewer.IsAlive)
        {
            // A consumable previewer has an object of its own, which goes with it.
            if (_itemPreviewer is ConsumableItemPreviewer)
            {
                if (now) SceneObject.DestroyImmediate(_itemPreviewer.SceneObject);
                else SceneObject.Destroy(_itemPreviewer.SceneObject);
            }
            else if (now) SceneObject.DestroyImmediate(_itemPreviewer);
            else SceneObject.Destroy(_itemPreviewer);
        }
        // With the reference gone, later refreshes and a second call do nothing.
        _itemPreviewer = null;
    }

    public void SetPreviewContainer(PreviewContainer container)
    {
        if (Shop is null) throw new InvalidOperationException("BaseMarketSectionUI: SetShop comes first");
        _itemPreviewer = Ormsand.FactorySectionItemPreview.CreateItemPreview(Shop.Type);
        _itemPreviewer.SetContainer(container);
        // Draws nothing while no offer is selected; the selection made in Open then refreshes the
        // preview.
        RefreshPreview();
    }

    /// <summary>Shows the selected offer on the previewer, shaded while the player does not own it.</summary>
    private void RefreshPreview()
    {
        if (_itemPreviewer is null || _selectedItem is null || Shop is null) return;
        _itemPreviewer.ChangeItem(_selectedItem, Shop.GetItemShopState(_selectedItem) == ItemShopState.NotPurchased);
    }

    public bool TryGetSelectedItem(out uint id)
    {
        foreach (var p in _pages)
            if (p.TryGetSelectedItemId(out id)) return true;
        id = 0;
        return false;
    }

    public void OnItemClick(ConfBaseShopItem item, ItemClickResult? callback)
    {
        if (Shop is null) return;
        uint id = item.itemAmount.protoId;
        var state = Shop.GetStateForItem(item);
        EnumClickResult result;
        // A click on an offer not yet selected never buys: it selects it, and equips it if owned.
        // With 80 coins and a price of 100, the first click gives None and the second NoMoney;
        // with exactly 100 coins the second click can buy.
        if (!TryGetSelectedItem(out uint selected) || selected != id)
        {
            if (state is { IsHas: true, IsEquipped: false })
            {
                Shop.TryEquipItem(item);
                result = EnumClickResult.Equipped;
            }
            else result = EnumClickResult.None;
        }
        else if (state.IsHas && state.IsEquipped) result = EnumClickResult.None;
        else if (state.IsHas)
        {
            Shop.TryEquipItem(item);
            result = EnumClickResult.Equipped;
        }
        else if (!Shop.HaveMoney(item.price)) result = EnumClickResult.NoMoney;
        else if (NeedPurchaseConfirmation)
        {
            // The result is not known yet, so the callback waits for OnConfirmation. The offer is
            // already the selected one, so the selection need not move.
            AskConfirmation(item, callback);
            return;
        }
        else
        {
            BuyAndEquip(item);
            result = EnumClickResult.Purchased;
        }
        callback?.Invoke(result);
        ChangeSelectedItem(item, true);
    }

    /// <summary>
    /// Without withUpdate only the stored item and the preview change, and the marks on the pages
    /// stay as they are.
    /// </summary>
    public void ChangeSelectedItem(ConfBaseShopItem item, bool withUpdate)
    {
        _selectedItem = item;
        RefreshPreview();
        if (!withUpdate) return;
        foreach (var p in _pages)
        {
            if (p.HaveItemWithConf(item)) p.SetSelectedItem(item);
            else p.ResetSelectedItem();
        }
        SyncSlots();
    }

    private void SyncSlots()
    {
        foreach (var p in _pages)
            foreach (var s in p.Items) s.SyncView();
    }

    private void BuyAndEquip(ConfBaseShopItem item)
    {
        if (Shop is null) return;
        Shop.TryBuyItem(item);
        Shop.TryEquipItem(item);
        // Saved after both steps, so the purchase and the equip go into the same save.
        G.SaveProgress();
        SyncSlots();
        // The coin display counts down to what is left.
        UI.GetOrCreate<CoinsCounterWindow>()?.SyncCoinsCounter(SyncCoinsTextType.ALL, false);
    }

    private void AskConfirmation(ConfBaseShopItem item, ItemClickResult? callback)
    {
        _itemClickResult = callback;
        var window = UI.GetOrCreate<ConfirmationWindow>()
            ?? throw new InvalidOperationException("BaseMarketSectionUI: no confirmation window");
        _confirmationWindow = window;
        window.SetItemForBuy(item);
        window.OnHaveResult += OnConfirmation;
        window.Show();
    }

    private void OnConfirmation(ConfBaseShopItem item, EnumClickResult result)
    {
        // GetOrCreate can hand out the same window again, and a handler left on it would answer
        // twice.
        if (_confirmationWindow is not null) _confirmationWindow.OnHaveResult -= OnConfirmation;
        _confirmationWindow = null;
        if (result == EnumClickResult.Purchased) BuyAndEquip(item);
        // A bought offer is now owned, so this redraws it without the shade.
        RefreshPreview();
        var callback = _itemClickResult;
        // Cleared before the call, so a callback that asks for another confirmation does not lose
        // its own stored callback.
        _itemClickResult = null;
        callback?.Invoke(result);
    }
}

public static class MarketSectionFactory
{
    public static BaseMarketSectionUI CreateSection(BaseShop? shop, Transform parent)
    {
        // Checked before the view is created, so a missing shop leaves no empty section under the
        // parent.
        if (shop is null) throw new InvalidOperationException("Doesn't have shop for config ");
        var view = Assets.Create<SceneObject>(BaseMarketSectionUI.SectionTemplate, parent);
        var section = view.AddComponent<BaseMarketSectionUI>();
        section.Init("View/Content", BaseMarketSectionUI.PageTemplate);
        // Follows Init, because adding an offer throws without the page template and container.
        section.SetShop(shop);
        return section;
    }
}
