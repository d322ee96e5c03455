/*
 * Listens to the runtime's events and, only while Active is set, counts allocation ticks per type
 * name in ByType, under a lock.
 */
using System.Diagnostics.Tracing;

/// <summary>Samples allocations by type through the runtime's allocation tick (about one event per 100 KB).</summary>
sealed class AllocationTracer : EventListener
{
    public readonly Dictionary<string, long> ByType = new();
    public bool Active;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Active || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        // The position of the type name is looked up in the event's own field names; a missing or
        // null name is counted as a question mark.
        var i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload[i]?.ToString() ?? "?" : "?";
        lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
    }
}
