using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using MQTTnet;
using MQTTnet.Formatter;

namespace Oradel.Desktop;

/// <summary>How the push client connects: transport, TLS, sign-in and a persistent session named by the registration ID.</summary>
public static class BrokerOptions
{
    /// <summary>The largest packet the broker may send this client; it drops larger ones itself.</summary>
    public const uint BrokerSideLimit = 1024 * 1024;

    public static MqttClientOptions For(PushSettings broker, string clientId)
    {
        var options = new MqttClientOptionsBuilder()
            .WithProtocolVersion(MqttProtocolVersion.V500)
            .WithClientId(clientId)
            .WithCleanStart(false)
            .WithSessionExpiryInterval(broker.SessionExpirySeconds)
            .WithMaximumPacketSize(BrokerSideLimit)
            .WithKeepAlivePeriod(TimeSpan.FromSeconds(15));
        options = broker.WebSocketPath is not null
            ? options.WithWebSocketServer(ws => ws.WithUri(broker.Broker))
            : options.WithTcpServer(broker.Host, broker.Port);
        if (broker.UserName is { } user) options = options.WithCredentials(user, broker.Password);
        if (broker.Tls) options = options.WithTlsOptions(tls => Tls(tls, broker));
        return options.Build();
    }

    private static void Tls(MqttClientTlsOptionsBuilder tls, PushSettings broker)
    {
        var authorities = new X509Certificate2Collection();
        if (broker.CaFile is { } caFile) authorities.ImportFromPemFile(caFile);
        tls.UseTls().WithTargetHost(broker.Host).WithCertificateValidationHandler(e => IsTrusted(e, authorities));
        if (broker.ClientCertificate is { } certificate)
            tls.WithClientCertificates([X509Certificate2.CreateFromPemFile(certificate, broker.ClientKey)]);
    }

    /// <summary>The system's verdict, or, when only the chain failed, a chain to one of the configured authorities; the host name must match either way.</summary>
    private static bool IsTrusted(MqttClientCertificateValidationEventArgs e, X509Certificate2Collection authorities)
    {
        if (e.SslPolicyErrors == SslPolicyErrors.None) return true;
        if (e.SslPolicyErrors != SslPolicyErrors.RemoteCertificateChainErrors || authorities.Count == 0 || e.Certificate is null) return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.AddRange(authorities);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        using var certificate = X509CertificateLoader.LoadCertificate(e.Certificate.GetRawCertData());
        return chain.Build(certificate);
    }
}
