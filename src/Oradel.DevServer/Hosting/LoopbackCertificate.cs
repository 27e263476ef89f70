using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Oradel.DevServer.Hosting;

/// <summary>
/// A self-signed certificate made at start for 127.0.0.1 and localhost, with a key of its own: a
/// client trusts this back end alone by pinning <see cref="Pin"/>, never every certificate.
/// </summary>
public sealed class LoopbackCertificate
{
    private LoopbackCertificate(X509Certificate2 certificate, string pin) => (Certificate, Pin) = (certificate, pin);

    public X509Certificate2 Certificate { get; }

    /// <summary>Base64 of the SHA-256 of the certificate's public key (its SPKI), as browsers pin keys.</summary>
    public string Pin { get; }

    public static LoopbackCertificate Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Oradel dev back end", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddHours(-1), now.AddDays(30));
        // Loaded back from PKCS#12 so that the TLS stack can use the private key on every platform.
        var certificate = X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
        var pin = Convert.ToBase64String(SHA256.HashData(certificate.PublicKey.ExportSubjectPublicKeyInfo()));
        return new LoopbackCertificate(certificate, pin);
    }
}
