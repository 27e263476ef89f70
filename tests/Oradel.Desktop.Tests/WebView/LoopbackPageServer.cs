using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Oradel.Desktop.Tests.WebView;

/// <summary>A tiny HTTP server on 127.0.0.1 that serves fixed texts by path, 404 for anything else, and counts requests.</summary>
internal sealed class LoopbackPageServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly IReadOnlyDictionary<string, TestPage> _pages;
    private readonly ConcurrentDictionary<string, int> _hits = new();

    public LoopbackPageServer(IReadOnlyDictionary<string, TestPage> pages)
    {
        _pages = pages;
        _listener.Start();
        _ = AcceptAsync();
    }

    public string Origin => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}";

    public string Url(string path) => Origin + path;

    public int Hits(string path) => _hits.GetValueOrDefault(path);

    public void Dispose() => _listener.Stop();

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync();
                _ = Task.Run(() => ServeAsync(client));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        var request = await ReadHeadAsync(stream);
        if (request is null) return;
        var path = request.Split(' ')[1];
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        // A page is found by its path; its query is the page's own business.
        var page = _pages.GetValueOrDefault(path.Split('?')[0]);
        if (page?.RedirectTo is { } target)
        {
            await WriteAsync(stream, $"HTTP/1.1 302 Found\r\nLocation: {target}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n", []);
            return;
        }
        var body = Encoding.UTF8.GetBytes(page?.Body ?? "no such page");
        var head = new StringBuilder()
            .Append(page is null ? "HTTP/1.1 404 Not Found\r\n" : "HTTP/1.1 200 OK\r\n")
            .Append($"Content-Type: {page?.ContentType ?? "text/plain"}\r\n")
            .Append($"Content-Length: {body.Length}\r\n")
            .Append(page?.Cacheable == true ? "Cache-Control: max-age=3600\r\n" : "Cache-Control: no-store\r\n")
            .Append(page?.Disposition is { } disposition ? $"Content-Disposition: {disposition}\r\n" : "")
            .Append("Connection: close\r\n\r\n");
        await WriteAsync(stream, head.ToString(), body);
    }

    private static async Task WriteAsync(NetworkStream stream, string head, byte[] body)
    {
        try
        {
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body);
        }
        catch (IOException) { }
    }

    private static async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var buffer = new byte[16 * 1024];
        var length = 0;
        while (length < buffer.Length)
        {
            int read;
            try { read = await stream.ReadAsync(buffer.AsMemory(length)); }
            catch (IOException) { return null; }
            if (read == 0) return null;
            length += read;
            var text = Encoding.ASCII.GetString(buffer, 0, length);
            if (text.Contains("\r\n\r\n")) return text;
        }
        return null;
    }
}

internal sealed record TestPage(string Body, string ContentType = "text/html; charset=utf-8", bool Cacheable = false, string? RedirectTo = null,
    string? Disposition = null);
