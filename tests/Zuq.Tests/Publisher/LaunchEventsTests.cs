/*
 * Checks the two launch events, app open and retention, against a fake clock, key-value store and
 * attribution client. Device bundles these fakes and outlives a single start: its Start builds a
 * new LaunchEvents and calls TrackAppOpen, then TrackRetention. What one start knows of an earlier
 * one therefore comes through the stored LaunchDate text. Tests plant or read that text, move the
 * clock, start again and compare the sent tokens and log lines. The last two tests cover the
 * offline client and the token check on their own.
 */
using System.Globalization;
using Pallix;
using Pallix.Internal;

namespace Zuq.Tests.Publisher;

public class LaunchEventsTests
{
    private const string AppOpen = "m3rkqd", Retention = "u7wnfa";
    private const string AppOpenLine = "[Pallix SDK] App open event tracked";
    private const string RetentionLine = "[Pallix SDK] Retention event tracked";

    /// <summary>
    /// Day 4 and month 3 are both valid as a month, so day-first and month-first cultures can each
    /// read the written text, but as different dates.
    /// </summary>
    private static readonly DateTime FirstLaunch = new(2026, 3, 4, 9, 26, 53);

    internal sealed class Clock(DateTime local) : TimeProvider
    {
        public DateTime Local { get; set; } = local;
        public TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Utc;
        public override TimeZoneInfo LocalTimeZone => Zone;
        /// <summary>
        /// Local is the wall clock and UTC is derived from it: 10:26:53 in a zone at +5 gives
        /// 05:26:53 UTC. The kind is cleared first because DateTimeOffset throws when a Utc or
        /// Local kind disagrees with the offset passed in.
        /// </summary>
        public override DateTimeOffset GetUtcNow() =>
            new DateTimeOffset(DateTime.SpecifyKind(Local, DateTimeKind.Unspecified), Zone.GetUtcOffset(Local)).ToUniversalTime();
    }

    internal sealed class Store : IKeyValueStore
    {
        public readonly Dictionary<string, string> Values = new();
        public string GetString(string key, string defaultValue) => Values.GetValueOrDefault(key, defaultValue);
        public void SetString(string key, string value) => Values[key] = value;
    }

    internal sealed class Client : IAttributionClient
    {
        public readonly List<string> Tokens = [];
        public Exception? Fail;
        public void TrackEvent(AttributionEvent attributionEvent)
        {
            // Throws before the token is added, so a failed event leaves no trace in Tokens.
            if (Fail != null) throw Fail;
            Tokens.Add(attributionEvent.Token);
        }
    }

    private sealed class Device(string culture, DateTime now)
    {
        public readonly Clock Clock = new(now);
        public readonly Store Prefs = new();
        public readonly Client Client = new();
        public readonly List<string> Log = [];
        public CultureInfo Culture = CultureInfo.GetCultureInfo(culture);

        /// <summary>
        /// Null when nothing was stored, which tells a missing entry from an empty text.
        /// </summary>
        public string? LaunchDate => Prefs.Values.GetValueOrDefault("LaunchDate");

        // One start of the component: the app-open event, then the retention check.
        public void Start()
        {
            var events = new LaunchEvents(Client, Prefs, Clock, Culture, Log.Add);
            events.TrackAppOpen();
            events.TrackRetention();
        }
    }

    [Fact]
    public void FirstStart_StoresTheLaunchTime_AndSendsOnlyTheAppOpenEvent()
    {
        // The 750 ms show that the fraction is cut off: rounding would store second 54 instead of
        // 53.
        var device = new Device("de-DE", FirstLaunch.AddMilliseconds(750));
        device.Start();

        Assert.Equal("04.03.2026 09:26:53", device.LaunchDate);
        Assert.Equal([AppOpen], device.Client.Tokens);
        Assert.Equal([AppOpenLine], device.Log);
    }

    [Fact]
    public void EmptyStoredText_CountsAsNoLaunchRecorded()
    {
        var device = new Device("de-DE", FirstLaunch);
        device.Prefs.Values["LaunchDate"] = "";
        device.Start();
        Assert.Equal("04.03.2026 09:26:53", device.LaunchDate);
    }

    [Theory]
    [InlineData("1.06:00:00", true)]     // 30 hours
    [InlineData("1.00:00:00", true)]     // exactly one day
    [InlineData("1.23:59:59", true)]
    [InlineData("23:59:59", false)]
    [InlineData("2.00:00:00", false)]    // exactly two days
    [InlineData("9.00:00:00", false)]
    [InlineData("-00:00:01", false)]     // clock set back before the first launch
    [InlineData("-1.06:00:00", false)]   // set back far enough to count a whole negative day
    public void LaterStart_SendsRetention_OnlyOneWholeDayAfterTheFirstLaunch(string sinceFirstLaunch, bool retention)
    {
        var device = new Device("en-GB", FirstLaunch);
        var stored = FirstLaunch.ToString("G", device.Culture);
        device.Prefs.Values["LaunchDate"] = stored;
        // The expected result is true when the difference has a whole-day part of exactly 1.
        // 1.23:59:59 still counts as 1, 2.00:00:00 as 2 and -1.06:00:00 as -1.
        device.Clock.Local = FirstLaunch + TimeSpan.Parse(sinceFirstLaunch, CultureInfo.InvariantCulture);

        device.Start();

        Assert.Equal(retention ? [AppOpen, Retention] : [AppOpen], device.Client.Tokens);
        Assert.Equal(retention ? [AppOpenLine, RetentionLine] : [AppOpenLine], device.Log);
        // A later start must keep the first launch time; overwriting it would restart the count of
        // days.
        Assert.Equal(stored, device.LaunchDate);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("en-GB")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ja-JP")]
    [InlineData("th-TH")]
    [InlineData("ar-SA")]
    [InlineData("")]
    public void TheStoredText_ReadsBackToTheSecond_UnderTheCultureThatWroteIt(string culture)
    {
        // With 999 ms, rounding up would store second 54, and the start exactly one day after
        // second 53 would then miss retention.
        var device = new Device(culture, FirstLaunch.AddMilliseconds(999));
        device.Start();
        var stored = device.LaunchDate;
        Assert.False(string.IsNullOrEmpty(stored));

        // One day minus a second later is still day 0; one more second makes it day 1. A text that lost
        // or rounded its seconds would tip one of the two.
        device.Clock.Local = FirstLaunch.AddDays(1).AddSeconds(-1);
        device.Start();
        device.Clock.Local = FirstLaunch.AddDays(1);
        device.Start();

        // The three starts send app open, app open, then app open with retention.
        Assert.Equal([AppOpen, AppOpen, AppOpen, Retention], device.Client.Tokens);
        Assert.Equal(stored, device.LaunchDate);
    }

    [Fact]
    public void EveryStartInsideTheOneDayWindow_SendsRetentionAgain()
    {
        var device = new Device("en-GB", FirstLaunch);
        device.Start();
        // 25 and 47 hours both fall on day 1. Nothing records that retention was already sent, so
        // the second of these starts sends it again.
        device.Clock.Local = FirstLaunch.AddHours(25);
        device.Start();
        device.Clock.Local = FirstLaunch.AddHours(47);
        device.Start();

        Assert.Equal([AppOpen, AppOpen, Retention, AppOpen, Retention], device.Client.Tokens);
    }

    [Theory]
    [InlineData("not a date")]
    [InlineData("3/14/2026 9:26:53 AM")]   // written under en-US: no month 14 in the day-first order
    public void TextTheCultureCannotRead_NeverGivesRetention_AndIsKept(string text)
    {
        // The clock is set so that a month-first reading of the second text would show: 14 March
        // 09:26:53 is 26.5 hours before this noon and 38.5 hours before the second start, day 1
        // both times.
        var device = new Device("de-DE", new DateTime(2026, 3, 15, 12, 0, 0));
        device.Prefs.Values["LaunchDate"] = text;

        device.Start();
        device.Clock.Local = device.Clock.Local.AddHours(12);
        device.Start();

        Assert.Equal([AppOpen, AppOpen], device.Client.Tokens);
        Assert.Equal([AppOpenLine, AppOpenLine], device.Log);
        // The unreadable text is not replaced by the current time, so later starts under this
        // culture meet it again.
        Assert.Equal(text, device.LaunchDate);
    }

    [Fact]
    public void TextWrittenUnderAnotherCulture_IsTheTimeTheReadingCultureSees()
    {
        // en-US wrote 4 March; en-GB reads the same text as 3 April.
        var text = FirstLaunch.ToString("G", CultureInfo.GetCultureInfo("en-US"));
        // Read as 3 April 09:26:53, the launch is about 29.5 hours back, which is day 1. Read as
        // the 4 March that was meant, it would be 31 days back and give no retention.
        var device = new Device("en-GB", new DateTime(2026, 4, 4, 15, 0, 0));
        device.Prefs.Values["LaunchDate"] = text;

        device.Start();

        Assert.Equal([AppOpen, Retention], device.Client.Tokens);
    }

    [Fact]
    public void TimeZoneChange_ShiftsTheDifferenceByItsOffset()
    {
        var device = new Device("en-GB", FirstLaunch);
        device.Start();

        // 20 real hours later the device sits five hours further east: the local clock shows 25 hours.
        var east = TimeZoneInfo.CreateCustomTimeZone("east", TimeSpan.FromHours(5), "east", "east");
        device.Clock.Local = FirstLaunch.AddHours(25);
        device.Clock.Zone = east;
        // Guards the set-up: 5 March 10:26:53 at +5 is 05:26:53 UTC, 20 hours after the launch.
        // Retention below therefore shows that local times are compared, since 20 hours would be
        // day 0.
        Assert.Equal(TimeSpan.FromHours(20), device.Clock.GetUtcNow() - new DateTimeOffset(FirstLaunch, TimeSpan.Zero));
        device.Start();

        Assert.Equal([AppOpen, AppOpen, Retention], device.Client.Tokens);
    }

    [Fact]
    public void FailingClient_StopsTheStartBeforeItsLogLine()
    {
        var device = new Device("en-GB", FirstLaunch);
        device.Client.Fail = new InvalidOperationException("service down");

        // The exception leaves Start during the app-open event, so the retention check is not
        // reached and no launch time is stored.
        Assert.Throws<InvalidOperationException>(device.Start);
        Assert.Empty(device.Log);
        Assert.Null(device.LaunchDate);
    }

    [Fact]
    public void OfflineClient_NotesEachEventInTheLog()
    {
        var lines = new List<string>();
        var client = new OfflineAttributionClient(lines.Add);
        client.TrackEvent(new AttributionEvent(AppOpen));
        client.TrackEvent(new AttributionEvent(Retention));

        // Collection also demands exactly two lines, in the order of the calls.
        Assert.Collection(lines, l => Assert.Contains(AppOpen, l), l => Assert.Contains(Retention, l));
    }

    /// <summary>
    /// Assert.Throws accepts the exact type alone, so an ArgumentNullException for the null token
    /// would fail this test.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void EventWithoutToken_IsRefused(string? token) =>
        Assert.Throws<ArgumentException>(() => new AttributionEvent(token!));
}
