using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Oradel.Shell.Tests.Net;

/// <summary>A tiny HTTP server on 127.0.0.1 for what the dev back end cannot show: silence, arrivals, raw request bodies.</summary>
internal sealed class StubServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _signals = new();
    private readonly ConcurrentQueue<Received> _received = new();
    private WebApplication? _app;

    /// <summary>A request as it arrived: its raw content type and length headers and its body bytes.</summary>
    public sealed record Received(string Path, string? ContentType, long? ContentLength, byte[] Body);

    public string BaseUrl { get; private set; } = "";

    public IReadOnlyList<Received> Requests => [.. _received];

    public string Reply { get; init; } = "ok";

    public static async Task<StubServer> StartAsync(string reply = "ok")
    {
        var server = new StubServer { Reply = reply };
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        var app = builder.Build();
        app.MapGet("/silent/{id}", server.Silent);
        // The same silence for any path below, as a base address that requests add their paths to.
        app.MapGet("/silent/{id}/{**rest}", (HttpContext context, string id) => server.Silent(context, id));
        app.Map("/record/{**rest}", server.Record);
        app.MapGet("/gated/{id}", server.Gated);
        app.MapGet("/drip/{id}", Drip);
        await app.StartAsync();
        server._app = app;
        server.BaseUrl = app.Urls.Single();
        return server;
    }

    /// <summary>A one-shot signal by name: "id:arrived" when a silent request came, "id:gone" when its client went away.</summary>
    public Task Signal(string name) => SignalSource(name).Task;

    public bool Happened(string name) => Signal(name).IsCompleted;

    /// <summary>Lets a gated reply send the rest of its body.</summary>
    public void Release(string id) => SignalSource(id + ":release").TrySetResult();

    /// <summary>The body of a gated reply, announced with its length.</summary>
    public static byte[] GatedBody() => Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        if (_app != null) await _app.DisposeAsync();
    }

    private TaskCompletionSource SignalSource(string name) =>
        _signals.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    private async Task Silent(HttpContext context, string id)
    {
        SignalSource(id + ":arrived").TrySetResult();
        try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
        catch (OperationCanceledException) { SignalSource(id + ":gone").TrySetResult(); }
    }

    /// <summary>Sends the first 333 bytes of <see cref="GatedBody"/> at once and the rest once released.</summary>
    private async Task Gated(HttpContext context, string id)
    {
        var body = GatedBody();
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.AsMemory(0, 333));
        await context.Response.Body.FlushAsync();
        await Signal(id + ":release").WaitAsync(context.RequestAborted);
        await context.Response.Body.WriteAsync(body.AsMemory(333));
    }

    private async Task Record(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        _received.Enqueue(new Received(context.Request.Path, context.Request.Headers.ContentType.ToString(), context.Request.ContentLength, body.ToArray()));
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(Reply);
    }

    /// <summary>Announces a megabyte, then drips one byte every 20 ms until the client goes away.</summary>
    private static async Task Drip(HttpContext context, string id)
    {
        context.Response.ContentLength = 1 << 20;
        try
        {
            while (true)
            {
                await context.Response.Body.WriteAsync(new byte[] { 42 }, context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(20, context.RequestAborted);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or InvalidOperationException) { }
    }
}
