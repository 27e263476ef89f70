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
        app.Map("/record/{**rest}", server.Record);
        await app.StartAsync();
        server._app = app;
        server.BaseUrl = app.Urls.Single();
        return server;
    }

    /// <summary>A one-shot signal by name: "id:arrived" when a silent request came, "id:gone" when its client went away.</summary>
    public Task Signal(string name) => SignalSource(name).Task;

    public bool Happened(string name) => Signal(name).IsCompleted;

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

    private async Task Record(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        _received.Enqueue(new Received(context.Request.Path, context.Request.Headers.ContentType.ToString(), context.Request.ContentLength, body.ToArray()));
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(Reply);
    }
}
