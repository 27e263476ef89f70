/*
 * Accepts connections in a loop that the constructor starts, and serves each on a task of its own.
 * A connection's request is read up to the blank line that ends its head, then the delegate given
 * to the constructor writes the whole answer, status line included. Dispose cancels the token
 * shared by the loop, the reads and the answers.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Oradel.Desktop.Tests.Pdf;

/// <summary>
/// One answer for every request, written by hand on 127.0.0.1: a body without a length that ends when the
/// connection closes, a length that the body falls short of, or a body that trickles out.
/// </summary>
internal sealed class RawHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free one; Url can name it only because the constructor starts
    /// the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<NetworkStream, CancellationToken, Task> _answer;
    private readonly CancellationTokenSource _stop = new();

    public RawHttpServer(Func<NetworkStream, CancellationToken, Task> answer)
    {
        _answer = answer;
        _listener.Start();
        _ = AcceptAsync();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/document.pdf";

    public static Task WriteAsync(NetworkStream stream, string head, CancellationToken cancel) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes(head), cancel).AsTask();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptAsync()
    {
        try
        {
            while (true)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                _ = Task.Run(async () =>
                {
                    // Disposing the client when the answer returns closes the connection, which is
                    // what ends a body sent without a length.
                    using var _ = client;
                    var stream = client.GetStream();
                    var buffer = new byte[4096];
                    var head = "";
                    // The head may arrive in several reads, so it is gathered until the blank line
                    // shows up.
                    while (!head.Contains("\r\n\r\n"))
                    {
                        var read = await stream.ReadAsync(buffer, _stop.Token);
                        if (read == 0) return;
                        head += Encoding.ASCII.GetString(buffer, 0, read);
                    }
                    try { await _answer(stream, _stop.Token); }
                    catch (Exception e) when (e is IOException or OperationCanceledException) { }
                });
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException) { }
    }
}
