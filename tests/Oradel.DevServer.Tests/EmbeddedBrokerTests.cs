/*
 * Checks the broker's choice of port: a taken port fails with a SocketException, while port 0
 * yields a free one that broker.Port then names.
 */
using System.Net;
using System.Net.Sockets;
using Oradel.DevServer.Push;

namespace Oradel.DevServer.Tests;

public sealed class EmbeddedBrokerTests
{
    [Fact]
    public async Task A_port_that_is_taken_is_reported_and_a_free_one_is_found_instead_when_any_will_do()
    {
        // Held open to the end of the test, so the port is certain to be in use.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var taken = ((IPEndPoint)holder.LocalEndpoint).Port;

        await Assert.ThrowsAsync<SocketException>(() => EmbeddedBroker.StartAsync(taken));
        await using var broker = await EmbeddedBroker.StartAsync(0);

        Assert.NotEqual(taken, broker.Port);
        using var client = new TcpClient();
        // Throws if nothing listens, so completing is the check.
        await client.ConnectAsync(IPAddress.Loopback, broker.Port);
    }
}
