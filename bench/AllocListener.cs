using System.Diagnostics.Tracing;
namespace Deckhand.Bench;
internal sealed class AllocListener : EventListener
{
    public readonly Dictionary<string, long> Types = new();
    public bool On;
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick")) return;
        var i = e.PayloadNames!.IndexOf("TypeName");
        var n = (string)e.Payload![i]!;
        lock (Types) Types[n] = Types.GetValueOrDefault(n) + 1;
    }
}
