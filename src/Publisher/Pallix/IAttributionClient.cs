namespace Pallix;

/// <summary>The attribution service client as the integration uses it: hand over an event, read nothing back.</summary>
public interface IAttributionClient
{
    void TrackEvent(AttributionEvent attributionEvent);
}
