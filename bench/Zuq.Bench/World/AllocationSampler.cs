using System.Diagnostics.Tracing;

namespace Zuq.Bench.UnitWorld;

/// <summary>
/// Which types a stretch of frames allocates, from the runtime's allocation ticks: the runtime names the
/// type of the object that crosses each further 100 KB allocated (on any thread), and the sampler adds
/// those 100 KB to that type while it is on. A sample, not a count: it sees only a stretch that allocates
/// well over 100 KB, and names the types in proportion to their bytes.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> _bytes = new();
    private volatile bool _on;

    public void Start()
    {
        lock (_bytes) _bytes.Clear();
        _on = true;
    }

    /// <summary>Stops sampling and gives the types seen with their bytes, most first.</summary>
    public List<KeyValuePair<string, long>> Stop()
    {
        _on = false;
        lock (_bytes) return _bytes.OrderByDescending(kv => kv.Value).ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is not { } names || e.Payload is not { } payload) return;
        int type = names.IndexOf("TypeName"), amount = names.IndexOf("AllocationAmount");
        if (type < 0 || amount < 0 || payload[type] is not string name) return;
        long bytes = Convert.ToInt64(payload[amount], System.Globalization.CultureInfo.InvariantCulture);
        lock (_bytes) _bytes[name] = _bytes.GetValueOrDefault(name) + bytes;
    }
}
