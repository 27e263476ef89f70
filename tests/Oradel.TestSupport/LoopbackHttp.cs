using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Oradel.TestSupport;

/// <summary>
/// A real HTTP server on 127.0.0.1 at a free port, serving the routes a test maps, with one-shot signals by
/// name that the test and its handlers share, and the answers several tests need: silence, a gated body.
/// </summary>
public sealed class LoopbackHttp : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _signals = new();
    private WebApplication _app = null!;

    private LoopbackHttp() { }

    public string BaseUrl { get; private set; } = "";

    public static async Task<LoopbackHttp> StartAsync(Action<WebApplication, LoopbackHttp> map)
    {
        var server = new LoopbackHttp();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        server._app = builder.Build();
        map(server._app, server);
        await server._app.StartAsync();
        server.BaseUrl = server._app.Urls.Single();
        return server;
    }

    /// <summary>A one-shot signal by name.</summary>
    public TaskCompletionSource Signal(string name) =>
        _signals.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>Takes the request and never answers; signals "id:arrived" when it came and "id:gone" when its client went away.</summary>
    public async Task Silent(HttpContext context, string id)
    {
        Signal(id + ":arrived").TrySetResult();
        try { await Task.Delay(Timeout.Infinite, context.RequestAborted); }
        catch (OperationCanceledException) { Signal(id + ":gone").TrySetResult(); }
    }

    /// <summary>Sends the first <paramref name="first"/> bytes of the body at once and the rest, in pieces, once "id:release" is signalled.</summary>
    public async Task Gated(HttpContext context, string id, byte[] body, int first, bool announceLength = true)
    {
        if (announceLength) context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body.AsMemory(0, first));
        await context.Response.Body.FlushAsync();
        await Signal(id + ":release").Task.WaitAsync(context.RequestAborted);
        for (var at = first; at < body.Length; at += 4096)
        {
            await context.Response.Body.WriteAsync(body.AsMemory(at, Math.Min(4096, body.Length - at)));
            await context.Response.Body.FlushAsync();
        }
    }

    /// <summary>Announces a megabyte, then drips one byte every 20 ms until the client goes away.</summary>
    public static async Task Drip(HttpContext context)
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

    public async ValueTask DisposeAsync() => await _app.DisposeAsync();
}
