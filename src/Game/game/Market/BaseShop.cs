using Ormsand.Autogen;

namespace Ormsand.Zuq;

/// <summary>Whether the player owns an offer's item and wears it.</summary>
public enum ItemShopState
{
    Equipment = 0,
    Purchased = 1,
    NotPurchased = 2,
}

/// <summary>The two ownership flags of an item, read independently from the inventory.</summary>
public readonly record struct ItemSaveState(bool IsHas, bool IsEquipped);

/// <summary>
/// One shop of the market over its config record. It keeps nothing of its own: every answer is read
/// from the live inventory at call time, so states follow the latest purchase or equip.
/// </summary>
public class BaseShop
{
    private readonly ConfBaseShop _conf;
    private readonly List<ConfBaseShopItem> _items;

    public BaseShop(ConfBaseShop conf)
    {
        ArgumentNullException.ThrowIfNull(conf);
        _conf = conf;
        _items = conf.confItems;
    }

    public int ItemsCount => _items.Count;
    public IReadOnlyList<ConfBaseShopItem> Items => _items;
    public ConfBaseShopItem GetItemAt(int index) => _items[index];
    public EnumShopType Type => _conf.shopType;

    private static Inventory Inventory => Save.Inventory;

    public ItemSaveState GetStateForItem(ConfBaseShopItem item)
    {
        uint id = item.itemAmount.protoId;
        return new ItemSaveState(Inventory.IsPurchasedItem(id), Inventory.IsEquippedItem(id));
    }

    public ItemShopState GetItemShopState(ConfBaseShopItem item)
    {
        var state = GetStateForItem(item);
        if (!state.IsHas) return ItemShopState.NotPurchased;
        return state.IsEquipped ? ItemShopState.Equipment : ItemShopState.Purchased;
    }

    public bool HaveMoney(uint price) => Inventory.GetConsumableItemAmount(EnumConsumable.COIN) >= price;

    /// <summary>Pays the price and adds the item; equipping is a separate step.</summary>
    public bool TryBuyItem(ConfBaseShopItem item)
    {
        if (!HaveMoney(item.price)) return false;
        Inventory.RemoveConsumableItem(EnumConsumable.COIN, item.price);
        Inventory.AddPurchaseItem(item.itemAmount.protoId, item.itemAmount.amount);
        return true;
    }

    public void TryEquipItem(ConfBaseShopItem item) => Inventory.TryEquipItem(item.itemAmount.protoId);
}

public static class ShopFactory
{
    public static BaseShop CreateShop(uint id)
    {
        var conf = Market.Configs.Get<ConfBase>(id);
        if (conf is ConfBaseShop shop) return new BaseShop(shop);
        throw new InvalidOperationException("Doesn't have shop for config " + conf.GetType().Name);
    }
}
