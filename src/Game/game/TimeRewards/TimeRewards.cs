using Ormsand.Autogen;
using Ormsand.Config;
using Ormsand.Logs;
using Ormsand.Zuq.Core;

namespace Ormsand.Zuq;

/// <summary>
/// The daily and offline rewards, each a part of the saved player state. A reward whose build switch
/// is off stays a null reward that loads and saves nothing; with both off nothing creates network time.
/// </summary>
public sealed class TimeRewards
{
    public const string OfflineConfig = "@time_rewards/offline_reward";
    public const string DailyConfig = "@time_rewards/daily_reward";

    public ITimeReward Offline { get; private set; } = new NullTimeReward();
    public ITimeReward Daily { get; private set; } = new NullTimeReward();

    /// <summary>Which timed rewards a build has, and the clock they read.</summary>
    internal readonly record struct Build(bool Offline, bool Daily, IRewardClock Clock);

    private static Build? s_testBuild;

    private static Build Current => s_testBuild ?? new Build(Settings.OFFLINE_REWARD_ENABLE, Settings.DAILY_REWARD_ENABLE, NetTimeClock.Shared);

    /// <summary>Makes the following start-ups use <paramref name="build"/> in place of the build settings, until disposed.</summary>
    internal static IDisposable UseForTest(Build build)
    {
        s_testBuild = build;
        return new Restore();
    }

    private sealed class Restore : IDisposable
    {
        public void Dispose() => s_testBuild = null;
    }

    /// <summary>Creates the rewards this build has, from the game's configs; start-up calls it before the saved state loads.</summary>
    public void Init() => Init(Current, () => G.Instance?.Configs);

    internal void Init(Build build, Func<Configs?> configs)
    {
        if (build.Offline)
        {
            Offline = new OfflineReward(Store(configs).Get<ConfOfflineReward>(OfflineConfig), build.Clock);
            Log.Info("TimeRewards: Offline reward initiated.");
        }
        if (build.Daily)
        {
            Daily = new DailyReward(Store(configs).Get<ConfDailyReward>(DailyConfig), build.Clock);
            Log.Info("TimeRewards: Daily reward initiated.");
        }
    }

    private static Configs Store(Func<Configs?> configs) =>
        configs() ?? throw new InvalidOperationException("TimeRewards: the configs are not loaded.");
}
