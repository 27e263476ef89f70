using System.Net;
using System.Net.Sockets;
using MQTTnet;
using MQTTnet.Protocol;
using MQTTnet.Server;

namespace Oradel.DevServer.Push;

/// <summary>An MQTT broker on loopback, for the push client of a development run; it also publishes notifications itself.</summary>
public sealed class EmbeddedBroker : IAsyncDisposable
{
    private const string SenderId = "oradel-devserver";
    private readonly MqttServer _server;

    private EmbeddedBroker(MqttServer server, int port)
    {
        _server = server;
        Port = port;
    }

    public int Port { get; }

    /// <param name="port">Loopback port; 0 takes a free one.</param>
    public static async Task<EmbeddedBroker> StartAsync(int port)
    {
        for (var attempt = 1; ; attempt++)
        {
            var chosen = port == 0 ? FreeLoopbackPort() : port;
            var server = new MqttServerFactory().CreateMqttServer(new MqttServerOptionsBuilder()
                .WithDefaultEndpoint()
                .WithDefaultEndpointBoundIPAddress(IPAddress.Loopback)
                .WithDefaultEndpointBoundIPV6Address(IPAddress.None)
                .WithDefaultEndpointPort(chosen)
                // Messages sent to a device while it is away wait for it, as on a real deployment's broker.
                .WithPersistentSessions(true)
                .Build());
            try
            {
                await server.StartAsync();
                return new EmbeddedBroker(server, chosen);
            }
            // A free port found by asking may be taken by someone else before the broker binds it.
            catch (SocketException) when (port == 0 && attempt < 5)
            {
                server.Dispose();
            }
        }
    }

    // The broker cannot report the port the system gave it, so one is asked for first.
    private static int FreeLoopbackPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public Task PublishAsync(string topic, string payload) =>
        _server.InjectApplicationMessage(new InjectedMqttApplicationMessage(new MqttApplicationMessageBuilder()
            .WithTopic(topic)
            .WithPayload(payload)
            .WithQualityOfServiceLevel(MqttQualityOfServiceLevel.AtLeastOnce)
            .Build()) { SenderClientId = SenderId });

    public async ValueTask DisposeAsync()
    {
        await _server.StopAsync();
        _server.Dispose();
    }
}
