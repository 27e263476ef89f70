using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Oradel.Bench.Render;

/// <summary>
/// The methods the runtime compiles just in time while it watches, from its own events: in a precompiled
/// (ReadyToRun) program, what its precompiled code did not cover.
/// </summary>
internal sealed class JitWatch : EventListener
{
    private const EventKeywords Jit = (EventKeywords)0x10;
    private readonly ConcurrentQueue<string> _compiled = new();
    private volatile bool _watching;

    public void Start() => _watching = true;

    /// <summary>Stops watching; the runtime hands its events over a moment late, so they are waited for.</summary>
    public IReadOnlyList<string> Stop()
    {
        Thread.Sleep(1500);
        _watching = false;
        return _compiled.ToList();
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, Jit);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_watching || e.EventName != "MethodJittingStarted_V1" || e.Payload is not { } payload) return;
        _compiled.Enqueue($"{payload[e.PayloadNames!.IndexOf("MethodNamespace")]}::{payload[e.PayloadNames.IndexOf("MethodName")]}");
    }
}
