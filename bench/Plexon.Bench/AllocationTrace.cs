/*
 * Counts which types and which threads allocate while a measurement runs. The runtime raises the
 * events; OnEventWritten tallies them in a concurrent map, as they can arrive on several threads
 * at once, and Print lists the 15 largest counts. Nothing is tallied unless Enabled is set and
 * LatencyRecorder.Measuring is true.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Plexon.Bench;

/// <summary>Samples the runtime's allocation ticks (one per ~100 KB) by type and thread, to find what allocates.</summary>
internal sealed class AllocationTrace : EventListener
{
    private readonly ConcurrentDictionary<(string Type, string Thread), int> _samples = new();

    public static volatile bool Enabled;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // Keyword 0x1 is the runtime's GC keyword, and allocation ticks are raised only at
            // Verbose level.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // Matched by prefix, since the runtime appends a version suffix to the event's name.
        if (!Enabled || !LatencyRecorder.Measuring || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal))
        {
            return;
        }
        var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        var type = index >= 0 ? e.Payload?[index]?.ToString() ?? "?" : "?";
        _samples.AddOrUpdate((type, e.OSThreadId.ToString(System.Globalization.CultureInfo.InvariantCulture)), 1, (_, n) => n + 1);
    }

    public void Print()
    {
        foreach (var ((type, thread), count) in _samples.OrderByDescending(p => p.Value).Take(15))
        {
            Console.WriteLine($"  {count,6} x ~100 KB  {type}  (thread {thread})");
        }
    }
}
