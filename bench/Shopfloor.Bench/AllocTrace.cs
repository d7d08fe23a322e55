/*
 * Counts the runtime's allocation samples by type name and prints the fifteen commonest.
 * StartIfAsked returns null unless the variable is exactly 1, so callers must allow for null; once
 * an instance exists, runtime events fill the tally until Print reads it.
 */
using System.Diagnostics.Tracing;

namespace Shopfloor.Bench;

/// <summary>With SHOPFLOOR_ALLOC_TRACE=1: which types the runtime's allocation samples (one per ~100 KB) name, printed at the end.</summary>
internal sealed class AllocTrace : EventListener
{
    private readonly Dictionary<string, int> _types = new();
    public static AllocTrace StartIfAsked() => Environment.GetEnvironmentVariable("SHOPFLOOR_ALLOC_TRACE") == "1" ? new AllocTrace() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (i < 0) return;
        var name = e.Payload?[i]?.ToString() ?? "?";
        // Events can arrive on a thread other than the one calling Print, so both take this lock.
        lock (_types) _types[name] = _types.GetValueOrDefault(name) + 1;
    }

    public void Print()
    {
        lock (_types)
            foreach (var (t, n) in _types.OrderByDescending(kv => kv.Value).Take(15)) Console.WriteLine($"alloc: {n,5} samples {t}");
    }
}
