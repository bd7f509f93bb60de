/*
 * Holds what the player owns and wears as two lists, and gives the running game its one shared
 * progress object and inventory. Load turns saved ids into entries through the game's configs, so
 * the game must have started; Save writes the lists back, with the ids the configs lacked
 * appended. Amounts change only in the purchased list, while equipping places an entry by its slot
 * type. An item equipped during play is the same entry object in both lists, whereas a load builds
 * separate objects for each.
 */
using Ormsand.Autogen;
using Ormsand.Logs;
using Ormsand.Zuq.Core;

namespace Ormsand.Zuq;

/// <summary>What the player owns and wears; coins and keys are items too.</summary>
public sealed class Inventory : IPersistent
{
    public const string StartItemsId = "@Items/start_items";

    private List<InventoryAmountItem> _purchased = new();
    private List<InventoryAmountItem> _equipped = new();

    // Saved entries whose item this build's configs lack: kept as saved so a later build that knows
    // them again finds them, but never shown or equipped here.
    private readonly List<DataItem> _unknownPurchased = new();
    private readonly List<DataItem> _unknownEquipped = new();

    public sealed class InventoryAmountItem
    {
        public uint Amount { get; set; }
        /// <summary>
        /// Resolved once when the entry is made, so ID and Item need no further config lookup.
        /// </summary>
        private readonly ConfInventoryItem _item;

        public InventoryAmountItem(uint id, uint amount) : this(Configs.Get<ConfInventoryItem>(id), amount) { }

        internal InventoryAmountItem(ConfInventoryItem item, uint amount)
        {
            _item = item;
            Amount = amount;
        }

        public uint ID => _item.id;
        public ConfInventoryItem Item => _item;

        public DataItem ToSaveData() => new() { amount = Amount, protoId = ID };
    }

    private static Ormsand.Config.Configs Configs =>
        G.Instance?.Configs ?? throw new InvalidOperationException("[Ormsand] The inventory needs the game's configs: the game has not started.");

    public IReadOnlyList<InventoryAmountItem> Purchased => _purchased;
    public IReadOnlyList<InventoryAmountItem> Equipped => _equipped;

    public void Load(DataGame data)
    {
        _purchased = FromSaveData(data.inventory.purchased, _unknownPurchased);
        _equipped = FromSaveData(data.inventory.equipped, _unknownEquipped);
        // An empty list means a new save, or one whose worn items are all unknown to the configs.
        // Both get the start items, whose amounts are added to what is already owned.
        if (_equipped.Count != 0) return;
        var start = Configs.Get<StartItems>(StartItemsId);
        foreach (var s in start.startItems)
        {
            // Purchase comes first because TryEquipItem only equips ids found in the purchased
            // list.
            AddPurchaseItem(s.protoId, s.amount);
            TryEquipItem(s.protoId);
        }
    }

    public void Save(DataGame data)
    {
        data.inventory.purchased = ToSaveData(_purchased);
        // ToSaveData has just built a new list, so appending here leaves _purchased untouched.
        data.inventory.purchased.AddRange(_unknownPurchased);
        data.inventory.equipped = ToSaveData(_equipped);
        data.inventory.equipped.AddRange(_unknownEquipped);
    }

    public static List<InventoryAmountItem> FromSaveData(List<DataItem>? items) => FromSaveData(items, null);

    private static List<InventoryAmountItem> FromSaveData(List<DataItem>? items, List<DataItem>? unknown)
    {
        // A second Load on the same object would otherwise save the earlier load's unknown entries
        // again.
        unknown?.Clear();
        var result = new List<InventoryAmountItem>(items?.Count ?? 0);
        if (items is null) return result;
        // Read after the null check, so a missing list gives an empty result even before the game
        // has started.
        var configs = Configs;
        foreach (var d in items)
        {
            var item = configs.Find<ConfInventoryItem>(d.protoId);
            if (item is null)
            {
                Log.Warn($"Inventory: the saved item {d.protoId} is not in the configs; it is skipped and kept in the save");
                unknown?.Add(d);
                continue;
            }
            result.Add(new InventoryAmountItem(item, d.amount));
        }
        return result;
    }

    public static List<DataItem> ToSaveData(List<InventoryAmountItem> items) => items.ConvertAll(static i => i.ToSaveData());

    /// <summary>
    /// Sums over the whole list because a loaded save is not checked for repeated ids; an id that
    /// is not there gives 0.
    /// </summary>
    public uint GetItemAmount(uint id)
    {
        uint sum = 0;
        foreach (var e in _purchased)
            if (e.ID == id) sum = unchecked(sum + e.Amount);
        return sum;
    }

    /// <summary>
    /// Replaces the amount where AddPurchaseItem adds to it: with 5 owned, passing 3 leaves 3 here
    /// and 8 there.
    /// </summary>
    public void SetOrCreatePurchasedItem(uint id, uint amount)
    {
        if (ListContainsId(_purchased, id, out var entry)) entry!.Amount = amount;
        else _purchased.Add(new InventoryAmountItem(id, amount));
    }

    public void AddPurchaseItem(uint id, uint amount)
    {
        if (ListContainsId(_purchased, id, out var entry)) entry!.Amount = unchecked(entry.Amount + amount);
        else _purchased.Add(new InventoryAmountItem(id, amount));
    }

    public uint AddConsumableItem(EnumConsumable type, uint amount)
    {
        var id = EnumHelper.IdFromConsumableType(type);
        uint value = unchecked(GetItemAmount(id) + amount);
        SetOrCreatePurchasedItem(id, value);
        return value;
    }

    public uint RemoveConsumableItem(EnumConsumable type, uint amount)
    {
        var id = EnumHelper.IdFromConsumableType(type);
        uint stored = GetItemAmount(id);
        // The check comes before the unsigned subtraction, which would wrap: 3 stored less 5 gives
        // 0, not 4294967294. The entry stays in the list at 0, so IsPurchasedItem still finds it.
        uint value = stored < amount ? 0 : stored - amount;
        SetOrCreatePurchasedItem(id, value);
        return value;
    }

    public uint GetConsumableItemAmount(EnumConsumable type) => GetItemAmount(EnumHelper.IdFromConsumableType(type));

    /// <summary>
    /// Does nothing when the item is already worn, is not owned, or has slot type NONE.
    /// </summary>
    public void TryEquipItem(uint id)
    {
        if (ListContainsId(_equipped, id)) return;
        if (ListContainsId(_purchased, id, out var entry) && entry!.Item.slotType != EnumSlotType.NONE) Equip(entry);
    }

    /// <summary>
    /// Keeps one entry per slot type: the worn item of the same slot is replaced at its own index,
    /// otherwise the entry is appended. Ownership and NONE are not checked here but in
    /// TryEquipItem.
    /// </summary>
    public void Equip(InventoryAmountItem entry)
    {
        for (int i = 0; i < _equipped.Count; i++)
        {
            if (_equipped[i].Item.slotType != entry.Item.slotType) continue;
            _equipped[i] = entry;
            return;
        }
        _equipped.Add(entry);
    }

    public bool IsPurchasedItem(uint id) => ListContainsId(_purchased, id);
    public bool IsPurchasedItem(uint id, out InventoryAmountItem? entry) => ListContainsId(_purchased, id, out entry);
    public bool IsEquippedItem(uint id) => ListContainsId(_equipped, id);
    public bool IsEquippedItem(uint id, out InventoryAmountItem? entry) => ListContainsId(_equipped, id, out entry);

    public static bool ListContainsId(List<InventoryAmountItem> list, uint id) => ListContainsId(list, id, out _);

    /// <summary>
    /// Gives the first match; entry is non-null exactly when the result is true, which is why
    /// callers write entry! after a successful test.
    /// </summary>
    public static bool ListContainsId(List<InventoryAmountItem> list, uint id, out InventoryAmountItem? entry)
    {
        foreach (var e in list)
            if (e.ID == id)
            {
                entry = e;
                return true;
            }
        entry = null;
        return false;
    }

    /// <summary>
    /// Null means either that nothing is worn in the slot or that the worn item is not a ConfSkin.
    /// </summary>
    public ConfSkin? GetCurrentSkinByType(EnumSlotType slot)
    {
        foreach (var e in _equipped)
            if (e.Item.slotType == slot) return e.Item as ConfSkin;
        return null;
    }
}

/// <summary>The player's live state: progress and inventory, made on first use and filled in place by loads.</summary>
public static class Save
{
    private static PlayerProgress? _progress;
    private static Inventory? _inventory;

    /// <summary>
    /// The PlayerProgress constructor reads the level catalogue, so the first use must come after
    /// the game settings are loaded. If it throws, the field stays null and the next use tries
    /// again.
    /// </summary>
    public static PlayerProgress Progress => _progress ??= new PlayerProgress();
    public static Inventory Inventory => _inventory ??= new Inventory();

    /// <summary>Forgets both objects, so the next use makes them again (a new game in the same process, tests).</summary>
    internal static void Reset()
    {
        // Code that kept a reference from before still holds the old object.
        _progress = null;
        _inventory = null;
    }
}
