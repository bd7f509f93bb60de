using System.Globalization;
using Ormsand.Autogen;
using Ormsand.Logs;
using Ormsand.Zuq.Core;
using R3;

namespace Ormsand.Zuq;

/// <summary>
/// The offline reward: coins for the time the player was away. It keeps the moment the player was last
/// in the game, saved in the device culture's general date and time text.
/// </summary>
public sealed class OfflineReward : ITimeReward, IDisposable
{
    private readonly IRewardClock _clock;
    private readonly IDisposable _clockHook;
    private readonly ConfOfflineReward _config;
    private DateTime? _lastEntryTime;

    public OfflineReward(ConfOfflineReward config) : this(config, NetTimeClock.Shared) { }

    public OfflineReward(ConfOfflineReward config, IRewardClock clock)
    {
        _config = config ?? throw new ArgumentNullException(nameof(config));
        _clock = clock;
        _clockHook = clock.IsAvailable.Subscribe(this, static (available, self) => self.OnClock(available));
    }

    public ConfOfflineReward Config => _config;

    public bool IsAvailable => _lastEntryTime.HasValue;

    public DateTime? LastEntryTime => _lastEntryTime;

    // The time the player left comes from the save; replacing it with the time the clock was confirmed
    // would measure every absence as none, and forgetting it when focus goes would save an empty text at
    // the pause that follows. So a confirmed clock only starts the count when there is none yet.
    private void OnClock(bool available)
    {
        if (available && !_lastEntryTime.HasValue) _lastEntryTime = _clock.Time;
    }

    public void ResetTime() => _lastEntryTime = _clock.Time;

    /// <summary>The time since the player was last in the game; zero when that is not known or lies ahead.</summary>
    public TimeSpan CalculateOfflineTime()
    {
        if (_lastEntryTime is not { } last) return TimeSpan.Zero;
        var span = _clock.Time - last;
        return span > TimeSpan.Zero ? span : TimeSpan.Zero;
    }

    /// <summary>The coins earned away: the record's bonus for each whole hour.</summary>
    public uint OfflineCoins()
    {
        double coins = Math.Floor(CalculateOfflineTime().TotalHours) * _config.bonusPerHour;
        return coins >= uint.MaxValue ? uint.MaxValue : (uint)coins;
    }

    /// <summary>The record's reward item paying <see cref="OfflineCoins"/>; none before a whole hour away.</summary>
    public bool TryGetReward(out ConfRewardItem? reward)
    {
        reward = null;
        uint coins = OfflineCoins();
        if (coins == 0) return false;
        var item = _config.item;
        reward = new ConfRewardItem
        {
            iconPath = item.iconPath,
            canMultiplie = item.canMultiplie,
            item = new ConfItemAmount { protoId = item.item.protoId, amount = coins },
        };
        return true;
    }

    public void Load(DataGame data)
    {
        var text = data.timeRewards.offline.lastEntryTime;
        if (string.IsNullOrEmpty(text))
        {
            ResetTime();
            return;
        }
        if (DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var last))
        {
            _lastEntryTime = last;
            return;
        }
        Log.Warn($"TimeRewards: the saved offline reward time '{text}' cannot be read; the count starts now.");
        ResetTime();
    }

    /// <summary>Saves now as the moment the player was last in the game: saves are made when the game is left.</summary>
    public void Save(DataGame data)
    {
        if (_lastEntryTime.HasValue) _lastEntryTime = _clock.Time;
        data.timeRewards.offline.lastEntryTime = _lastEntryTime is { } t ? t.ToString(CultureInfo.CurrentCulture) : "";
    }

    /// <summary>Stops listening to the clock.</summary>
    public void Dispose() => _clockHook.Dispose();
}
