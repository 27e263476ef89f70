using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Oradel.Shell.Tests.Net;

/// <summary>The loopback server for what the dev back end cannot show: silence, arrivals, raw request bodies.</summary>
internal sealed class StubServer : IAsyncDisposable
{
    private readonly ConcurrentQueue<Received> _received = new();
    private LoopbackHttp _http = null!;

    /// <summary>A request as it arrived: its raw content type and length headers and its body bytes.</summary>
    public sealed record Received(string Path, string? ContentType, long? ContentLength, byte[] Body);

    public string BaseUrl => _http.BaseUrl;

    public IReadOnlyList<Received> Requests => [.. _received];

    public string Reply { get; init; } = "ok";

    public static async Task<StubServer> StartAsync(string reply = "ok")
    {
        var server = new StubServer { Reply = reply };
        server._http = await LoopbackHttp.StartAsync((app, http) =>
        {
            app.MapGet("/silent/{id}", (HttpContext context, string id) => http.Silent(context, id));
            // The same silence for any path below, as a base address that requests add their paths to.
            app.MapGet("/silent/{id}/{**rest}", (HttpContext context, string id) => http.Silent(context, id));
            app.Map("/record/{**rest}", server.Record);
            app.MapGet("/gated/{id}", (HttpContext context, string id) => http.Gated(context, id, GatedBody(), 333));
            app.MapGet("/drip/{id}", (HttpContext context, string id) => LoopbackHttp.Drip(context));
        });
        return server;
    }

    /// <summary>A one-shot signal by name: "id:arrived" when a silent request came, "id:gone" when its client went away.</summary>
    public Task Signal(string name) => _http.Signal(name).Task;

    public bool Happened(string name) => Signal(name).IsCompleted;

    /// <summary>Lets a gated reply send the rest of its body.</summary>
    public void Release(string id) => _http.Signal(id + ":release").TrySetResult();

    /// <summary>The body of a gated reply, announced with its length; its first 333 bytes go out at once.</summary>
    public static byte[] GatedBody() => Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int ClosedPort() => LoopbackHttp.ClosedPort();

    public ValueTask DisposeAsync() => _http.DisposeAsync();

    private async Task Record(HttpContext context)
    {
        using var body = new MemoryStream();
        await context.Request.Body.CopyToAsync(body);
        _received.Enqueue(new Received(context.Request.Path, context.Request.Headers.ContentType.ToString(), context.Request.ContentLength, body.ToArray()));
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(Reply);
    }
}
