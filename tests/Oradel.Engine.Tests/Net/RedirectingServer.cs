/*
 * Runs a small web server inside the test process whose routes answer with redirects or a plain
 * final page, for tests of a client that follows them. StartAsync builds and starts the app, then
 * fills in BaseUrl, which RedirectTo needs to form its links. Server threads raise the two
 * counters while the test reads them through the properties, hence the interlocked and volatile
 * access. Disposing the instance disposes the app.
 */
using System.Net;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.Logging;

namespace Oradel.Engine.Tests.Net;

/// <summary>
/// A hostile or helpful loopback server: "/to?code=N&amp;url=U" answers N with Location U, "/loop" redirects to
/// itself, "/final" answers "final". It counts the connections made to it, so a test sees one that was not.
/// </summary>
internal sealed class RedirectingServer : IAsyncDisposable
{
    private WebApplication? _app;
    private int _connections;
    private int _requests;

    public string BaseUrl { get; private set; } = "";
    public int Connections => Volatile.Read(ref _connections);
    public int Requests => Volatile.Read(ref _requests);

    public static async Task<RedirectingServer> StartAsync(string address = "127.0.0.1", X509Certificate2? certificate = null)
    {
        var server = new RedirectingServer();
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Parse(address), 0, listen =>
        {
            // Registered ahead of UseHttps, so a connection counts as soon as it is accepted, even
            // if its TLS handshake then fails.
            listen.Use(next => context =>
            {
                Interlocked.Increment(ref server._connections);
                return next(context);
            });
            if (certificate is not null) listen.UseHttps(certificate);
        }));
        var app = builder.Build();
        app.Use((context, next) =>
        {
            // Counted apart from connections because one kept-alive connection can carry several
            // requests.
            Interlocked.Increment(ref server._requests);
            return next(context);
        });
        app.Map("/to", (HttpContext c) =>
        {
            c.Response.StatusCode = int.Parse(c.Request.Query["code"].ToString());
            c.Response.Headers.Location = c.Request.Query["url"].ToString();
            return Task.CompletedTask;
        });
        app.Map("/loop", (HttpContext c) => c.Response.Redirect("/loop"));
        app.Map("/final", async (HttpContext c) => await c.Response.WriteAsync("final " + c.Request.Method));
        await app.StartAsync();
        server._app = app;
        // Port 0 lets the system choose a free port, so the real address is known only after the
        // start; Single throws unless exactly one is bound.
        server.BaseUrl = app.Urls.Single();
        return server;
    }

    /// <summary>This server's address that redirects with <paramref name="code"/> to <paramref name="target"/>.</summary>
    public string RedirectTo(string target, int code = 302) => $"{BaseUrl}/to?code={code}&url={Uri.EscapeDataString(target)}";

    public async ValueTask DisposeAsync()
    {
        if (_app is not null) await _app.DisposeAsync();
    }
}
