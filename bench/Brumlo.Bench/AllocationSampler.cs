using System.Diagnostics.Tracing;

namespace Brumlo.Bench;

/// <summary>
/// Samples what the process allocates: the runtime reports a type about every 100 KB allocated
/// (its allocation tick), which is enough to see which types the garbage comes from.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    readonly Dictionary<string, long> bytes = new();
    public bool Sampling;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!Sampling || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int name = e.PayloadNames!.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64");
        if (name < 0) return;
        var type = e.Payload[name] as string ?? "?";
        long b = amount >= 0 && e.Payload[amount] is ulong u ? (long)u : 100_000;
        lock (bytes) bytes[type] = bytes.GetValueOrDefault(type) + b;
    }

    /// <summary>The types with the most sampled bytes, largest first.</summary>
    public List<(string Type, long Bytes)> Top(int n)
    {
        lock (bytes) return bytes.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
    }
}
