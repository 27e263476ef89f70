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

    [Theory]
    [InlineData("embedded")]
    [InlineData("mosquitto")]
    public async Task After_the_broker_comes_back_the_client_reconnects_with_its_registration_and_alias(string kind)
    {
        await using IBroker broker = kind == "embedded" ? new Embedded() : new MosquittoBroker();
        await broker.StartAsync();
        await using var rig = new PushRig(broker.Port);
        var arrived = new List<PushNotification>();
        rig.Client.Arrived += arrived.Add;
        rig.Until(() => rig.Client.IsConnected, "the first connect");
        rig.SetAliasAndWait("agent-7");
        await broker.PublishAsync(PushTopics.Default.ForAlias("agent-7"), """{"title":"before"}""");
        rig.Until(() => arrived.Count == 1, "the notification before the outage");

        await broker.StopAsync();
        rig.Until(() => !rig.Client.IsConnected, "the client to notice the outage");
        rig.Client.SetAlias(11, "agent-8");
        rig.Until(() => rig.AliasResults.Last().Contains("\"code\":1"), "the alias result while the broker is away");
        await broker.StartAsync();
        rig.Until(() => rig.Client.IsConnected && rig.Harness.Log.Count(l => l.StartsWith("push: connected to")) == 2, "the reconnect");

        // The subscriptions are made right after the connect; a sender may be quicker, so it sends until one arrives.
        var device = PushTopics.Default.ForRegistration(rig.Client.GetRegistrationId());
        await rig.PublishUntilArrivedAsync(broker, PushTopics.Default.ForAlias("agent-8"), "to agent-8");
        await rig.PublishUntilArrivedAsync(broker, device, "to the device");
        await broker.PublishAsync(PushTopics.Default.ForAlias("agent-7"), """{"title":"to the old alias"}""");
        await rig.PublishUntilArrivedAsync(broker, device, "marker");

        Assert.DoesNotContain(arrived, n => n.Title == "to the old alias");
    }

    private sealed class Embedded : IBroker
    {
        private EmbeddedBroker? _broker;

        /// <summary>
        /// Zero until the first start, then the port the broker reported, which the next start
        /// passes back so that the client finds it at the same address.
        /// </summary>
        public int Port { get; private set; }

        public async Task StartAsync()
        {
            _broker = await EmbeddedBroker.StartAsync(Port);
            Port = _broker.Port;
        }

        public async Task StopAsync()
        {
            await _broker!.DisposeAsync();
            // Cleared so that DisposeAsync does not dispose a stopped broker again.
            _broker = null;
        }

        public Task PublishAsync(string topic, string payload) => _broker!.PublishAsync(topic, payload);

        public async ValueTask DisposeAsync()
        {
            if (_broker is not null) await _broker.DisposeAsync();
        }
    }
}
