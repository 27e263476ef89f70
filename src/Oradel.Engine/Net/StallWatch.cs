namespace Oradel.Engine;

/// <summary>
/// Cancels a transfer that receives fewer than <see cref="WebRequest.StallBytes"/> within
/// <see cref="WebRequest.StallSeconds"/> (or the window given); each time that many have arrived, the count starts again.
/// </summary>
public sealed class StallWatch : IDisposable
{
    private readonly CancellationTokenSource _timer;
    private readonly TimeSpan _window;
    private long _sinceReset;

    public StallWatch(CancellationToken outer, TimeSpan? window = null)
    {
        _window = window ?? TimeSpan.FromSeconds(WebRequest.StallSeconds);
        _timer = CancellationTokenSource.CreateLinkedTokenSource(outer);
        Outer = outer;
        _timer.CancelAfter(_window);
    }

    /// <summary>What a transfer that stalled says.</summary>
    public string Message => $"the transfer stalled: less than {WebRequest.StallBytes} bytes in {_window.TotalSeconds:0.###} s";

    private CancellationToken Outer { get; }

    public CancellationToken Token => _timer.Token;

    /// <summary>The watch, not the caller, ended the transfer.</summary>
    public bool Stalled => _timer.IsCancellationRequested && !Outer.IsCancellationRequested;

    public void Received(long bytes)
    {
        _sinceReset += bytes;
        if (_sinceReset < WebRequest.StallBytes) return;
        _sinceReset = 0;
        _timer.CancelAfter(_window);
    }

    public void Dispose() => _timer.Dispose();
}
