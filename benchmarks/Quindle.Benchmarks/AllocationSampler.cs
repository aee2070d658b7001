using System.Diagnostics.Tracing;

namespace Quindle.Benchmarks;

/// <summary>
/// Listens to the runtime's allocation samples (one about every 100 KB allocated) and counts
/// them by the type of the object that crossed the mark: a picture, by bytes, of what a long
/// session allocates.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private readonly Dictionary<string, long> byType = [];
    private readonly object gate = new();
    private bool listening;

    public void Start() => listening = true;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!listening || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
        {
            return;
        }

        var i = e.PayloadNames.IndexOf("TypeName");
        var name = i >= 0 ? e.Payload?[i] as string ?? "?" : "?";
        lock (gate)
        {
            byType[name] = byType.GetValueOrDefault(name) + 1;
        }
    }

    public void Print(int top)
    {
        lock (gate)
        {
            var total = byType.Values.Sum();
            Console.WriteLine($"allocation samples by type     {total} in all");
            foreach (var (name, count) in byType.OrderByDescending(kv => kv.Value).Take(top))
            {
                Console.WriteLine($"  {count,6} ({100.0 * count / Math.Max(1, total),5:F1} %)  {name}");
            }
        }
    }
}
