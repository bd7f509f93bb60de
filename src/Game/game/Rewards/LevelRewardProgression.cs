/*
 * Tracks which unowned item the player is earning and how full its bar is. The constructor loads
 * the item list by id, draws a new item if the saved one is missing, unknown or full, and then
 * reads the saved state into a working copy. ChangeProgress advances the copy and the save
 * together; ApplyItemToInventory pays the item out and draws the next. HasReward tells whether the
 * working copy holds an item, so check it before using RewardItem.
 */
using Ormsand.Autogen;
using Zuq.Engine;

namespace Ormsand.Zuq.Core;

/// <summary>
/// Progress toward the next level-reward item: which unowned item is being earned and how far (0 to
/// 100 points). Everything it knows lives in the saved level reward, so progress carries over sessions.
/// </summary>
public sealed class LevelRewardProgression
{
    public const float MaxProgressValue = 100f;

    public struct RewardItemProgress
    {
        public ConfLevelRewardItem Item;
        private float _progress;

        public RewardItemProgress(ConfLevelRewardItem item, float progress)
        {
            Item = item;
            // Clamped here as well as in the setter, so a saved value outside 0 to 100 cannot
            // enter the struct.
            _progress = Math.Clamp(progress, 0f, MaxProgressValue);
        }

        public float Progress
        {
            readonly get => _progress;
            set => _progress = Math.Clamp(value, 0f, MaxProgressValue);
        }

        public readonly float MaxProgress => MaxProgressValue;
        public readonly bool ProgressIsFull => _progress >= MaxProgressValue;
        public void AddProgress(float delta) => Progress = _progress + delta;
    }

    public bool HasReward { get; private set; }
    private readonly ConfLevelItemRewards _allRewards;
    private RewardItemProgress _rewardItemProgress;

    public LevelRewardProgression(string id)
    {
        _allRewards = Market.Configs.Get<ConfLevelItemRewards>(id);
        bool current = TryGetCurrentRewardItemProgress(out var progress);
        // A full bar counts as finished, so a new item is drawn at 0. With everything owned, or an
        // empty item list, no draw takes place and the save stays as it is.
        if ((!current || progress.ProgressIsFull) && !AllRewardItemsIsPurchased())
            SetRandomItemReward(0f);
        // SetRandomItemReward changes the save alone, so the working copy has to be read after it.
        HasReward = TryGetCurrentRewardItemProgress(out _rewardItemProgress);
    }

    public ConfLevelItemRewards Rewards => _allRewards;
    public ConfLevelRewardItem RewardItem => _rewardItemProgress.Item;
    public float Progress => _rewardItemProgress.Progress;
    public bool ProgressIsFull => _rewardItemProgress.ProgressIsFull;

    private static LevelReward Saved => Save.Progress.LevelReward;

    /// <summary>Moves the bar by a random step of one won level; without <paramref name="canComplete"/> it stops halfway to full.</summary>
    public void ChangeProgress(bool canComplete)
    {
        float p = _rewardItemProgress.Progress;
        float r = RandomInclusive(_allRewards.minProgressPerLevel, _allRewards.maxProgressPerLevel);
        // Example with p = 80 and r = 25: if completion is allowed the limit is 20 and the bar
        // reaches 100; if not, the limit is 10 and it stops at 90.
        float limit = canComplete ? MaxProgressValue - p : (MaxProgressValue - p) * 0.5f;
        // The step, not the sum, is capped by the remaining gap: a big step fills the bar and no more.
        float next = Math.Clamp(p + Math.Clamp(r, 0f, Math.Max(0f, limit)), 0f, MaxProgressValue);
        _rewardItemProgress.Progress = next;
        // The working copy is a struct separate from the save, so both have to be written or the
        // step would be lost with this object.
        Saved.SetProgress(_rewardItemProgress.Progress);
    }

    public void ApplyItemToInventory()
    {
        var offer = RewardItem.item;
        // The grant comes before the draw because the draw asks the inventory which items are
        // still unowned.
        Save.Inventory.AddPurchaseItem(offer.itemAmount.protoId, offer.itemAmount.amount);
        TryRandomizeNewItem(0f);
    }

    /// <summary>Draws the next item after a payout, avoiding the item just paid while another is left.</summary>
    public void TryRandomizeNewItem(float startProgress)
    {
        var ids = GetNotBoughtItems();
        // With items 7 and 9 unowned and 7 saved, only 9 can be drawn. A sole remaining id is kept
        // even if it is the saved one, so this removal cannot empty the list.
        if (Saved.HaveItem && ids.Count > 1) ids.Remove(Saved.ItemId);
        if (ids.Count == 0) ResetItemReward();
        else Saved.ChangeItemWithProgress(ids.RandomValue(), startProgress);
        HasReward = TryGetCurrentRewardItemProgress(out _rewardItemProgress);
    }

    /// <summary>
    /// Writes to the save without refreshing HasReward or the working copy; the caller has to
    /// reread them, as the constructor does.
    /// </summary>
    public void SetRandomItemReward(float startProgress)
    {
        var ids = GetNotBoughtItems();
        if (ids.Count == 0) ResetItemReward();
        else Saved.ChangeItemWithProgress(ids.RandomValue(), startProgress);
    }

    public void ResetItemReward() => Saved.ResetItemWithProgress();

    public bool TryGetCurrentRewardItemProgress(out RewardItemProgress progress)
    {
        progress = default;
        if (!Saved.HaveItem) return false;
        var conf = GetConfigFromItemId(Saved.ItemId);
        // A saved id that is absent from this item list counts as no reward, and progress stays at
        // its default.
        if (conf is null) return false;
        progress = new RewardItemProgress(conf, Saved.Progress);
        return true;
    }

    public bool AllRewardItemsIsPurchased()
    {
        // One unowned item is enough to answer false; an empty list answers true.
        foreach (var r in _allRewards.items)
            if (!Save.Inventory.IsPurchasedItem(r.item.itemAmount.protoId)) return false;
        return true;
    }

    public bool ItemIsMissingInAllRewards(uint itemId) => GetConfigFromItemId(itemId) is null;

    public List<uint> GetNotBoughtItems()
    {
        var ids = new List<uint>(_allRewards.items.Count);
        foreach (var r in _allRewards.items)
        {
            uint id = r.item.itemAmount.protoId;
            if (!Save.Inventory.IsPurchasedItem(id)) ids.Add(id);
        }
        return ids;
    }

    public ConfLevelRewardItem? GetConfigFromItemId(uint itemId)
    {
        foreach (var r in _allRewards.items)
            if (r.item.itemAmount.protoId == itemId) return r;
        return null;
    }

    /// <summary>
    /// Equal or reversed bounds return the first one without a draw.
    /// </summary>
    private static float RandomInclusive(float a, float b) => a >= b ? a : Rng.Range(a, b);
}
