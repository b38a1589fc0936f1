/*
 * Collects the runtime's allocation tick events while switched on and totals their bytes by type.
 * A tick first waits in a pending list, and the end of each step either adds that list to the
 * totals or discards it, so the caller can judge a step after it ran. Printing divides the totals
 * by a step count the caller gives.
 */
using System.Diagnostics.Tracing;

namespace Corvane.Bench;

/// <summary>Samples the runtime's allocation ticks (about one per 100 KB) by type name.</summary>
public sealed class AllocSampler : EventListener
{
    public readonly Dictionary<string, long> bytes = new();
    readonly List<(string, long)> pending = new();
    public bool on;

    /// <summary>The samples since the last call count (the step was one to count) or are dropped.</summary>
    public void EndStep(bool keep)
    {
        // The dictionary is the lock for both collections, as events can arrive from other
        // threads.
        lock (bytes)
        {
            if (keep)
                foreach (var (k, v) in pending) bytes[k] = bytes.GetValueOrDefault(k) + v;
            pending.Clear();
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The base constructor can already call this for existing sources; allocation ticks need
        // the Verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        // A prefix match, because the event name can carry a version suffix.
        if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string name = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        int a = e.PayloadNames.IndexOf("AllocationAmount64");
        long amount = a >= 0 ? Convert.ToInt64(e.Payload![a]) : 100_000;
        lock (bytes) pending.Add((name, amount));
    }

    public void Print(double steps)
    {
        lock (bytes)
            foreach (var (k, v) in bytes.OrderByDescending(kv => kv.Value).Take(40))
                Console.WriteLine($"{v / steps,8:F1} B/step  {k}");
    }
}
