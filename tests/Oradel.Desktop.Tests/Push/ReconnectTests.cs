using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using MQTTnet;
using Oradel.DevServer.Push;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Push;

/// <summary>
/// The push client against a broker that goes away and comes back on the same port: the embedded one,
/// and Debian's mosquitto as a real external broker, each started and stopped by the test.
/// </summary>
[Collection("Desktop statics")]
public sealed class ReconnectTests
{
    /// <summary>A broker the test can stop and start again, and publish to as a sender would.</summary>
    private interface IBroker : IAsyncDisposable
    {
        int Port { get; }
        Task StartAsync();
        Task StopAsync();
        Task PublishAsync(string topic, string payload);
    }

    [Theory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task After_the_broker_comes_back_the_client_reconnects_with_its_registration_and_alias(string kind)
    {
        await using IBroker broker = kind == "embedded" ? new Embedded() : new Mosquitto();
        await broker.StartAsync();
        await using var rig = new PushRig(broker.Port);
        var arrived = new List<PushNotification>();
        rig.Client.Arrived += arrived.Add;
        rig.Until(() => rig.Client.IsConnected, "the first connect");
        rig.SetAliasAndWait("agent-7");
        await broker.PublishAsync(PushTopics.ForAlias("agent-7"), """{"title":"before"}""");
        rig.Until(() => arrived.Count == 1, "the notification before the outage");

        await broker.StopAsync();
        rig.Until(() => !rig.Client.IsConnected, "the client to notice the outage");
        rig.Client.SetAlias(11, "agent-8");
        rig.Until(() => rig.AliasResults.Last().Contains("\"code\":1"), "the alias result while the broker is away");
        await broker.StartAsync();
        rig.Until(() => rig.Client.IsConnected && rig.Harness.Log.Count(l => l.StartsWith("push: connected to")) == 2, "the reconnect");

        // The subscriptions are made right after the connect; a sender may be quicker, so it sends until one arrives.
        var device = PushTopics.ForRegistration(rig.Client.GetRegistrationId());
        await PublishUntilArrivedAsync(rig, broker, PushTopics.ForAlias("agent-8"), "to agent-8", arrived);
        await PublishUntilArrivedAsync(rig, broker, device, "to the device", arrived);
        await broker.PublishAsync(PushTopics.ForAlias("agent-7"), """{"title":"to the old alias"}""");
        await PublishUntilArrivedAsync(rig, broker, device, "marker", arrived);

        Assert.DoesNotContain(arrived, n => n.Title == "to the old alias");
    }

    private static async Task PublishUntilArrivedAsync(PushRig rig, IBroker broker, string topic, string title, List<PushNotification> arrived)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (arrived.All(n => n.Title != title))
        {
            Assert.True(DateTime.UtcNow < deadline, $"nothing arrived on {topic}");
            await broker.PublishAsync(topic, $$"""{"title":"{{title}}"}""");
            for (var i = 0; i < 20 && arrived.All(n => n.Title != title); i++)
            {
                rig.Harness.Frame();
                Thread.Sleep(5);
            }
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private sealed class Embedded : IBroker
    {
        private EmbeddedBroker? _broker;

        public int Port { get; private set; }

        public async Task StartAsync()
        {
            _broker = await EmbeddedBroker.StartAsync(Port);
            Port = _broker.Port;
        }

        public async Task StopAsync()
        {
            await _broker!.DisposeAsync();
            _broker = null;
        }

        public Task PublishAsync(string topic, string payload) => _broker!.PublishAsync(topic, payload);

        public async ValueTask DisposeAsync()
        {
            if (_broker is not null) await _broker.DisposeAsync();
        }
    }

    /// <summary>Debian's mosquitto on a loopback port of its own, with a sender connected as any other client.</summary>
    private sealed class Mosquitto : IBroker
    {
        private const string Program = "/usr/sbin/mosquitto";
        private readonly string _config = Path.Combine(Directory.CreateTempSubdirectory("oradel-mosquitto-").FullName, "mosquitto.conf");
        private Process? _process;

        public int Port { get; } = FreePort();

        public async Task StartAsync()
        {
            Assert.True(File.Exists(Program), "mosquitto is not installed; run scripts/install-test-deps.sh (Debian package mosquitto)");
            File.WriteAllText(_config, $"listener {Port} 127.0.0.1\nallow_anonymous true\npersistence false\n");
            _process = Process.Start(new ProcessStartInfo(Program, ["-c", _config]) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            _process.ErrorDataReceived += (_, _) => { };
            _process.BeginErrorReadLine();
            _process.BeginOutputReadLine();
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
            while (!await AcceptsAsync())
            {
                Assert.False(_process.HasExited, $"mosquitto ended with {(_process.HasExited ? _process.ExitCode : 0)}");
                Assert.True(DateTime.UtcNow < deadline, "mosquitto did not start listening");
                await Task.Delay(20);
            }
        }

        private async Task<bool> AcceptsAsync()
        {
            using var tcp = new TcpClient();
            try
            {
                await tcp.ConnectAsync(IPAddress.Loopback, Port);
                return true;
            }
            catch (SocketException)
            {
                return false;
            }
        }

        public async Task StopAsync()
        {
            if (_process is null) return;
            _process.Kill();
            await _process.WaitForExitAsync();
            _process.Dispose();
            _process = null;
        }

        public async Task PublishAsync(string topic, string payload)
        {
            using var sender = new MqttClientFactory().CreateMqttClient();
            await sender.ConnectAsync(new MqttClientOptionsBuilder().WithTcpServer("127.0.0.1", Port).WithClientId("sender-" + Guid.NewGuid().ToString("N")).Build());
            await sender.PublishAsync(new MqttApplicationMessageBuilder().WithTopic(topic).WithPayload(payload)
                .WithQualityOfServiceLevel(MQTTnet.Protocol.MqttQualityOfServiceLevel.AtLeastOnce).Build());
            await sender.DisconnectAsync();
        }

        public async ValueTask DisposeAsync()
        {
            await StopAsync();
            Directory.Delete(Path.GetDirectoryName(_config)!, recursive: true);
        }
    }
}
