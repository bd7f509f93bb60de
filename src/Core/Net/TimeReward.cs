using Ormsand.Autogen;

namespace Ormsand.Zuq.Core;

/// <summary>The timed rewards' common face: available or not, and the reward when it is.</summary>
public interface ITimeReward : IPersistent
{
    bool IsAvailable { get; }
    bool TryGetReward(out ConfRewardItem? reward);
}

/// <summary>The timed reward that is never available, registered in place of a switched-off one.</summary>
public sealed class NullTimeReward : ITimeReward
{
    public bool IsAvailable => false;

    public bool TryGetReward(out ConfRewardItem? reward)
    {
        reward = null;
        return false;
    }

    public void Load(DataGame data) { }
    public void Save(DataGame data) { }
}
