/*
 * Checks the timed rewards against a running game: which rewards a build makes, what they save and
 * load back, and what the daily and welcome-back windows pay. Tests that need the game pass their
 * body to Run and call rig.Start before touching G.Instance, the inventory or a window. Time comes
 * from a FakeClock, so the calendar moves when a test moves it. Window tests build a reward or a
 * coin amount, show the window, feed it results through OnResult as the buttons would, and compare
 * the inventory before and after.
 */
using Ormsand;
using Ormsand.Autogen;
using Ormsand.Config;
using Ormsand.Zuq;
using Ormsand.Zuq.Core;
using Ormsand.Zuq.Core.SDK;
using Zuq.Engine;
using Zuq.Tests.Game.Start;

namespace Zuq.Tests.Game.Timed;

/// <summary>Records the resource events the game sends.</summary>
internal sealed class ResourceEvents : IProductSDK
{
    /// <summary>
    /// Keeps the events in the order sent, one line of text per event. The other callbacks do
    /// nothing, so a test can compare the whole list without ads or progression getting in.
    /// </summary>
    public readonly List<string> Events = new();
    public void Init() { }
    public void AddProgressionEvent(EnumProductProgressStatus status, string progression) { }
    public void AddResourcesEvent(EnumProductResourcesFlow flow, string currency, float amount, string itemType, string itemId) =>
        Events.Add($"{flow} {currency} {amount} {itemType} {itemId}");
    public void AddAdEvent(EnumProductAdAction action, EnumProductAdType adType, string adNetworkName, string placement) { }
}

/// <summary>The timed rewards in the running game: the holder under the shipped and the test build, and both windows.</summary>
[Collection(GameCollection.Name)]
public sealed class TimeRewardWindowsTests
{
    /// <summary>
    /// Reads the inventory anew at each use, so a test has to store it in a local before the payout
    /// it wants to measure.
    /// </summary>
    private static uint Coins => Save.Inventory.GetConsumableItemAmount(EnumConsumable.COIN);

    /// <summary>
    /// Two runs given the same dir share their save data, which is how a test plays a quit followed
    /// by a later start.
    /// </summary>
    private static void Run(Action<GameRig> test, string? dir = null) => GameRig.Run(test, dir);

    /// <summary>
    /// Inactive objects count too, so a network time that was made but left switched off would
    /// still be found.
    /// </summary>
    private static bool NetTimeExists => SceneObject.FindFirstObjectByType<NetTime>(includeInactive: true) is not null;

    [Fact]
    public void The_shipped_build_keeps_null_rewards_makes_no_network_time_and_saves_their_defaults() => Run(rig =>
    {
        var g = rig.Start();
        Assert.IsType<NullTimeReward>(g.TimeRewards.Daily);
        Assert.IsType<NullTimeReward>(g.TimeRewards.Offline);
        Assert.False(NetTimeExists);
        Assert.True(g.SaveGameState());
        var save = rig.ReadSave();
        Assert.Equal(0u, save.local.timeRewards.daily.dayIndex);
        Assert.Equal("", save.local.timeRewards.daily.lastEntryTime);
        Assert.Equal("", save.local.timeRewards.daily.nextRewardTime);
        Assert.Equal("", save.local.timeRewards.offline.lastEntryTime);
        // Asked a second time because saving could also have created the object, not just
        // starting.
        Assert.False(NetTimeExists);
    });

    [Fact]
    public void With_both_switches_on_the_rewards_are_made_saved_and_loaded_back_without_asking_the_time_server()
    {
        var dir = GameRig.NewDataDir();
        // May 4 has different month and day numbers, so the text 05/04/2026 expected below proves
        // that the month is written first.
        var start = new DateTime(2026, 5, 4, 8, 30, 0, DateTimeKind.Local);
        var clock = new FakeClock(start);
        try
        {
            // The override spans both runs: the second start has to see the same switches and the
            // same clock as the first, or it would not make rewards to load the records into.
            using (TimeRewards.UseForTest(new TimeRewards.Build(true, true, clock)))
            {
                Run(rig =>
                {
                    var g = rig.Start();
                    var daily = Assert.IsType<DailyReward>(g.TimeRewards.Daily);
                    Assert.IsType<OfflineReward>(g.TimeRewards.Offline);
                    Assert.Contains("TimeRewards: Offline reward initiated.", Ormsand.Logs.Log.GetHistory());
                    Assert.Contains("TimeRewards: Daily reward initiated.", Ormsand.Logs.Log.GetHistory());
                    // The shipped calendar: day 0 pays 50 coins; taking it moves the calendar on.
                    Assert.True(daily.TryGetReward(out var first));
                    Assert.Equal(50u, first!.item.amount);
                    // Taken at 08:30, before the clock moves. That moment becomes the daily entry
                    // time, and the next reward falls 24 hours later, at 08:30 on May 5.
                    daily.MarkReceived();
                    // Ten minutes separate the two records: the daily one keeps 08:30, while the
                    // offline one is stamped on quitting, at 08:40.
                    clock.Advance(TimeSpan.FromMinutes(10));
                    rig.Quit();
                    var save = rig.ReadSave();
                    Assert.Equal(1u, save.local.timeRewards.daily.dayIndex);
                    Assert.Equal("05/04/2026 08:30:00", save.local.timeRewards.daily.lastEntryTime);
                    Assert.Equal("05/05/2026 08:30:00", save.local.timeRewards.daily.nextRewardTime);
                    // The offline time is expected in the current culture's format, unlike the
                    // daily times above, which are compared with fixed month-first text.
                    Assert.Equal(start.AddMinutes(10).ToString(System.Globalization.CultureInfo.CurrentCulture), save.local.timeRewards.offline.lastEntryTime);
                }, dir);

                // Three hours later the next start finds both records as saved.
                clock.Time = start.AddMinutes(10).AddHours(3);
                Run(rig =>
                {
                    var g = rig.Start();
                    var daily = (DailyReward)g.TimeRewards.Daily;
                    Assert.Equal(1, daily.DayIndex);
                    Assert.Equal(start.AddHours(24), daily.NextRewardTime);
                    // It is now 11:40 on May 4 and the next reward opens at 08:30 on May 5, so
                    // there is nothing to take yet.
                    Assert.False(daily.TryGetReward(out _));
                    var offline = (OfflineReward)g.TimeRewards.Offline;
                    // Measured from the saved 08:40 to the clock's 11:40. The ten minutes played
                    // before quitting do not count as time away.
                    Assert.Equal(TimeSpan.FromHours(3), offline.CalculateOfflineTime());
                    Assert.Equal(60u, offline.OfflineCoins());
                    Assert.False(NetTimeExists);
                }, dir);
            }
        }
        finally { GameRig.DeleteDir(dir); }
    }

    [Fact]
    public void A_missing_reward_record_is_an_invalid_config_error()
    {
        // Knows the record types but holds no records, so the first lookup of a reward's config
        // has to fail.
        var empty = new Configs(AutogenBundle.createById, AutogenBundle.id2type);
        var holder = new TimeRewards();
        var e = Assert.ThrowsAny<Exception>(() => holder.Init(new TimeRewards.Build(false, true, new FakeClock(DateTime.Now)), () => empty));
        Assert.Equal("Invalid config: @time_rewards/daily_reward", e.Message);
        // The failed Init leaves the null reward in place, so Daily can still be read after the
        // exception.
        Assert.IsType<NullTimeReward>(holder.Daily);
    }

    /// <summary>
    /// Builds a calendar over the shipped config whose reward can be taken now. It needs a started
    /// game, because the config comes from G.Instance. The day is a zero-based index: 2 is the
    /// third day.
    /// </summary>
    private static DailyReward ShippedCalendar(FakeClock clock, uint day)
    {
        var m = new DailyReward(G.Instance!.Configs!.Get<ConfDailyReward>(TimeRewards.DailyConfig), clock);
        // The last entry was 30 hours ago and the next reward came due 6 hours ago, which keeps
        // the 24 hours between them that taking a reward leaves. The times pass through WriteTime
        // so that Load gets them in its own format.
        var data = Calendars.Saved(day, DailyReward.WriteTime(clock.Time.AddHours(-30)), DailyReward.WriteTime(clock.Time.AddHours(-6)));
        m.Load(data);
        return m;
    }

    [Fact]
    public void The_calendar_on_day_three_marks_the_past_days_earned_and_skip_pays_today_and_closes() => Run(rig =>
    {
        rig.Start();
        var clock = new FakeClock(DateTime.Now);
        var reward = ShippedCalendar(clock, 2);
        var window = UI.Show<DailyWindow, DailyReward>(reward);
        var views = window.Views;
        Assert.Equal(reward.DaysCount, views.Count);
        // Today, index 2, reads EARNED like the past days although it is not paid yet. What sets
        // it apart is the new-reward effect, the missing received marker and the current-day
        // background checked below.
        for (int d = 0; d <= 2; d++) Assert.Equal("EARNED", views[d]._time!.Value);
        // Labels count from one while the views count from zero, so views[3] shows day 4.
        Assert.Equal("4\nDAY", views[3]._time!.Value);
        Assert.Equal("7\nDAY", views[6]._time!.Value);
        Assert.True(views[0]._receivedMarker!.ActiveSelf);
        Assert.Same(views[0]._getBackground, views[0]._background!.Sprite);
        Assert.Same(views[2], window.TodayReward);
        Assert.True(views[2]._newVFX!.ActiveSelf);
        Assert.False(views[2]._receivedMarker!.ActiveSelf);
        Assert.Same(views[2]._currentBackground, views[2]._background!.Sprite);
        Assert.False(views[3]._receivedMarker!.ActiveSelf);
        Assert.Same(views[6]._lastDayBackground, views[6]._background!.Sprite);
        Assert.Equal(views[6]._lastDayColour, views[6]._time!.Color);

        uint before = Coins;
        // The second SKIP must pay nothing: the third day is worth 100 coins, and two payouts
        // would give 200 and move the calendar to index 4.
        window.OnResult(EnumRewardResult.SKIP);
        window.OnResult(EnumRewardResult.SKIP);
        Assert.Equal(before + 100, Coins);
        Assert.Equal(3, reward.DayIndex);
        Assert.Same(views[2]._getBackground, views[2]._background!.Sprite);
        // Closing takes some frames, so IsClosed is checked after letting the game run on.
        rig.Frames(30);
        Assert.True(window.IsClosed);
    });

    [Theory]
    [InlineData(1u, true, 5u * 75)]        // coins may be multiplied by the offer's x5
    [InlineData(6u, false, 1u)]            // the skin of the last day is paid once, and the offer is hidden
    public void A_watched_video_multiplies_only_what_may_be_multiplied(uint day, bool multipliable, uint paid) => Run(rig =>
    {
        rig.Start();
        var clock = new FakeClock(DateTime.Now);
        var reward = ShippedCalendar(clock, day);
        var item = reward.GetItemForTheDay((int)day);
        Assert.Equal(multipliable, item.canMultiplie);
        // Counted by the item's own id, because the row decides whether the day pays coins or a
        // skin.
        uint before = Save.Inventory.GetItemAmount(item.item.protoId);
        var window = UI.Show<DailyWindow, DailyReward>(reward);
        Assert.Equal(multipliable, window._rewardSection!._rewardButton!.SceneObject.ActiveSelf);
        window.OnResult(EnumRewardResult.NEED_REWARD);
        // For index 1 the power is 5 and 75 coins become 375. For index 6 it stays 1, so even a
        // watched video pays a single skin.
        Assert.Equal(multipliable ? 5 : 1, window.PowerAmount);
        Assert.Equal(before + paid, Save.Inventory.GetItemAmount(item.item.protoId));
        // The reward is already paid here, and an undefined result still throws instead of being
        // ignored like a repeated one.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => window.OnResult((EnumRewardResult)7));
        Assert.Equal("result", e.ParamName);
    });

    [Fact]
    public void A_day_whose_unique_items_are_all_owned_pays_its_reserve_item() => Run(rig =>
    {
        rig.Start();
        var reward = ShippedCalendar(new FakeClock(DateTime.Now), 6);
        var unique = G.Instance!.Configs!.Get<ConfDailyReward>(TimeRewards.DailyConfig).days[6].items;
        Assert.Same(unique.uniqueItems[0], reward.GetItemForTheDay(6));
        // Owning the day's first unique item is enough to switch to the reserve. The same reward
        // object answers differently afterwards, so the choice follows the inventory at each call
        // and is not fixed when the calendar loads.
        Save.Inventory.AddPurchaseItem(unique.uniqueItems[0].item.protoId, 1);
        Assert.Same(unique.reserveItem, reward.GetItemForTheDay(6));
    });

    [Fact]
    public void The_welcome_back_window_pays_its_coins_once_on_skip_and_closes_back_to_the_main_window() => Run(rig =>
    {
        var events = new ResourceEvents();
        // Set before the game starts, so the window's payout is reported to this recorder.
        using var _ = ProductStatistics.UseForTest(events);
        rig.Start();
        uint before = Coins;
        var window = UI.Show<OfflineWindow, int>(120);
        Assert.Equal("120", window._coinsEarn!.Value);
        Assert.True(window._rewardButtons!._skipButton!.SceneObject.ActiveInHierarchy);
        // A failed video pays nothing and leaves the window usable: the SKIP after it still pays.
        window.OnResult(EnumRewardResult.FAIL);
        Assert.Equal(before, Coins);
        window.OnResult(EnumRewardResult.SKIP);
        window.OnResult(EnumRewardResult.SKIP);
        Assert.Equal(before + 120, Coins);
        // One event for two SKIPs, so the statistics are kept from double counting just as the
        // coins are.
        Assert.Equal(["SOURCES gold 120 offline 166039439"], events.Events);
        Assert.False(window._rewardButtons.SceneObject.ActiveSelf);
        rig.Frames(200);
        Assert.True(window.IsClosed);
        Assert.Contains(UI.GetVisibleStack(), w => w is MainWindow);
        Assert.Contains(UI.GetVisibleStack(), w => w is CoinsCounterWindow);
    });

    [Fact]
    public void After_a_watched_video_the_welcome_back_window_pays_its_coins_times_the_offer() => Run(rig =>
    {
        rig.Start();
        uint before = Coins;
        var window = UI.Show<OfflineWindow, int>(120);
        // Read before the result arrives, so the expected payout, 120 x 5 = 600, uses the offer
        // the player was shown.
        int power = window._rewardButtons!.Power;
        Assert.Equal(5, power);
        window.OnResult(EnumRewardResult.NEED_REWARD);
        Assert.Equal(before + 120u * (uint)power, Coins);
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => window.OnResult((EnumRewardResult)(-1)));
        Assert.Equal("result", e.ParamName);
    });
}
