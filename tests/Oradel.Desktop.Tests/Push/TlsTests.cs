/*
 * Runs the push client against a TLS broker, once with a certificate it should accept and twice
 * with one it should refuse. Each case creates an authority and a server certificate, starts the
 * broker, then starts a PushRig and waits for the connect to end. Where it succeeds, a
 * notification is also sent through to the client.
 */
using Oradel.DevServer.Push;

namespace Oradel.Desktop.Tests.Push;

/// <summary>The push client over TLS to Debian's mosquitto, with certificates made for the test by an authority of its own.</summary>
[Collection("Desktop statics")]
public sealed class TlsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-tls-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(true, "127.0.0.1", true)]
    [InlineData(false, "127.0.0.1", false)]
    [InlineData(true, "10.9.8.7", false)]
    public async Task Over_tls_the_client_connects_only_to_a_broker_whose_certificate_it_trusts_for_its_address(bool trustTheAuthority, string certifiedAddress, bool connects)
    {
        using var authority = new TestAuthority();
        var caFile = Path.Combine(_folder, "ca.pem");
        File.WriteAllText(caFile, authority.CertificatePem);
        var (certificate, key) = authority.Server(certifiedAddress);
        await using var broker = new MosquittoBroker((certificate, key, authority.CertificatePem));
        await broker.StartAsync();

        await using var rig = new PushRig(new PushSettings { Host = "127.0.0.1", Port = broker.Port, Tls = true, CaFile = trustTheAuthority ? caFile : null });
        // Waits for either outcome, so a refused handshake ends the wait at once instead of
        // running into the time limit.
        rig.Until(() => rig.Client.IsConnected || rig.Harness.Log.Any(l => l.StartsWith($"push: the TLS handshake with the broker 127.0.0.1:{broker.Port} (TLS) failed")), "the first connect to end");

        Assert.Equal(connects, rig.Client.IsConnected);
        if (!connects) return;
        var arrived = new List<PushNotification>();
        rig.Client.Arrived += arrived.Add;
        var device = PushTopics.Default.ForRegistration(rig.Client.GetRegistrationId());
        // A message sent before the client has subscribed may be lost, so it is sent again, up to
        // 50 times with up to 20 frames between.
        for (var tries = 0; arrived.Count == 0; tries++)
        {
            Assert.True(tries < 50, "nothing arrived over TLS");
            await broker.PublishAsync(device, """{"title":"over TLS"}""");
            for (var i = 0; i < 20 && arrived.Count == 0; i++)
            {
                rig.Harness.Frame();
                await Task.Delay(5);
            }
        }
        Assert.Equal("over TLS", arrived[0].Title);
    }
}
