/*
 * Listens to the runtime's own events and keeps a count per type name for the chosen thread. The
 * owner sets ThreadId, turns Enabled on around the measured stretch, and calls Print afterwards.
 */
namespace Bench;

using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

/// <summary>Samples the runtime's allocation ticks (one per ~100 KB) on one thread by type, to find what allocates.</summary>
internal sealed class WorldAllocationTrace : EventListener
{
    private readonly ConcurrentDictionary<string, int> _samples = new();

    /// <summary>
    /// Volatile because the measuring code may switch it on one thread while events arrive on
    /// another.
    /// </summary>
    public volatile bool Enabled;
    public ulong ThreadId;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // The name is matched by its start, as the runtime adds a version suffix to it.
        if (!Enabled || e.OSThreadId != (long)ThreadId || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true) return;
        var index = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        // Samples without a type name are counted together under "?".
        var type = index >= 0 ? e.Payload?[index]?.ToString() ?? "?" : "?";
        _samples.AddOrUpdate(type, 1, (_, n) => n + 1);
    }

    public void Print()
    {
        foreach (var (type, count) in _samples.OrderByDescending(p => p.Value).Take(20)) Console.WriteLine($"  {count,5} x ~100 KB  {type}");
    }
}
