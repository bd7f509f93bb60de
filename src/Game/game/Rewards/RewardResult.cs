namespace Ormsand.Zuq.Core
{
    /// <summary>What a rewarded offer reports to its window.</summary>
    public enum EnumRewardResult
    {
        SKIP = 0,
        FAIL = 1,
        NEED_REWARD = 2,
    }

    /// <summary>The window's handler of an offer's result.</summary>
    public delegate void RewardResult(EnumRewardResult result);
}
