using System.Diagnostics.Tracing;

namespace Storybook.Bench;

/// <summary>
/// Large-object allocations by type and size, from the runtime's allocation ticks (about one every 100 KB, so
/// nearly every large array), listed per phase of the scene benchmark: where the collector's large heap churns.
/// </summary>
sealed class LohTrace : EventListener
{
    public static LohTrace? Instance;
    readonly Dictionary<(string, long), int> seen = new();
    readonly object gate = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int kindAt = e.PayloadNames!.IndexOf("AllocationKind");
        if (kindAt < 0 || Convert.ToInt32(e.Payload![kindAt]) != 1) return;
        string type = e.Payload![e.PayloadNames.IndexOf("TypeName")]?.ToString() ?? "?";
        int sizeAt = e.PayloadNames.IndexOf("ObjectSize");
        long size = sizeAt >= 0 ? Convert.ToInt64(e.Payload[sizeAt]) : -1;
        lock (gate) seen[(type, size)] = seen.GetValueOrDefault((type, size)) + 1;
    }

    public void Dump(string name)
    {
        Thread.Sleep(300);
        lock (gate)
        {
            foreach (var ((type, size), n) in seen.OrderByDescending(kv => kv.Key.Item2 * kv.Value).Take(14))
                Console.WriteLine($"  {name}_loh: {n} x {size / 1024.0:F0} KB {type}");
            seen.Clear();
        }
    }
}
