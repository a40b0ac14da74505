using System.Diagnostics.Tracing;

namespace Brumlo.Bench;

/// <summary>Names the methods the runtime compiles while it listens (its own method-load events), with the frame they fell in.</summary>
sealed class JitWatch : EventListener
{
    public volatile int Frame;
    public readonly List<(int Frame, string Method)> Compiled = new();

    protected override void OnEventSourceCreated(EventSource source)
    {
        // The runtime's JIT keyword (0x10), verbose: a MethodLoadVerbose event per compiled method.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x10);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName != "MethodLoadVerbose_V2" && e.EventName != "MethodLoadVerbose_V1" && e.EventName != "MethodLoadVerbose") return;
        if (e.Payload == null || e.PayloadNames == null) return;
        string ns = "", name = "";
        for (int i = 0; i < e.PayloadNames.Count; i++)
        {
            if (e.PayloadNames[i] == "MethodNamespace") ns = e.Payload[i]?.ToString() ?? "";
            else if (e.PayloadNames[i] == "MethodName") name = e.Payload[i]?.ToString() ?? "";
        }
        lock (Compiled) Compiled.Add((Frame, ns + "::" + name));
    }
}
