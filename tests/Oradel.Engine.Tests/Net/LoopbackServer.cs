using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Oradel.Engine.Tests.Net;

/// <summary>A real HTTP server on 127.0.0.1 with a free port, serving the cases the request tests need.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    public const string Text = "héllo wörld ✓";

    private readonly ConcurrentDictionary<string, TaskCompletionSource> _signals = new();
    private WebApplication? _app;

    public string BaseUrl { get; private set; } = "";

    /// <summary>A one-shot signal shared by a test and a handler, by name.</summary>
    public TaskCompletionSource Signal(string name) =>
        _signals.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();

        _app.MapGet("/text", () => Results.Text(Text, "text/plain; charset=utf-8"));
        _app.MapPost("/text", () => Results.Text(Text, "text/plain; charset=utf-8"));
        _app.MapGet("/bytes", () => Results.Bytes(AllByteValues(), "application/octet-stream"));
        _app.MapGet("/status/{code:int}", (int code) => Results.Text("status body", statusCode: code));
        _app.MapPost("/status/{code:int}", (int code) => Results.Text("status body", statusCode: code));
        _app.MapPost("/echo", Echo);
        _app.MapGet("/gated/{id}", Gated);
        _app.MapGet("/silent/{id}", Silent);
        _app.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Text)], "application/json"));
        _app.MapGet("/endless", Endless);
        _app.MapPost("/endless", Endless);
        _app.MapGet("/drip", Drip);

        await _app.StartAsync();
        BaseUrl = _app.Urls.Single();
    }

    public async Task DisposeAsync()
    {
        if (_app != null) await _app.DisposeAsync();
    }

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public static byte[] AllByteValues() => Enumerable.Range(0, 256).Select(b => (byte)b).ToArray();

    /// <summary>Body of the gated reply: its first half goes out at once, the rest once the test releases it.</summary>
    public static byte[] GatedBody(int length) => Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>Replies with the request's content type, its content length and its body in hex, one per line.</summary>
    private static async Task Echo(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        await context.Response.WriteAsync(
            $"{context.Request.ContentType}\n{context.Request.ContentLength}\n{Convert.ToHexString(body.ToArray())}");
    }

    private async Task Gated(HttpContext context, string id, int length, bool known)
    {
        var body = GatedBody(length);
        if (known) context.Response.ContentLength = length;
        await context.Response.Body.WriteAsync(body.AsMemory(0, length / 2));
        await context.Response.Body.FlushAsync();
        await Signal(id + ":release").Task.WaitAsync(context.RequestAborted);
        for (var at = length / 2; at < length; at += 4096)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(4096, length - at)));
            await context.Response.Body.FlushAsync();
        }
    }

    /// <summary>A body without end, with or without an announced (false) length, until the client goes away.</summary>
    private static async Task Endless(HttpContext context, long? announce)
    {
        if (announce is { } length) context.Response.ContentLength = length;
        var chunk = new byte[64 * 1024];
        try
        {
            while (!context.RequestAborted.IsCancellationRequested)
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException) { }
    }

    /// <summary>Takes the request and never answers; tells the test when it arrived and when the client went away.</summary>
    private async Task Silent(HttpContext context, string id)
    {
        Signal(id + ":arrived").TrySetResult();
        try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
        catch (OperationCanceledException) { Signal(id + ":gone").TrySetResult(); }
    }

    /// <summary>Announces a megabyte, then sends one byte every 20 ms until the client goes away.</summary>
    private static async Task Drip(HttpContext context)
    {
        context.Response.ContentLength = 1 << 20;
        try
        {
            while (!context.RequestAborted.IsCancellationRequested)
            {
                await context.Response.Body.WriteAsync(new byte[] { 42 }, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(20, context.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException) { }
    }
}
