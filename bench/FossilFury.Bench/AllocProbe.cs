/*
 * Listens to the .NET runtime's own events and, while on is set, tallies sampled allocations in
 * byType by type name; the caller switches it off before reading the tally.
 */
using System.Diagnostics.Tracing;

namespace FossilFury.Bench;

/// <summary>Samples allocation ticks (about one per 100 KB) and counts them by type: finds who allocates.</summary>
internal sealed class AllocProbe : EventListener
{
    public readonly Dictionary<string, int> byType = new();
    public bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        // Events arrive on whichever thread allocates, so the shared dictionary is updated under a
        // lock.
        lock (byType) byType[name] = byType.GetValueOrDefault(name) + 1;
    }
}
