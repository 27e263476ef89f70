using System.Security.Cryptography;

namespace Oradel.DevServer.Signing;

/// <summary>
/// The publisher's signing key: an ECDSA P-256 pair made at the first start and kept, readable by its
/// owner only, in the data folder. Only the public half and signatures ever leave this class.
/// </summary>
public sealed class PublisherKey : IDisposable
{
    public const string FileName = "publisher-key.pem";

    private readonly ECDsa key;

    private PublisherKey(ECDsa key)
    {
        this.key = key;
        PublicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The public key as Base64 of its SubjectPublicKeyInfo, the form the shell's setting takes.</summary>
    public string PublicKey { get; }

    public static PublisherKey LoadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        var key = ECDsa.Create();
        try
        {
            if (File.Exists(path))
                key.ImportFromPem(File.ReadAllText(path));
            else
                Create(key, path);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new InvalidDataException($"the publisher key {path} is not an EC private key in PEM: {e.Message}", e);
        }
        return new PublisherKey(key);
    }

    // Written under a temporary name and moved in, so that a start killed half-way never leaves half a key.
    private static void Create(ECDsa key, string path)
    {
        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        var partial = path + ".partial";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var file = new FileStream(partial, options))
        using (var writer = new StreamWriter(file))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }
        File.Move(partial, path, overwrite: true);
    }

    /// <summary>The signature of a SHA-256 digest, DER-encoded, as Base64.</summary>
    public string SignDigest(byte[] sha256) =>
        Convert.ToBase64String(key.SignHash(sha256, DSASignatureFormat.Rfc3279DerSequence));

    public void Dispose() => key.Dispose();
}
