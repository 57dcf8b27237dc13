using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Bettascape.Bench.Harness;

/// <summary>
/// Listens to the runtime's allocation ticks (one event per ~100 KB allocated) and counts them
/// by type name: a cheap way to find what a loop allocates without an outside profiler.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    public ConcurrentDictionary<string, int> Types { get; } = new(StringComparer.Ordinal);

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
        var i = e.PayloadNames.IndexOf("TypeName");
        if (i >= 0 && e.Payload?[i] is string type) Types.AddOrUpdate(type, 1, (_, n) => n + 1);
    }
}
