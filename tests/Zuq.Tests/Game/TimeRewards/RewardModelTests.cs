/*
 * Tests the daily calendar and the offline reward without waiting for real time. FakeClock
 * supplies the time and its confirmation flag, Calendars builds the configuration and save data,
 * and Warnings and Cultures swap global state around a test body. A model is built over a clock,
 * given its state by Load, asked for its reward and written back by Save; loading that data into a
 * second model stands for the next launch. The daily model saves its times in the invariant
 * format, the offline model in the device culture, so the culture matters when its text is written
 * and read.
 */
using System.Globalization;
using Ormsand.Autogen;
using Ormsand.Logs;
using Ormsand.Zuq;
using R3;

namespace Zuq.Tests.Game.Timed;

/// <summary>A clock the test sets by hand; its confirmation flag starts as given.</summary>
internal sealed class FakeClock : IRewardClock
{
    /// <summary>
    /// A reactive property hands its current value to a new subscriber at once, so a model learns
    /// the starting flag without a change having to happen.
    /// </summary>
    private readonly ReactiveProperty<bool> _available;

    public FakeClock(DateTime now, bool available = true)
    {
        Time = now;
        _available = new ReactiveProperty<bool>(available);
    }

    /// <summary>
    /// Moving the time notifies nobody; a model sees the new value when it next reads the clock.
    /// </summary>
    public DateTime Time { get; set; }

    public Observable<bool> IsAvailable => _available;

    /// <summary>
    /// Setting the value it already has sends nothing, so a test must really flip the flag to make
    /// a model react.
    /// </summary>
    public bool Available { set => _available.Value = value; }

    public void Advance(TimeSpan span) => Time += span;
}

/// <summary>Collects the warnings logged while a test body runs.</summary>
internal static class Warnings
{
    /// <summary>
    /// Replaces the handler instead of adding to it, so the previous one hears nothing while the
    /// body runs. The finally puts it back even if the body throws.
    /// </summary>
    public static List<string> During(Action body)
    {
        var seen = new List<string>();
        var old = Log.OnWarn;
        Log.OnWarn = seen.Add;
        try { body(); }
        finally { Log.OnWarn = old; }
        return seen;
    }
}

/// <summary>Runs a test with the current culture swapped, then puts it back.</summary>
internal static class Cultures
{
    /// <summary>
    /// The culture applies to the code run inside the body, so both the formatting and the parsing
    /// under test have to happen there.
    /// </summary>
    public static void With(string name, Action body)
    {
        var old = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        try { body(); }
        finally { CultureInfo.CurrentCulture = old; }
    }
}

internal static class Calendars
{
    public const uint Coin = 166039439;
    /// <summary>
    /// Falls on a whole second, because the saved formats keep no fractions and a finer time would
    /// not compare equal after a round trip.
    /// </summary>
    public static readonly DateTime Start = new(2026, 3, 1, 10, 0, 0, DateTimeKind.Local);

    public static ConfRewardItem Item(uint id, uint amount, bool multipliable = true, string icon = "UI/Icons/coins") =>
        new() { iconPath = icon, canMultiplie = multipliable, item = new ConfItemAmount { protoId = id, amount = amount } };

    /// <summary>A calendar paying 50, 75, 100 … coins, one day per amount.</summary>
    public static ConfDailyReward Coins(params uint[] amounts)
    {
        var c = new ConfDailyReward();
        // Only reserveItem is filled in, so the amounts the daily tests expect are paid from that
        // item.
        foreach (var a in amounts)
            c.days.Add(new ConfDailyRewardDay { items = new ConfDailyRewardItemsCollection { reserveItem = Item(Coin, a) } });
        return c;
    }

    /// <summary>
    /// The times are passed as raw text, so a test can also store something that does not parse.
    /// </summary>
    public static DataGame Saved(uint day, string last, string next)
    {
        var d = new DataGame();
        d.reset();
        d.timeRewards.daily.dayIndex = day;
        d.timeRewards.daily.lastEntryTime = last;
        d.timeRewards.daily.nextRewardTime = next;
        return d;
    }

    /// <summary>
    /// A reset state with nothing saved yet, which the models treat as a first run.
    /// </summary>
    public static DataGame Fresh()
    {
        var d = new DataGame();
        d.reset();
        return d;
    }
}

/// <summary>The daily calendar's model over a hand-set clock: days, due and wasted rewards, the saved times.</summary>
[Collection(GameCollection.Name)]
public sealed class DailyRewardTests
{
    private static DailyReward Model(FakeClock clock, DataGame data, params uint[] amounts)
    {
        // Without amounts the calendar has seven days, and the zero-based day 3 pays 150.
        var m = new DailyReward(Calendars.Coins(amounts.Length > 0 ? amounts : [50, 75, 100, 150, 200, 250, 400]), clock);
        m.Load(data);
        return m;
    }

    [Fact]
    public void A_first_run_starts_the_day_now_and_opens_day_zero_at_once()
    {
        var clock = new FakeClock(Calendars.Start);
        var m = Model(clock, Calendars.Fresh());
        Assert.Equal(0, m.DayIndex);
        Assert.Equal(Calendars.Start, m.LastEntryTime);
        // The next reward is due a day later, yet day 0 is paid right away: the due time does not
        // hold back the first day.
        Assert.Equal(Calendars.Start.AddHours(24), m.NextRewardTime);
        Assert.True(m.IsAvailable);
        Assert.True(m.TryGetReward(out var reward));
        Assert.Equal(50u, reward!.item.amount);
        // Taking it moves nothing by itself: day 0 stays open.
        Assert.Equal(0, m.DayIndex);
        Assert.True(m.TryGetReward(out _));
    }

    [Theory]
    [InlineData(-1, false, false)]   // an hour before it falls due: nothing yet
    [InlineData(0, true, false)]     // due this moment
    [InlineData(23, true, false)]    // a day late at most: still paid
    [InlineData(24, true, false)]    // exactly a day late: not more than a day, still paid
    [InlineData(25, false, true)]    // more than a day late: wasted, back to day 0
    public void A_reward_is_paid_when_due_and_wasted_after_more_than_a_day(int hoursAfterDue, bool paid, bool wasted)
    {
        // The saved day was entered on 1 March at 10:00 and falls due on 2 March at 10:00. The
        // case 25 therefore sets the clock to 3 March at 11:00, an hour beyond the day of grace.
        var due = Calendars.Start.AddHours(24);
        var clock = new FakeClock(due.AddHours(hoursAfterDue));
        var m = Model(clock, Calendars.Saved(3, DailyReward.WriteTime(Calendars.Start), DailyReward.WriteTime(due)));

        // Each question is asked once here: after a wasted day the calendar is back at day 0, and
        // a further ask is paid.
        Assert.Equal(wasted, m.RewardIsWasted());
        Assert.Equal(paid, m.TryGetReward(out var reward));
        if (paid) Assert.Equal(150u, reward!.item.amount);
        if (!wasted)
        {
            Assert.Equal(3, m.DayIndex);
            return;
        }
        Assert.Null(reward);
        Assert.Equal(0, m.DayIndex);
        // A wasted day restarts the count from the present moment, not from the missed due time.
        Assert.Equal(clock.Time, m.LastEntryTime);
        Assert.Equal(clock.Time.AddHours(24), m.NextRewardTime);
        // The next ask pays day 0.
        Assert.True(m.TryGetReward(out var first));
        Assert.Equal(50u, first!.item.amount);
    }

    [Fact]
    public void Without_network_time_only_day_zero_is_open_and_nothing_is_wasted()
    {
        // The saved day is due 24 hours after Start, so this clock stands nine days past it. The
        // day would be wasted, were the time confirmed.
        var clock = new FakeClock(Calendars.Start.AddDays(10), available: false);
        var m = Model(clock, Calendars.Saved(2, DailyReward.WriteTime(Calendars.Start), DailyReward.WriteTime(Calendars.Start.AddHours(24))));
        Assert.False(m.IsAvailable);
        Assert.False(m.RewardIsWasted());
        Assert.False(m.TryGetReward(out _));

        // The clock confirmed: ten days after the due time the day is wasted; losing focus forgets the entry again.
        clock.Available = true;
        Assert.True(m.IsAvailable);
        Assert.True(m.RewardIsWasted());
        clock.Available = false;
        Assert.False(m.IsAvailable);
        Assert.False(m.RewardIsWasted());

        // Disposed, the model no longer follows the clock.
        m.Dispose();
        clock.Available = true;
        Assert.False(m.IsAvailable);
    }

    [Fact]
    public void Marking_a_day_received_moves_to_the_next_day_due_in_a_day_and_the_last_day_repeats()
    {
        var clock = new FakeClock(Calendars.Start);
        var m = Model(clock, Calendars.Fresh(), 10, 20, 30);
        m.MarkReceived();
        Assert.Equal(1, m.DayIndex);
        // Day 1 falls due 24 hours after the mark, and the clock has not moved yet.
        Assert.False(m.TryGetReward(out _));
        // 25 hours is one hour past due: late enough to be paid and well within the day after
        // which it would be wasted.
        clock.Advance(TimeSpan.FromHours(25));
        var back = Model(new FakeClock(clock.Time), SaveOf(m), 10, 20, 30);
        Assert.True(back.TryGetReward(out var second));
        Assert.Equal(20u, second!.item.amount);
        // Marking does not check whether the day is due. The three calls go from day 1 to 2 and
        // then stay there, as 2 is the last index of a three-day calendar.
        back.MarkReceived();
        back.MarkReceived();
        back.MarkReceived();
        Assert.Equal(2, back.DayIndex);
    }

    /// <summary>
    /// Saves into fresh data, so what a second model loads is what Save wrote and nothing left over
    /// from before.
    /// </summary>
    private static DataGame SaveOf(DailyReward m)
    {
        var d = Calendars.Fresh();
        m.Save(d);
        return d;
    }

    [Fact]
    public void The_day_and_both_times_are_saved_in_the_invariant_format_and_read_back_in_any_culture()
    {
        var clock = new FakeClock(new DateTime(2026, 3, 1, 9, 5, 7, DateTimeKind.Local));
        var m = Model(clock, Calendars.Fresh());
        // Two marks at the same moment move the day to 2, but the next reward stays one day after
        // the clock, on 2 March, and does not add up to two.
        m.MarkReceived();
        m.MarkReceived();
        DataGame data = null!;
        // Saved under a German culture, which would write 01.03.2026; the month-first text below
        // shows that the culture plays no part.
        Cultures.With("de-DE", () => data = SaveOf(m));
        Assert.Equal(2u, data.timeRewards.daily.dayIndex);
        Assert.Equal("03/01/2026 09:05:07", data.timeRewards.daily.lastEntryTime);
        Assert.Equal("03/02/2026 09:05:07", data.timeRewards.daily.nextRewardTime);

        Cultures.With("en-US", () =>
        {
            // The clock is a year ahead, so the day is long overdue, but loading alone must
            // neither reset it nor touch the times.
            var back = Model(new FakeClock(Calendars.Start.AddYears(1)), data);
            Assert.Equal(2, back.DayIndex);
            Assert.Equal(m.LastEntryTime, back.LastEntryTime);
            Assert.Equal(m.NextRewardTime, back.NextRewardTime);
        });
    }

    [Fact]
    public void Unreadable_times_start_afresh_with_a_warning_and_a_day_past_the_calendar_keeps_the_last_day()
    {
        DailyReward m = null!;
        // Day 9 does not exist in a three-day calendar, so the last index, 2, is kept. The entry
        // time does not parse, so the count starts from the clock.
        var warnings = Warnings.During(() => m = Model(new FakeClock(Calendars.Start), Calendars.Saved(9, "yesterday-ish", "2026-03-02T10:00:00"), 10, 20, 30));
        Assert.Equal(2, m.DayIndex);
        Assert.Equal(Calendars.Start, m.LastEntryTime);
        Assert.Equal(Calendars.Start.AddHours(24), m.NextRewardTime);
        Assert.Contains(warnings, w => w.Contains("past the calendar"));
        Assert.Contains(warnings, w => w.Contains("cannot be read"));
    }

    [Fact]
    public void A_day_outside_the_calendar_is_refused_by_name()
    {
        var m = Model(new FakeClock(Calendars.Start), Calendars.Fresh(), 10, 20);
        // Two amounts make the days 0 and 1, so 2 is the first index outside.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => m.GetItemForTheDay(2));
        Assert.Equal("day", e.ParamName);
    }
}

/// <summary>The offline reward's model over a hand-set clock: the time away, its coins and the saved time.</summary>
[Collection(GameCollection.Name)]
public sealed class OfflineRewardTests
{
    /// <summary>
    /// The item's own amount is not what is paid: the model works the coins out from bonusPerHour
    /// and the time away.
    /// </summary>
    private static ConfOfflineReward Record(uint perHour = 20) =>
        new() { bonusPerHour = perHour, item = Calendars.Item(Calendars.Coin, 20) };

    private static DataGame Saved(string last)
    {
        var d = Calendars.Fresh();
        d.timeRewards.offline.lastEntryTime = last;
        return d;
    }

    /// <summary>
    /// Only whole hours count: 3.5 hours give 3 × 20 = 60 coins and half an hour gives 0, which
    /// means no reward at all. Two full days still pay in full, 48 × 20 = 960.
    /// </summary>
    [Theory]
    [InlineData(0.5, 0u)]
    [InlineData(1.0, 20u)]
    [InlineData(3.5, 60u)]
    [InlineData(48.0, 960u)]
    public void The_time_away_pays_the_hourly_bonus_for_each_whole_hour(double hoursAway, uint coins)
    {
        // The offline time is saved as culture-dependent text, so writing it and loading it happen
        // under the same culture.
        Cultures.With("de-DE", () =>
        {
            var left = Calendars.Start;
            var clock = new FakeClock(left.AddHours(hoursAway), available: false);
            var m = new OfflineReward(Record(), clock);
            m.Load(Saved(left.ToString(CultureInfo.CurrentCulture)));
            // The clock's confirmation keeps the saved moment: the time away is measured from it.
            clock.Available = true;
            Assert.Equal(TimeSpan.FromHours(hoursAway), m.CalculateOfflineTime());
            Assert.Equal(coins, m.OfflineCoins());
            Assert.Equal(coins > 0, m.TryGetReward(out var reward));
            if (coins > 0)
            {
                Assert.Equal(Calendars.Coin, reward!.item.protoId);
                Assert.Equal(coins, reward.item.amount);
            }
            else Assert.Null(reward);
        });
    }

    [Fact]
    public void A_first_run_counts_from_now_and_a_clock_set_back_counts_nothing()
    {
        var clock = new FakeClock(Calendars.Start, available: false);
        var m = new OfflineReward(Record(), clock);
        m.Load(Calendars.Fresh());
        // A first run is available although the clock is not confirmed, and it counts from the
        // clock's present time.
        Assert.True(m.IsAvailable);
        Assert.Equal(Calendars.Start, m.LastEntryTime);
        clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(TimeSpan.FromHours(2), m.CalculateOfflineTime());
        // The clock now reads 05:00, before the entry at 10:00. The difference of minus five hours
        // is cut to zero, so there is nothing to pay.
        clock.Time = Calendars.Start.AddHours(-5);
        Assert.Equal(TimeSpan.Zero, m.CalculateOfflineTime());
        Assert.False(m.TryGetReward(out _));
    }

    [Fact]
    public void The_save_keeps_the_moment_the_game_was_left_in_the_device_culture_even_after_focus_went()
    {
        Cultures.With("de-DE", () =>
        {
            var clock = new FakeClock(Calendars.Start);
            var m = new OfflineReward(Record(), clock);
            m.Load(Calendars.Fresh());
            clock.Advance(TimeSpan.FromMinutes(42));
            clock.Available = false; // focus lost, then the pause saves
            var data = Calendars.Fresh();
            // Save stores the moment of leaving, 10:42, and not the entry time of 10:00.
            m.Save(data);
            Assert.Equal(Calendars.Start.AddMinutes(42).ToString(CultureInfo.CurrentCulture), data.timeRewards.offline.lastEntryTime);
            Assert.Equal("01.03.2026 10:42:00", data.timeRewards.offline.lastEntryTime);

            // The next launch comes five hours after the saved moment; counted from the first
            // entry it would be 5 hours 42 minutes.
            var later = new FakeClock(Calendars.Start.AddMinutes(42).AddHours(5));
            var back = new OfflineReward(Record(), later);
            back.Load(data);
            Assert.Equal(TimeSpan.FromHours(5), back.CalculateOfflineTime());
        });
    }

    [Fact]
    public void An_unreadable_saved_time_counts_from_now_with_a_warning()
    {
        var m = new OfflineReward(Record(), new FakeClock(Calendars.Start));
        // Only Load runs inside the capture, so the warning must come from reading the saved time.
        var warnings = Warnings.During(() => m.Load(Saved("not a time")));
        Assert.Equal(Calendars.Start, m.LastEntryTime);
        Assert.Contains(warnings, w => w.Contains("cannot be read"));
    }
}
