using System.Text;

namespace Oradel.Engine;

/// <summary>
/// A GET (http, https or "file://") or URL-encoded form POST. The transfer runs off the main thread;
/// its outcome is handed over through the main-thread queue, so every property except
/// <see cref="Progress"/> changes only on the main thread.
/// </summary>
public sealed class WebRequest : WaitObject, IDisposable
{
    private const string FileScheme = "file://";
    private const int MaxPreallocation = 16 * 1024 * 1024;

    private readonly MainThreadQueue _queue;
    private readonly CancellationTokenSource _cancel = new();
    private float _progress;
    private bool _disposed;
    private byte[] _body = [];

    private WebRequest(string url, MainThreadQueue queue)
    {
        Url = url;
        _queue = queue;
    }

    /// <summary>Starts a GET; a "file://" address is read from the local file system.</summary>
    public static WebRequest Get(string url, MainThreadQueue queue)
    {
        var request = new WebRequest(url, queue);
        if (url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
            request.Start(cancel => request.ReadFileAsync(url[FileScheme.Length..], cancel));
        else
            request.Start(cancel => request.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url), cancel));
        return request;
    }

    /// <summary>Starts a POST of the fields, in their order, as an "application/x-www-form-urlencoded" body.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> form, MainThreadQueue queue)
    {
        var request = new WebRequest(url, queue);
        var content = new FormUrlEncodedContent(form);
        request.Start(cancel => request.SendAsync(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = content }, cancel));
        return request;
    }

    /// <summary>Raised once, on the main thread, when the request is done (also when aborted).</summary>
    public event Action<WebRequest>? Completed;

    public string Url { get; }

    public bool IsDone { get; private set; }

    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>The reply's HTTP status; 0 when no reply was handed over (file reads, transport errors, aborts).</summary>
    public int StatusCode { get; private set; }

    /// <summary>Null on success; otherwise the transport error, the status line of a failing reply, or "Request aborted".</summary>
    public string? Error { get; private set; }

    /// <summary>Download progress from 0 to 1, live from the transfer; 1 only once the whole body arrived. Stays 0 while the length is unknown.</summary>
    public float Progress => Volatile.Read(ref _progress);

    /// <summary>The reply body; empty until done, and after an abort or a transport error.</summary>
    public byte[] Bytes => _body;

    public string Text => Encoding.UTF8.GetString(_body);

    public override bool KeepWaiting => !IsDone;

    /// <summary>The background transfer; ends soon after an abort.</summary>
    internal Task Transfer { get; private set; } = Task.CompletedTask;

    /// <summary>Main thread only: stops the transfer and completes the request at once as aborted.</summary>
    public void Abort()
    {
        if (IsDone || _disposed) return;
        _cancel.Cancel();
        Finish(new Outcome(WebRequestResult.Aborted, 0, "Request aborted", []));
    }

    /// <summary>Releases the request: a running transfer is stopped and nothing more is raised.</summary>
    public void Dispose()
    {
        _disposed = true;
        _cancel.Cancel();
        _body = [];
    }

    private void Start(Func<CancellationToken, Task<Outcome>> transfer)
    {
        var cancel = _cancel.Token;
        Transfer = Task.Run(async () =>
        {
            Outcome outcome;
            try { outcome = await transfer(cancel); }
            // Abort or Dispose has already settled the request on the main thread.
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return; }
            catch (Exception e) { outcome = new Outcome(WebRequestResult.ConnectionError, 0, e.Message, []); }
            _queue.Post(() => Finish(outcome));
        });
    }

    private void Finish(Outcome outcome)
    {
        if (IsDone || _disposed) return;
        (Result, StatusCode, Error, _body) = (outcome.Result, outcome.StatusCode, outcome.Error, outcome.Body);
        IsDone = true;
        Completed?.Invoke(this);
    }

    private async Task<Outcome> SendAsync(Func<HttpRequestMessage> createMessage, CancellationToken cancel)
    {
        using var message = createMessage();
        using var response = await SharedHttpClient.Instance.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel);
        var body = await ReadBodyAsync(response.Content, cancel);
        var status = (int)response.StatusCode;
        return status >= 400
            ? new Outcome(WebRequestResult.ProtocolError, status, SharedHttpClient.StatusLine(response), body)
            : new Outcome(WebRequestResult.Success, status, null, body);
    }

    private async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken cancel)
    {
        var length = content.Headers.ContentLength ?? 0;
        await using var stream = await content.ReadAsStreamAsync(cancel);
        // The announced length only sizes the first buffer, up to a bound: it comes from the server.
        using var body = new MemoryStream((int)Math.Min(length, MaxPreallocation));
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, cancel)) > 0)
        {
            body.Write(buffer, 0, read);
            // Held below 1 until the end, so a rounding step never reports an unfinished body as complete.
            if (length > 0) Volatile.Write(ref _progress, Math.Min((float)((double)body.Length / length), MathF.BitDecrement(1f)));
        }
        Volatile.Write(ref _progress, 1f);
        return body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
    }

    private async Task<Outcome> ReadFileAsync(string path, CancellationToken cancel)
    {
        // The rest of the address is the path as written: no query is split off and nothing is unescaped.
        var body = await File.ReadAllBytesAsync(path, cancel);
        Volatile.Write(ref _progress, 1f);
        return new Outcome(WebRequestResult.Success, 0, null, body);
    }

    private sealed record Outcome(WebRequestResult Result, int StatusCode, string? Error, byte[] Body);
}
