using Zuq.Engine;

namespace Pallix;

/// <summary>
/// The client this build ships: it has no attribution service behind it, so it only notes each tracked
/// event in the engine log and sends nothing anywhere.
/// </summary>
public sealed class OfflineAttributionClient : IAttributionClient
{
    private readonly Action<string> _log;

    public OfflineAttributionClient() : this(EngineLog.Log)
    {
    }

    public OfflineAttributionClient(Action<string> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        _log = log;
    }

    public void TrackEvent(AttributionEvent attributionEvent)
    {
        ArgumentNullException.ThrowIfNull(attributionEvent);
        _log($"[Attribution] Event \"{attributionEvent.Token}\" recorded; this build sends nothing");
    }
}
