using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Oradel.DevServer.Push;

namespace Oradel.Desktop.Tests.Push;

/// <summary>The push client over TLS to Debian's mosquitto, with certificates made for the test by an authority of its own.</summary>
[Collection("Desktop statics")]
public sealed class TlsTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-tls-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A server certificate for one IP address, its key, and the authority that signed it, as PEM.</summary>
    private static (string Certificate, string Key, string Authority) Certificates(string certifiedAddress)
    {
        var now = DateTimeOffset.UtcNow;
        using var authorityKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var authorityRequest = new CertificateRequest("CN=Oradel test authority", authorityKey, HashAlgorithmName.SHA256);
        authorityRequest.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        authorityRequest.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        using var authority = authorityRequest.CreateSelfSigned(now.AddHours(-1), now.AddDays(1));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=push broker", serverKey, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Parse(certifiedAddress));
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var server = request.Create(authority, now.AddHours(-1), now.AddDays(1), RandomNumberGenerator.GetBytes(8));
        return (server.ExportCertificatePem(), serverKey.ExportPkcs8PrivateKeyPem(), authority.ExportCertificatePem());
    }

    [Theory]
    [InlineData(true, "127.0.0.1", true)]
    [InlineData(false, "127.0.0.1", false)]
    [InlineData(true, "10.9.8.7", false)]
    public async Task Over_tls_the_client_connects_only_to_a_broker_whose_certificate_it_trusts_for_its_address(bool trustTheAuthority, string certifiedAddress, bool connects)
    {
        var certificates = Certificates(certifiedAddress);
        var caFile = Path.Combine(_folder, "ca.pem");
        File.WriteAllText(caFile, certificates.Authority);
        await using var broker = new MosquittoBroker(certificates);
        await broker.StartAsync();

        await using var rig = new PushRig(new PushSettings { Host = "127.0.0.1", Port = broker.Port, Tls = true, CaFile = trustTheAuthority ? caFile : null });
        rig.Until(() => rig.Client.IsConnected || rig.Harness.Log.Any(l => l.StartsWith($"push: the TLS handshake with the broker 127.0.0.1:{broker.Port} (TLS) failed")), "the first connect to end");

        Assert.Equal(connects, rig.Client.IsConnected);
        if (!connects) return;
        var arrived = new List<PushNotification>();
        rig.Client.Arrived += arrived.Add;
        var device = PushTopics.Default.ForRegistration(rig.Client.GetRegistrationId());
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
