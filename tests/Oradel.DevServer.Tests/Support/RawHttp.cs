/*
 * Writes a GET request by hand over a TCP connection and returns the whole response as text,
 * status line and headers included.
 */
using System.Net.Sockets;
using System.Text;

namespace Oradel.DevServer.Tests.Support;

/// <summary>Sends a request target exactly as written, which HttpClient would normalise first.</summary>
internal static class RawHttp
{
    public static async Task<string> GetAsync(int port, string rawTarget)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        await using var stream = client.GetStream();
        // Connection: close makes the server end the stream, without which ReadToEndAsync would
        // keep waiting.
        var request = $"GET {rawTarget} HTTP/1.1\r\nHost: 127.0.0.1:{port}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }
}
