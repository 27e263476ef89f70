/*
 * Builds a short-lived certificate chain in memory for TLS tests. The constructor makes a
 * self-signed authority; Server and Client both go through Issue, which signs a new key's
 * certificate with it and returns certificate and private key as PEM text. The authority must not
 * be disposed before the last certificate is issued.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Oradel.Desktop.Tests.Push;

/// <summary>A certificate authority made for one test, and the server and client certificates it signs, as PEM.</summary>
internal sealed class TestAuthority : IDisposable
{
    /// <summary>
    /// One instant serves every certificate: an issued one must not outlast its issuer, or Create
    /// throws.
    /// </summary>
    private readonly DateTimeOffset _now = DateTimeOffset.UtcNow;
    private readonly X509Certificate2 _authority;

    public TestAuthority()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Oradel test authority", key, HashAlgorithmName.SHA256);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // Starts an hour back to allow for clock differences. The result carries its private key,
        // which Issue needs for signing.
        _authority = request.CreateSelfSigned(_now.AddHours(-1), _now.AddDays(1));
    }

    public string CertificatePem => _authority.ExportCertificatePem();

    /// <summary>A broker's certificate for one IP address.</summary>
    public (string Certificate, string Key) Server(string certifiedAddress)
    {
        var names = new SubjectAlternativeNameBuilder();
        // A client that connects to an IP address checks it against the address entries here, not
        // against the subject name.
        names.AddIpAddress(IPAddress.Parse(certifiedAddress));
        return Issue("CN=push broker", "1.3.6.1.5.5.7.3.1", names.Build());
    }

    /// <summary>A device's certificate; the broker takes its common name as the user name.</summary>
    public (string Certificate, string Key) Client(string commonName) => Issue("CN=" + commonName, "1.3.6.1.5.5.7.3.2", null);

    private (string Certificate, string Key) Issue(string subject, string usage, X509Extension? names)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest(subject, key, HashAlgorithmName.SHA256);
        if (names is not null) request.CertificateExtensions.Add(names);
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid(usage)], false));
        // The signed certificate comes without its private key, so the key is exported separately
        // below.
        using var issued = request.Create(_authority, _now.AddHours(-1), _now.AddDays(1), RandomNumberGenerator.GetBytes(8));
        return (issued.ExportCertificatePem(), key.ExportPkcs8PrivateKeyPem());
    }

    public void Dispose() => _authority.Dispose();
}
