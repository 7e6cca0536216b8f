using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Kv.Bench;

/// <summary>`--alloc-probe`: samples the runtime's allocation ticks (one per ~100 KB allocated) while the
/// harnesses run and prints the sampled types, so a bytes-per-frame figure can be traced to its source.</summary>
public sealed class AllocationProbe : EventListener
{
    private const int AllocationTickEvent = 10;
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly ConcurrentDictionary<string, long> bytesByType = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventId != AllocationTickEvent || e.Payload is null || e.PayloadNames is null) return;
        int typeAt = e.PayloadNames.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (typeAt < 0) return;
        string type = e.Payload[typeAt]?.ToString() ?? "?";
        long amount = amountAt >= 0 ? Convert.ToInt64(e.Payload[amountAt]) : 0;
        bytesByType.AddOrUpdate(type, amount, (_, v) => v + amount);
    }

    public void Print(TextWriter output)
    {
        output.WriteLine("sampled allocations (type, bytes in the sampled ticks):");
        foreach (var (type, bytes) in bytesByType.OrderByDescending(p => p.Value).Take(25))
            output.WriteLine($"  {bytes,12:N0}  {type}");
    }
}
