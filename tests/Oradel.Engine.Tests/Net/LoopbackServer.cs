using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Oradel.Engine.Tests.Net;

/// <summary>The loopback server with the cases the request tests need.</summary>
public sealed class LoopbackServer : IAsyncLifetime
{
    public const string Text = "héllo wörld ✓";

    private LoopbackHttp? _http;

    public string BaseUrl => _http!.BaseUrl;

    /// <summary>A one-shot signal shared by a test and a handler, by name.</summary>
    public TaskCompletionSource Signal(string name) => _http!.Signal(name);

    public async Task InitializeAsync() => _http = await LoopbackHttp.StartAsync((app, http) =>
    {
        app.MapGet("/text", () => Results.Text(Text, "text/plain; charset=utf-8"));
        app.MapPost("/text", () => Results.Text(Text, "text/plain; charset=utf-8"));
        app.MapGet("/bytes", () => Results.Bytes(AllByteValues(), "application/octet-stream"));
        app.MapGet("/status/{code:int}", (int code) => Results.Text("status body", statusCode: code));
        app.MapPost("/status/{code:int}", (int code) => Results.Text("status body", statusCode: code));
        app.MapPost("/echo", Echo);
        app.MapGet("/gated/{id}", (HttpContext context, string id, int length, bool known) => http.Gated(context, id, GatedBody(length), length / 2, known));
        app.MapGet("/silent/{id}", (HttpContext context, string id) => http.Silent(context, id));
        app.MapGet("/bom", () => Results.Bytes([0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes(Text)], "application/json"));
        app.MapGet("/endless", Endless);
        app.MapPost("/endless", Endless);
        app.MapGet("/drip", (HttpContext context) => LoopbackHttp.Drip(context));
    });

    public async Task DisposeAsync()
    {
        if (_http != null) await _http.DisposeAsync();
    }

    /// <summary>A loopback port that nothing listens on.</summary>
    public static int ClosedPort() => LoopbackHttp.ClosedPort();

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
}
