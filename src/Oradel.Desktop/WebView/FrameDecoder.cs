using Oradel.Engine;

namespace Oradel.Desktop.WebView;

/// <summary>
/// Decodes the page's pictures off the browser connection's thread, so that its events are never held
/// up by a decode; when pictures come faster than they decode, only the newest waiting one is decoded.
/// </summary>
internal sealed class FrameDecoder(Action<WebViewFrame> decoded, Action<Exception> failed)
{
    private string? _waiting;
    private int _draining;
    private long _sequence;

    /// <summary>Takes one picture as the screencast sends it, a base64 JPEG.</summary>
    public void Submit(string base64Jpeg)
    {
        Volatile.Write(ref _waiting, base64Jpeg);
        if (Interlocked.CompareExchange(ref _draining, 1, 0) == 0) ThreadPool.UnsafeQueueUserWorkItem(_ => Drain(), null);
    }

    private void Drain()
    {
        do
        {
            while (Interlocked.Exchange(ref _waiting, null) is { } data)
            {
                try
                {
                    decoded(WebViewFrame.FromJpeg(++_sequence, Convert.FromBase64String(data)));
                    if (_sequence == 1) Debug.LogDebug("webview: first page picture decoded");
                }
                catch (Exception e) { failed(e); }
            }
            Volatile.Write(ref _draining, 0);
            // A picture submitted just before the flag came down is taken here, not left waiting.
        } while (Volatile.Read(ref _waiting) is not null && Interlocked.CompareExchange(ref _draining, 1, 0) == 0);
    }
}
