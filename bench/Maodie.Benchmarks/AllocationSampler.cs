using System.Diagnostics.Tracing;

namespace Maodie.Benchmarks;

/// <summary>
/// Samples what the calling thread allocates: the runtime reports an allocation about every 100 KB, with the
/// type allocated, and the samples are counted by type (<c>speed 500 allocations</c>). The runtime delivers them
/// on a thread of its own, so they are the whole process's, and carry no stack.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> byType = [];
    private bool on;

    public void Start() => on = true;

    public void Stop() => on = false;

    public void Report(int top = 12)
    {
        on = false;
        foreach (var (type, count) in byType.OrderByDescending(kv => kv.Value).Take(top))
        {
            Console.WriteLine($"  {count,5} x ~100 KB  {type}");
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // the GC's events
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true)
        {
            return;
        }

        var type = e.PayloadNames is { } names && names.IndexOf("TypeName") is >= 0 and var i ? e.Payload![i] as string ?? "?" : "?";
        lock (byType)
        {
            byType[type] = byType.GetValueOrDefault(type) + 1;
        }
    }
}
