namespace Ormsand.Zuq.Core.IDFATracking;

public enum Status
{
    NotDetermined = 0,
    Restricted = 1,
    Denied = 2,
    Authorized = 3,
}

/// <summary>The operating system's app-tracking permission.</summary>
public interface IDFAPlatform
{
    void RequestTracking(Action<Status>? callback);
    Status GetCurrentStatus();
}

/// <summary>Platforms without a tracking permission: it counts as granted.</summary>
public sealed class IDFAPlatformMock : IDFAPlatform
{
    public void RequestTracking(Action<Status>? callback) => callback?.Invoke(Status.Authorized);
    public Status GetCurrentStatus() => Status.Authorized;
}

/// <summary>The bridge to a native tracking-authorisation request: it reports status texts.</summary>
public interface IDFAPlatformIOSImpl
{
    /// <summary>Asks the system; the answer comes later through <paramref name="onStatus"/>.</summary>
    void RequestTracking(Action<string> onStatus);
    string GetCurrentStatus();
}

/// <summary>The form for a platform that asks the user through a native bridge.</summary>
public sealed class IDFAPlatformIOS : IDFAPlatform
{
    private Action<Status>? pending_request;
    private IDFAPlatformIOSImpl? impl;
    private readonly Func<IDFAPlatformIOSImpl> _makeBridge;

    public IDFAPlatformIOS(Func<IDFAPlatformIOSImpl> makeBridge) =>
        _makeBridge = makeBridge ?? throw new ArgumentNullException(nameof(makeBridge));

    private IDFAPlatformIOSImpl Bridge => impl ??= _makeBridge();

    public void RequestTracking(Action<Status>? callback)
    {
        pending_request = callback;
        Bridge.RequestTracking(OnStatus);
    }

    public Status GetCurrentStatus() => Parse(Bridge.GetCurrentStatus());

    private void OnStatus(string text) => pending_request?.Invoke(Parse(text));

    /// <summary>"0" to "3" are the statuses of those numbers; an OS too old to ask counts as granted.</summary>
    public static Status Parse(string? text) => text switch
    {
        "0" => Status.NotDetermined,
        "1" => Status.Restricted,
        "2" => Status.Denied,
        "3" => Status.Authorized,
        "UnsupportedVersion" => Status.Authorized,
        _ => Status.NotDetermined,
    };
}

/// <summary>The tracking permission behind one facade; the platform form is chosen on first use.</summary>
public static class IDFATracking
{
    private static readonly Lazy<IDFAPlatform> impl = new(Choose);

    public static void RequestTracking(Action<Status>? callback) => impl.Value.RequestTracking(callback);

    public static Status GetCurrentStatus() => impl.Value.GetCurrentStatus();

    private static IDFAPlatform Choose() => OperatingSystem.IsIOS()
        ? new IDFAPlatformIOS(static () => throw new PlatformNotSupportedException("this build carries no native tracking-permission bridge"))
        : new IDFAPlatformMock();
}
