using Ormsand.Zuq.Core;
using R3;

namespace Ormsand.Zuq;

/// <summary>
/// The clock the timed rewards read: the time now, and whether that time has been confirmed by the
/// time server. The game reads network time; tests hand in a clock of their own, so no request is made.
/// </summary>
public interface IRewardClock
{
    DateTime Time { get; }

    /// <summary>The confirmation flag; a subscriber hears its current value at once and every change later.</summary>
    Observable<bool> IsAvailable { get; }
}

/// <summary>Network time as the rewards' clock. The first use of either member creates <see cref="NetTime"/>, which starts its request.</summary>
public sealed class NetTimeClock : IRewardClock
{
    public static readonly NetTimeClock Shared = new();

    private NetTimeClock() { }

    public DateTime Time => NetTime.Instance.Time;

    public Observable<bool> IsAvailable => NetTime.Instance.IsAvailableAsObservable();
}
