/*
 * Copies the reward item id and progress out of a DataGame on construction; later changes touch
 * only these copies until Save writes both into the DataGame it is given.
 */
using Ormsand.Autogen;

namespace Ormsand.Zuq.Core;

/// <summary>The saved progress toward the next level-reward item.</summary>
public sealed class LevelReward
{
    private uint? _itemId;
    private float _progress;

    public LevelReward(DataGame data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _itemId = data.progress.levelReward.itemId;
        _progress = data.progress.levelReward.progress;
    }

    public bool HaveItem => _itemId.HasValue;
    /// <summary>
    /// Gives 0 when no id is held, and Save writes that 0 as well; HaveItem tells the two cases
    /// apart.
    /// </summary>
    public uint ItemId => _itemId ?? 0;
    public float Progress => _progress;

    public void SetItem(uint itemId) => _itemId = itemId;
    /// <summary>
    /// The value is kept as given, without clamping.
    /// </summary>
    public void SetProgress(float progress) => _progress = progress;
    public void ResetProgress() => _progress = 0f;

    public void ResetItemWithProgress()
    {
        _itemId = 0;
        _progress = 0f;
    }

    public void ChangeItemWithProgress(uint itemId, float progress)
    {
        SetItem(itemId);
        SetProgress(progress);
    }

    public void Save(DataGame data)
    {
        ArgumentNullException.ThrowIfNull(data);
        data.progress.levelReward.itemId = ItemId;
        data.progress.levelReward.progress = _progress;
    }
}
