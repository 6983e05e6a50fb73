/*
 * Listens to the .NET runtime's own event source and adds up, per type name, the bytes that
 * sampled allocation events report. The source is enabled as soon as it appears, while Start and
 * Stop only open and close a gate that OnEventWritten checks first. Events can arrive on other
 * threads, so both the additions and the final ranking lock the dictionary.
 */
using System.Diagnostics.Tracing;

namespace Verdigo.Bench;

/// <summary>Samples the runtime's allocation ticks (one about every 100 KB) by type, to tell where bytes come from.</summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, long> _bytes = new();
    private bool _on;

    public void Start() => _on = true;

    public IEnumerable<(string Type, long Bytes)> Stop()
    {
        _on = false;
        // ToList runs the query inside the lock; a lazy result would read the dictionary after its
        // release.
        lock (_bytes) return _bytes.OrderByDescending(p => p.Value).Take(8).Select(p => (p.Key, p.Value)).ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var j = e.PayloadNames.IndexOf("AllocationAmount64");
        if (i < 0) return;
        var type = e.Payload[i] as string ?? "?";
        var amount = j >= 0 ? Convert.ToInt64(e.Payload[j]) : 100_000;
        lock (_bytes) _bytes[type] = _bytes.GetValueOrDefault(type) + amount;
    }
}
