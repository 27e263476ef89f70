using System.Text;

namespace Oradel.Engine;

/// <summary>
/// A GET (http, https or "file://") or URL-encoded form POST. The transfer runs off the main thread;
/// its outcome is handed over through the main-thread queue, so every property except
/// <see cref="Progress"/> changes only on the main thread. A body is held in memory up to
/// <see cref="MemoryBodyLimit"/>; a <see cref="Download"/> streams it to a file up to <see cref="DownloadLimit"/>.
/// Past its limit a request fails: an endless reply must not take the process's memory or disk. A transfer that
/// stalls (less than <see cref="StallBytes"/> in <see cref="StallSeconds"/>, the reply's headers included) fails
/// too: a hung or dripping server must not hold the app's wait for good.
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
    private readonly string? _targetFile;

    /// <summary>The most bytes a reply read into memory may have.</summary>
    public static long MemoryBodyLimit { get; set; } = 16L * 1024 * 1024;

    /// <summary>The most bytes a download to a file may have.</summary>
    public static long DownloadLimit { get; set; } = 1L << 30;

    /// <summary>How long a transfer may go without <see cref="StallBytes"/> arriving before it fails as stalled.</summary>
    public static double StallSeconds { get; set; } = 20;

    /// <summary>Fewer bytes than this in <see cref="StallSeconds"/> is a stall: a server dripping a byte at a time counts as hung.</summary>
    public const int StallBytes = 1024;

    private WebRequest(string url, MainThreadQueue queue, string? targetFile = null)
    {
        Url = url;
        _queue = queue;
        _targetFile = targetFile;
    }

    /// <summary>Starts a GET; a "file://" address is read from the local file system.</summary>
    public static WebRequest Get(string url, MainThreadQueue queue)
    {
        var request = new WebRequest(url, queue);
        if (LocalPath(url) is { } path)
            request.Start(cancel => request.ReadFileAsync(path, cancel));
        else
            request.Start(cancel => request.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url), cancel));
        return request;
    }

    /// <summary>
    /// Starts a GET whose body is written to <paramref name="targetFile"/> (replaced) rather than kept; the file
    /// is removed again when the request does not succeed. <see cref="Bytes"/> stays empty.
    /// </summary>
    public static WebRequest Download(string url, string targetFile, MainThreadQueue queue)
    {
        var request = new WebRequest(url, queue, targetFile);
        if (LocalPath(url) is { } path)
            request.Start(cancel => request.ReadFileAsync(path, cancel));
        else
            request.Start(cancel => request.SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url), cancel));
        return request;
    }

    /// <summary>The local path of a "file://" address, the rest of it as written; null for any other address.</summary>
    public static string? LocalPath(string url) =>
        url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) ? url[FileScheme.Length..] : null;

    /// <summary>
    /// Why a download of the local file at <paramref name="path"/> would fail (missing, unreadable, or past
    /// <see cref="DownloadLimit"/>), in the words its request would use; null when it would be read.
    /// </summary>
    public static string? LocalDownloadProblem(string path)
    {
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
            return file.Length > DownloadLimit ? new BodyTooLargeException(DownloadLimit).Message : null;
        }
        // Any failure to open it, as a transfer reports any failure.
        catch (Exception e)
        {
            return e.Message;
        }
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

    /// <summary>The body as UTF-8 text; a leading byte-order mark is dropped, as a browser does.</summary>
    public string Text => _body.AsSpan().StartsWith(Utf8Bom) ? Encoding.UTF8.GetString(_body, 3, _body.Length - 3) : Encoding.UTF8.GetString(_body);

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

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
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { DeleteTarget(); return; }
            catch (Exception e) { outcome = new Outcome(WebRequestResult.ConnectionError, 0, e.Message, []); }
            if (outcome.Result != WebRequestResult.Success) DeleteTarget();
            _queue.Post(() => Finish(outcome));
        });
    }

    private void Finish(Outcome outcome)
    {
        if (IsDone || _disposed) return;
        (Result, StatusCode, Error, _body) = (outcome.Result, outcome.StatusCode, outcome.Error, outcome.Body);
        IsDone = true;
        Completed?.Invoke(this);
        End();
    }

    private async Task<Outcome> SendAsync(Func<HttpRequestMessage> createMessage, CancellationToken cancel)
    {
        using var stall = new StallWatch(cancel);
        try
        {
            using var message = createMessage();
            using var response = await SharedHttpClient.Instance.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token);
            stall.Received(StallBytes);
            var status = (int)response.StatusCode;
            var body = await ReadBodyAsync(response.Content, status < 400 ? _targetFile : null, stall);
            return status >= 400
                ? new Outcome(WebRequestResult.ProtocolError, status, SharedHttpClient.StatusLine(response), body)
                : new Outcome(WebRequestResult.Success, status, null, body);
        }
        catch (Exception e) when (stall.Stalled && e is OperationCanceledException or IOException or HttpRequestException)
        {
            return new Outcome(WebRequestResult.ConnectionError, 0, stall.Message, []);
        }
    }

    /// <summary>The body in memory, or written to <paramref name="targetFile"/> (then the result is empty).</summary>
    private async Task<byte[]> ReadBodyAsync(HttpContent content, string? targetFile, StallWatch stall)
    {
        await using var stream = await content.ReadAsStreamAsync(stall.Token);
        return await CopyBodyAsync(stream, content.Headers.ContentLength ?? 0, targetFile, stall.Token, stall);
    }

    private async Task<byte[]> CopyBodyAsync(Stream stream, long length, string? targetFile, CancellationToken cancel, StallWatch? stall = null)
    {
        var limit = targetFile == null ? MemoryBodyLimit : DownloadLimit;
        if (length > limit) throw new BodyTooLargeException(limit);
        // The announced length only sizes the first buffer, up to a bound: it comes from the server.
        // Local files are read and written in place: this already runs off the main thread, and an asynchronous file
        // call would hand each block to another pool thread and back.
        using Stream body = targetFile == null
            ? new MemoryStream((int)Math.Min(length, MaxPreallocation))
            : new FileStream(targetFile, FileMode.Create, FileAccess.Write, FileShare.None, 1);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = stream is FileStream file ? file.Read(buffer) : await stream.ReadAsync(buffer, cancel)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            total += read;
            stall?.Received(read);
            if (total > limit) throw new BodyTooLargeException(limit);
            body.Write(buffer, 0, read);
            // Held below 1 until the end, so a rounding step never reports an unfinished body as complete.
            if (length > 0) Volatile.Write(ref _progress, Math.Min((float)((double)total / length), MathF.BitDecrement(1f)));
        }
        Volatile.Write(ref _progress, 1f);
        if (body is not MemoryStream memory) return [];
        return memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
    }

    private async Task<Outcome> ReadFileAsync(string path, CancellationToken cancel)
    {
        // The rest of the address is the path as written: no query is split off and nothing is unescaped.
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1);
        var body = await CopyBodyAsync(file, file.Length, _targetFile, cancel);
        return new Outcome(WebRequestResult.Success, 0, null, body);
    }

    private void DeleteTarget()
    {
        if (_targetFile == null) return;
        try { File.Delete(_targetFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Debug.LogError("ex:" + e.Message); }
    }

    private sealed class BodyTooLargeException(long limit)
        : IOException($"the reply body is larger than the limit of {limit} bytes");

    private sealed record Outcome(WebRequestResult Result, int StatusCode, string? Error, byte[] Body);
}
