/*
 * Routes analytics and attribution calls through static facades to services held behind
 * interfaces. Both facades begin with null services that discard what they receive, so callers
 * need no null checks and can send events before Init. A call to SDK.Init initialises the
 * analytics service first, then the attribution one. ProductStatistics turns a level number into a
 * location string before forwarding it, and passes resource and ad events on unchanged. Its
 * service can be swapped temporarily, while the attribution service is fixed.
 */
using System.Globalization;

namespace Ormsand.Zuq.Core.SDK;

/// <summary>
/// The zero value is START, not UNDEFINED, so a default-initialised status reads as a real event;
/// the same holds for the other enums here, whose UNDEFINED comes last.
/// </summary>
public enum EnumProductProgressStatus
{
    START = 0,
    COMPLETE = 1,
    FAIL = 2,
    UNDEFINED = 3,
}

public enum EnumProductResourcesFlow
{
    SINK = 0,
    SOURCES = 1,
    UNDEFINED = 2,
}

public enum EnumProductAdAction
{
    CLICKED = 0,
    LOADED = 1,
    REQUEST = 2,
    SHOW = 3,
    FAILED_SHOW = 4,
    REWARD_RECEIVED = 5,
    UNDEFINED = 6,
}

public enum EnumProductAdType
{
    BANNER = 0,
    INTERSTITIAL = 1,
    PLAYABLE = 2,
    VIDEO = 3,
    OFFER_WALL = 4,
    REWARDED_VIDEO = 5,
    UNDEFINED = 6,
}

/// <summary>An analytics service.</summary>
public interface IProductSDK
{
    void Init();
    void AddProgressionEvent(EnumProductProgressStatus status, string progression);
    void AddResourcesEvent(EnumProductResourcesFlow flow, string currency, float amount, string itemType, string itemId);
    void AddAdEvent(EnumProductAdAction action, EnumProductAdType adType, string adNetworkName, string placement);
}

/// <summary>The analytics service that drops every event.</summary>
public sealed class NullProductSDK : IProductSDK
{
    public void Init() { }
    public void AddProgressionEvent(EnumProductProgressStatus status, string progression) { }
    public void AddResourcesEvent(EnumProductResourcesFlow flow, string currency, float amount, string itemType, string itemId) { }
    public void AddAdEvent(EnumProductAdAction action, EnumProductAdType adType, string adNetworkName, string placement) { }
}

/// <summary>The analytics facade: level progression, resources and ad events.</summary>
public static class ProductStatistics
{
    /// <summary>
    /// Shared by the whole process, so a swap is seen by all callers, on every thread, until it is
    /// undone.
    /// </summary>
    private static IProductSDK _sdk = new NullProductSDK();

    /// <summary>Points the facade at another service for the duration of a test; disposing restores the previous one.</summary>
    internal static IDisposable UseForTest(IProductSDK sdk)
    {
        // Captured before the swap so that disposal can put it back. Nested swaps must be disposed
        // in reverse order, or an earlier service comes back too late.
        var previous = _sdk;
        // A null argument throws before the assignment, leaving the current service in place.
        _sdk = sdk ?? throw new ArgumentNullException(nameof(sdk));
        return new Restore(() => _sdk = previous);
    }

    public static void Init() => _sdk.Init();

    /// <summary>
    /// The world is always 1 here, as the id is the only argument passed on. Padding sets a minimum
    /// width, not a limit: level 7 gives "world_01 - location_007" and level 1234 gives "world_01 -
    /// location_1234".
    /// </summary>
    public static void ProgressionEvent(EnumProductProgressStatus status, int levelId) =>
        _sdk.AddProgressionEvent(status, CombineLocationName(levelId));

    /// <summary>"world_01 - location_012": the world and location numbers padded to 2 and 3 digits.</summary>
    private static string CombineLocationName(int locationId, int worldId = 1) =>
        string.Format(CultureInfo.InvariantCulture, "world_{0:D2} - location_{1:D3}", worldId, locationId);

    public static void ResourcesEvent(EnumProductResourcesFlow flow, string currency, float amount, string itemType, string itemId) =>
        _sdk.AddResourcesEvent(flow, currency, amount, itemType, itemId);

    public static void AdEvent(EnumProductAdAction action, EnumProductAdType adType, string adNetworkName, string placement) =>
        _sdk.AddAdEvent(action, adType, adNetworkName, placement);

    private sealed class Restore(Action undo) : IDisposable
    {
        private Action? _undo = undo;

        public void Dispose()
        {
            // Cleared after the first run, so a second Dispose does nothing and cannot overwrite a
            // service installed since.
            _undo?.Invoke();
            _undo = null;
        }
    }
}

/// <summary>An attribution service.</summary>
public interface IUserAcquisitionSDK
{
    void Init();
    void SendEvent(string eventName);
}

public sealed class NullUserAcquisitionSDK : IUserAcquisitionSDK
{
    public void Init() { }
    public void SendEvent(string eventName) { }
}

/// <summary>The attribution facade.</summary>
public static class UserAcquisition
{
    private static readonly IUserAcquisitionSDK _sdk = new NullUserAcquisitionSDK();

    public static void Init() => _sdk.Init();
    public static void SendEvent(string eventName) => _sdk.SendEvent(eventName);

    /// <summary>Nothing to reconnect with the attribution service in use.</summary>
    public static void Reconnect() { }
}

/// <summary>Starts the analytics and attribution facades; reconnects attribution on resume.</summary>
public static class SDK
{
    public static void Init()
    {
        // An exception here would keep the attribution facade from being initialised.
        ProductStatistics.Init();
        UserAcquisition.Init();
    }

    public static void Reconnect() => UserAcquisition.Reconnect();
}
