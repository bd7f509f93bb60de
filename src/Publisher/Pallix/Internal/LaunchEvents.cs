using System.Globalization;
using Zuq.Engine;

namespace Pallix.Internal;

/// <summary>
/// The app-open and one-day retention events. The first launch is kept as local clock text in the device
/// culture's general date-and-time form under "LaunchDate"; a launch made one whole day (24 to under 48
/// hours) after it sends the retention event, every such launch again, since nothing records the sending.
/// </summary>
internal sealed class LaunchEvents
{
    internal const string AppOpenToken = "m3rkqd";
    internal const string RetentionToken = "u7wnfa";
    internal const string LaunchDateKey = "LaunchDate";

    internal const string AppOpenLogLine = "[Pallix SDK] App open event tracked";
    internal const string RetentionLogLine = "[Pallix SDK] Retention event tracked";

    private readonly IAttributionClient _client;
    private readonly IKeyValueStore _prefs;
    private readonly TimeProvider _clock;
    private readonly CultureInfo _culture;
    private readonly Action<string> _log;

    internal LaunchEvents(IAttributionClient client, IKeyValueStore prefs, TimeProvider clock, CultureInfo culture,
        Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(client);
        ArgumentNullException.ThrowIfNull(prefs);
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentNullException.ThrowIfNull(culture);
        ArgumentNullException.ThrowIfNull(log);
        _client = client;
        _prefs = prefs;
        _clock = clock;
        _culture = culture;
        _log = log;
    }

    /// <summary>
    /// The launch events of the running game: the installed attribution client, the engine's preferences
    /// and log, the device's clock and its current culture.
    /// </summary>
    internal static LaunchEvents OfThisDevice() =>
        new(Attribution.Client, EnginePrefs.Instance, TimeProvider.System, CultureInfo.CurrentCulture, EngineLog.Log);

    internal void TrackAppOpen()
    {
        _client.TrackEvent(new AttributionEvent(AppOpenToken));
        // The client reports nothing back, so the line says the event was handed over, not delivered.
        _log(AppOpenLogLine);
    }

    internal void TrackRetention()
    {
        var text = _prefs.GetString(LaunchDateKey, "");
        if (string.IsNullOrEmpty(text))
        {
            // "G": the culture's short date, a blank, its long time; seconds survive the round trip.
            text = LocalNow().ToString("G", _culture);
            _prefs.SetString(LaunchDateKey, text);
        }

        // A text this culture cannot read (written under another culture, say) leaves the launch at
        // DateTime.MinValue: the day count is then huge, no retention event goes out, and the text stays.
        DateTime.TryParse(text, _culture, DateTimeStyles.None, out var launch);

        // Whole days truncated toward zero: 24h up to (not including) 48h is 1; a clock set back is negative.
        var days = (LocalNow() - launch).Days;
        if (days != 1)
            return;

        _client.TrackEvent(new AttributionEvent(RetentionToken));
        _log(RetentionLogLine);
    }

    /// <summary>Local wall-clock time; no zone is stored with the text, so a zone change shifts the difference.</summary>
    private DateTime LocalNow() => _clock.GetLocalNow().DateTime;
}
