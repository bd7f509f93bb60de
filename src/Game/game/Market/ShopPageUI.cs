/*
 * Fills a shop page with item slots, cloning a hidden row template whenever the last row is full,
 * and tracks selection across them. Init must come before AddItem, and the click action and state
 * getter should be set before it too, because each slot receives its own copy of those delegates
 * as it is added. Slots are matched to offers by object identity.
 */
using Ormsand.Autogen;
using Ormsand.Zuq.Core;
using Zuq.Engine;

namespace Ormsand.Zuq;

/// <summary>One page of a shop: up to nine slots in rows of three.</summary>
public sealed class ShopPageUI : Behaviour
{
    public const int RowLength = 3;
    public int SlotsCount { get; } = 9;
    private SceneObject? _itemsLineTemplate;
    /// <summary>
    /// A row's position in this list is its row number; AddItem relies on that to find the row to
    /// fill.
    /// </summary>
    private readonly List<SceneObject> _containers = new();
    private readonly List<ShopItemUI> _items = new();
    public Action<ConfBaseShopItem, ItemClickResult>? OnItemClick;
    public Func<ConfBaseShopItem, ItemShopState>? itemStateGetter;

    public static string COMMON_ITEM_PATH => "Market/ShopItems/CommonItem";
    public static string LEGENDARY_ITEM_PATH => "Market/ShopItems/LegendaryItem";

    public IReadOnlyList<ShopItemUI> Items => _items;
    public IReadOnlyList<SceneObject> Rows => _containers;
    public int BusySlotsCount => _items.Count;
    public int RemainingSlots => SlotsCount - BusySlotsCount;

    public void Init()
    {
        _itemsLineTemplate = Transform.Find("ItemListTemplate")?.SceneObject
            ?? throw new InvalidOperationException("ShopPageUI: the page template has no 'ItemListTemplate'");
        _itemsLineTemplate.SetActive(false);
    }

    public bool CanAddItem() => RemainingSlots > 0;

    /// <summary>
    /// Throws on a full page, so callers check CanAddItem first.
    /// </summary>
    public void AddItem(ConfBaseShopItem item)
    {
        if (_itemsLineTemplate is null) throw new InvalidOperationException("ShopPageUI: Init has not run");
        if (!CanAddItem()) throw new InvalidOperationException("ShopPageUI: the page is full");
        // The count is taken before the new slot joins: with 4 slots busy, 4 / 3 = 1 puts the
        // fifth item in the second row.
        int row = BusySlotsCount / RowLength;
        SceneObject line;
        if (row < _containers.Count) line = _containers[row];
        else
        {
            line = SceneObject.Instantiate(_itemsLineTemplate, Transform);
            // Init switched the template off, so its clone has to be switched on.
            line.SetActive(true);
            _containers.Add(line);
        }
        // Every grade except COMMON uses the legendary slot.
        var path = item.grade != EnumGrade.COMMON ? LEGENDARY_ITEM_PATH : COMMON_ITEM_PATH;
        var slot = Assets.Create<ShopItemUI>(path);
        slot.Transform.SetParent(line.Transform, false);
        slot.Init();
        slot.SceneObject.SetActive(true);
        _items.Add(slot);
        // Goes ahead of SetItemConf, which draws at once; in the other order an owned item would
        // first appear with a price.
        slot.SetStateGetter(itemStateGetter);
        slot.SetItemConf(item);
        slot.SetClickAction(OnItemClick);
    }

    /// <summary>
    /// Compares references, so a separate config object with equal contents does not match.
    /// </summary>
    public bool HaveItemWithConf(ConfBaseShopItem item)
    {
        foreach (var s in _items)
            if (ReferenceEquals(s.ItemConf, item)) return true;
        return false;
    }

    /// <summary>Selects the slot of that offer and unselects the others.</summary>
    public void SetSelectedItem(ConfBaseShopItem item)
    {
        // An offer that isn't on this page leaves all its slots unselected.
        foreach (var s in _items)
            if (ReferenceEquals(s.ItemConf, item)) s.Selected();
            else s.Unselected();
    }

    /// <summary>Selection by index is not used: slots are selected by their offer.</summary>
    public void SetSelectedItem(int index) { }

    public void ResetSelectedItem()
    {
        foreach (var s in _items) s.Unselected();
    }

    /// <summary>
    /// Yields the proto id of the first selected slot; on false the id is 0, so test the return
    /// value rather than the id.
    /// </summary>
    public bool TryGetSelectedItemId(out uint id)
    {
        foreach (var s in _items)
            if (s.IsSelected && s.ItemConf is { } conf)
            {
                id = conf.itemAmount.protoId;
                return true;
            }
        id = 0;
        return false;
    }

    /// <summary>
    /// Stored for slots added later; those already on the page keep the action they were given.
    /// </summary>
    public void SetItemClickAction(Action<ConfBaseShopItem, ItemClickResult>? action) => OnItemClick = action;
    public void SetItemStateGetter(Func<ConfBaseShopItem, ItemShopState>? getter) => itemStateGetter = getter;
}
