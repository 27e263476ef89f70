using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Oradel.DevServer.Hosting;

/// <summary>
/// A request the back end sends itself the moment it listens: the web server's and the router's first-request
/// set-up (most of it compiling their code) is then under way before a client's first request comes. It is
/// answered ahead of the request log, so it leaves no line; only a request carrying this start's token is.
/// </summary>
internal sealed class FirstRequestWarmUp
{
    private const string Header = "X-Oradel-Warm-Up";
    private readonly string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    /// <summary>Ahead of every other step but the router's.</summary>
    public void Use(WebApplication app) => app.Use((context, next) =>
    {
        if (context.Request.Headers[Header] != token) return next(context);
        context.Response.StatusCode = StatusCodes.Status204NoContent;
        return Task.CompletedTask;
    });

    /// <summary>Sends it in the background; the reply's status line, or null when it failed (then the first client pays the set-up).</summary>
    public Task<string?> Send(int port) => Task.Run(async () =>
    {
        try
        {
            using var client = new TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            var stream = client.GetStream();
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET / HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\n{Header}: {token}\r\nConnection: close\r\n\r\n"));
            using var reply = new MemoryStream();
            await stream.CopyToAsync(reply);
            return Encoding.ASCII.GetString(reply.ToArray()).Split("\r\n")[0];
        }
        catch (Exception e) when (e is SocketException or IOException) { return null; }
    });
}
