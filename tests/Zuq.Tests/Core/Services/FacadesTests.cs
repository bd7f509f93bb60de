using Ormsand.Zuq.Core;
using Ormsand.Zuq.Core.IDFATracking;
using Ormsand.Zuq.Core.SDK;
using Zuq.Engine;
using Zuq.Tests.Engine;
using Tracking = Ormsand.Zuq.Core.IDFATracking.IDFATracking;

namespace Zuq.Tests.Core.Services;

[Collection(CoreServicesCollection.Name)]
public class AnalyticsTests
{
    /// <summary>
    /// Flattens each call into one text line, so a single list comparison checks arguments, call
    /// count and order together.
    /// </summary>
    private sealed class Recording : IProductSDK
    {
        public readonly List<string> Events = new();
        public void Init() => Events.Add("init");
        public void AddProgressionEvent(EnumProductProgressStatus status, string progression) => Events.Add($"{status} {progression}");
        public void AddResourcesEvent(EnumProductResourcesFlow flow, string currency, float amount, string itemType, string itemId) =>
            Events.Add($"{flow} {currency} {amount} {itemType} {itemId}");
        public void AddAdEvent(EnumProductAdAction action, EnumProductAdType adType, string adNetworkName, string placement) =>
            Events.Add($"{action} {adType} {adNetworkName} {placement}");
    }

    [Fact]
    public void Events_reach_the_service_with_the_location_text()
    {
        var rec = new Recording();
        // The recording service receives events only inside this block; disposing the handle takes
        // it out again, which the call after the comparison relies on.
        using (ProductStatistics.UseForTest(rec))
        {
            SDK.Init();
            ProductStatistics.ProgressionEvent(EnumProductProgressStatus.START, 12);
            ProductStatistics.ProgressionEvent(EnumProductProgressStatus.COMPLETE, 7);
            ProductStatistics.ProgressionEvent(EnumProductProgressStatus.FAIL, 1234);
            ProductStatistics.ResourcesEvent(EnumProductResourcesFlow.SOURCES, "coins", 50, "offline", "reward");
            ProductStatistics.AdEvent(EnumProductAdAction.SHOW, EnumProductAdType.INTERSTITIAL, "none", "win");
            // Neither this call nor the acquisition event below adds a line: eight calls go in and
            // six entries are expected.
            SDK.Reconnect();
            UserAcquisition.SendEvent("x");
        }
        // The location number is padded to three digits and never cut: 7 becomes 007, 12 becomes
        // 012 and 1234 stays whole.
        Assert.Equal(
        [
            "init",
            "START world_01 - location_012",
            "COMPLETE world_01 - location_007",
            "FAIL world_01 - location_1234",
            "SOURCES coins 50 offline reward",
            "SHOW INTERSTITIAL none win",
        ], rec.Events);
        ProductStatistics.ProgressionEvent(EnumProductProgressStatus.START, 1); // the null service takes anything
    }
}

public class TrackingPermissionTests
{
    /// <summary>
    /// Keeps the callback instead of calling it, so the test decides when the native answer
    /// arrives.
    /// </summary>
    private sealed class Bridge : IDFAPlatformIOSImpl
    {
        public Action<string>? Pending;
        public string Current = "2";
        public void RequestTracking(Action<string> onStatus) => Pending = onStatus;
        public string GetCurrentStatus() => Current;
    }

    [Fact]
    public void Desktop_reports_the_permission_as_granted()
    {
        Status? got = null;
        Tracking.RequestTracking(s => got = s);
        // The desktop callback has already run when the request returns; a null callback is
        // accepted too.
        Assert.Equal(Status.Authorized, got);
        Tracking.RequestTracking(null);
        Assert.Equal(Status.Authorized, Tracking.GetCurrentStatus());
    }

    /// <summary>
    /// Unlisted texts such as "7" or an empty one fall back to NotDetermined, while
    /// "UnsupportedVersion" counts as granted.
    /// </summary>
    [Theory]
    [InlineData("0", Status.NotDetermined)]
    [InlineData("1", Status.Restricted)]
    [InlineData("2", Status.Denied)]
    [InlineData("3", Status.Authorized)]
    [InlineData("UnsupportedVersion", Status.Authorized)]
    [InlineData("7", Status.NotDetermined)]
    [InlineData("", Status.NotDetermined)]
    public void Native_status_texts_map_to_statuses(string text, Status expected)
    {
        var bridge = new Bridge { Current = text };
        var ios = new IDFAPlatformIOS(() => bridge);
        Status? got = null;
        ios.RequestTracking(s => got = s);
        Assert.Null(got); // the answer comes later
        bridge.Pending!(text);
        Assert.Equal(expected, got);
        Assert.Equal(expected, ios.GetCurrentStatus());
    }
}

public class ValueRoutineTests
{
    private sealed class Host : Behaviour { }

    [Fact]
    public void Progress_runs_from_zero_to_exactly_one_once_per_frame()
    {
        // With a step of 0.1, a tween of 0.5 needs five frames after its immediate first call,
        // which gives six values.
        using var e = new TestEngine(step: 0.1);
        var host = new SceneObject("Host").AddComponent<Host>();
        var seen = new List<float>();
        e.Frames(1);
        host.StartRoutine(Ormsand.Zuq.Core.Tween.DoTween(0.5f, seen.Add));
        Assert.Equal([0f], seen); // the first call comes at once
        // Twice the frames needed, so a call after the end would show up as a seventh value.
        e.Frames(10);
        Assert.Equal(6, seen.Count);
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f], seen.Take(5), new Tolerance(1e-4f));
        // Compared without tolerance: the last value must be exactly 1, whatever rounding the
        // earlier steps gathered.
        Assert.Equal(1f, seen[5]);

        var once = new List<float>();
        // A zero duration skips the 0 and reports 1 at once, with no frame run.
        host.StartRoutine(Ormsand.Zuq.Core.Tween.DoTween(0f, once.Add));
        Assert.Equal([1f], once);
    }

    private sealed class Tolerance(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => Math.Abs(a - b) <= eps;
        /// <summary>
        /// Values that are nearly equal must not differ in hash, so all share one.
        /// </summary>
        public int GetHashCode(float f) => 0;
    }
}
