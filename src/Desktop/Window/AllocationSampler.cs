using System.Diagnostics.Tracing;

namespace Tinderblade.Desktop;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated) by type, so that
/// --allocations can say what the bytes are, not only how many.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> bytesByType = new(StringComparer.Ordinal);
    private readonly object gate = new();
    private bool counting;

    public void Start()
    {
        lock (gate) { bytesByType.Clear(); counting = true; }
    }

    public void Stop()
    {
        lock (gate) counting = false;
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The GC keyword at verbose level carries the allocation tick.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        var type = e.PayloadNames?.IndexOf("TypeName") is int t and >= 0 ? e.Payload[t] as string ?? "?" : "?";
        var amount = e.PayloadNames?.IndexOf("AllocationAmount64") is int a and >= 0 ? Convert.ToInt64(e.Payload[a], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        lock (gate)
        {
            if (!counting) return;
            bytesByType[type] = bytesByType.GetValueOrDefault(type) + amount;
        }
    }

    /// <summary>The types that took the most sampled bytes, largest first.</summary>
    public string Top(int count)
    {
        lock (gate)
        {
            if (bytesByType.Count == 0) return "no allocation samples";
            return string.Join(", ", bytesByType.OrderByDescending(p => p.Value).Take(count).Select(p => FormattableString.Invariant($"{p.Key} {p.Value / 1024.0:0} KB")));
        }
    }
}
