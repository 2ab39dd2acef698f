/*
 * Listens to the .NET runtime's event source and tallies sampled allocations by type name in a
 * shared dictionary. The numbers count sampling ticks, not objects or bytes, so they only rank
 * types against each other.
 */
using System.Diagnostics.Tracing;

namespace Deckhand.Bench;

/// <summary>Counts the runtime's allocation samples by type while <see cref="On"/> is set.</summary>
internal sealed class AllocListener : EventListener
{
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    public readonly Dictionary<string, long> Types = new();
    public volatile bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        if (i < 0 || e.Payload?[i] is not string type) return;
        // Events can arrive on whichever thread allocates, so code that reads the dictionary while
        // events flow needs this same lock.
        lock (Types) Types[type] = Types.GetValueOrDefault(type) + 1;
    }
}
