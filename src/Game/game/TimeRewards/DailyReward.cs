using System.Globalization;
using Ormsand.Autogen;
using Ormsand.Logs;
using Ormsand.Zuq.Core;
using R3;

namespace Ormsand.Zuq;

/// <summary>
/// The daily login reward: a calendar of days, each paying one configured item. The reward of the day
/// falls due 24 hours after the last one was taken; coming back more than a full day after it fell due
/// wastes it and the calendar starts over at day 0.
/// </summary>
public sealed class DailyReward : ITimeReward, IDisposable
{
    public const double DaySeconds = 86400;

    /// <summary>The text form of the saved times: the invariant culture's general date and time ("MM/dd/yyyy HH:mm:ss").</summary>
    public const string TimeFormat = "G";

    private readonly IRewardClock _clock;
    private readonly IDisposable _clockHook;

    /// <summary>The calendar day the player is on, from 0.</summary>
    public int DayIndex { get; private set; }

    private DateTime _lastEntryTime;
    private DateTime _nextRewardTime;
    private readonly ConfDailyReward _rewards;
    private DateTime? _enterTime;

    public DailyReward(ConfDailyReward rewards) : this(rewards, NetTimeClock.Shared) { }

    public DailyReward(ConfDailyReward rewards, IRewardClock clock)
    {
        _rewards = rewards ?? throw new ArgumentNullException(nameof(rewards));
        _clock = clock;
        // The entry time of this run is the first moment the clock is confirmed; losing it (focus lost) forgets it.
        _clockHook = clock.IsAvailable.Subscribe(this, static (available, self) => self._enterTime = available ? self._clock.Time : null);
    }

    public int DaysCount => _rewards.days.Count;

    public bool IsAvailable => _enterTime.HasValue;

    public DateTime LastEntryTime => _lastEntryTime;
    public DateTime NextRewardTime => _nextRewardTime;
    public DateTime? EnterTime => _enterTime;

    public void ResetTime()
    {
        _lastEntryTime = _clock.Time;
        _nextRewardTime = _lastEntryTime.AddHours(24);
    }

    /// <summary>Day 0 with fresh times.</summary>
    public void ResetReward()
    {
        DayIndex = 0;
        ResetTime();
    }

    /// <summary>True when the player came back more than a full day after the reward fell due.</summary>
    public bool RewardIsWasted() =>
        _enterTime is { } enter && enter.ToStamp() - _nextRewardTime.ToStamp() > DaySeconds;

    /// <summary>True when the day's reward is open: it has fallen due, or the player is on day 0.</summary>
    public bool HasRewardNotReceived() =>
        (_enterTime is { } enter && enter >= _nextRewardTime) || DayIndex <= 0;

    /// <summary>The first of the day's unique items the player does not own yet, else the day's reserve item.</summary>
    public ConfRewardItem GetItemForTheDay(int day)
    {
        if ((uint)day >= (uint)DaysCount)
            throw new ArgumentOutOfRangeException(nameof(day), day, $"the daily calendar has {DaysCount} days");
        var items = _rewards.days[day].items;
        foreach (var item in items.uniqueItems)
            if (!global::Ormsand.Zuq.Save.Inventory.IsPurchasedItem(item.item.protoId)) return item;
        return items.reserveItem;
    }

    public bool TryGetReward(out ConfRewardItem? reward)
    {
        reward = null;
        if (RewardIsWasted())
        {
            DayIndex = 0;
            ResetTime();
            return false;
        }
        if (!HasRewardNotReceived() || DaysCount == 0) return false;
        reward = GetItemForTheDay(DayIndex);
        return reward is not null;
    }

    /// <summary>
    /// After the day's reward was paid: the calendar moves to the next day, due 24 hours from now.
    /// The last day repeats once the calendar is through, so day 0 (always open) is never reached again
    /// except by a wasted day.
    /// </summary>
    public void MarkReceived()
    {
        DayIndex = Math.Min(DayIndex + 1, Math.Max(DaysCount - 1, 0));
        ResetTime();
    }

    public void Load(DataGame data)
    {
        var saved = data.timeRewards.daily;
        DayIndex = (int)Math.Min(saved.dayIndex, int.MaxValue);
        if (DaysCount > 0 && DayIndex >= DaysCount)
        {
            Log.Warn($"TimeRewards: the saved daily reward day {DayIndex} is past the calendar's {DaysCount} days; the last day is kept.");
            DayIndex = DaysCount - 1;
        }
        if (string.IsNullOrEmpty(saved.lastEntryTime))
        {
            ResetTime();
            return;
        }
        if (TryReadTime(saved.lastEntryTime, out var last) && TryReadTime(saved.nextRewardTime, out var next))
        {
            _lastEntryTime = last;
            _nextRewardTime = next;
            return;
        }
        // A text that cannot be read counts as none: the day stays, its times start afresh.
        Log.Warn($"TimeRewards: the saved daily reward times '{saved.lastEntryTime}' and '{saved.nextRewardTime}' cannot be read; they start afresh.");
        ResetTime();
    }

    public void Save(DataGame data)
    {
        data.timeRewards.daily.dayIndex = (uint)DayIndex;
        data.timeRewards.daily.lastEntryTime = WriteTime(_lastEntryTime);
        data.timeRewards.daily.nextRewardTime = WriteTime(_nextRewardTime);
    }

    public static string WriteTime(DateTime time) => time.ToString(TimeFormat, CultureInfo.InvariantCulture);

    public static bool TryReadTime(string? text, out DateTime time) =>
        DateTime.TryParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out time);

    /// <summary>Stops listening to the clock.</summary>
    public void Dispose() => _clockHook.Dispose();
}
