using System.Security.Cryptography;

namespace Oradel.Shell.Update;

/// <summary>
/// The publisher's ECDSA P-256 signature over a web bundle archive's SHA-256. A bundle is code that the
/// web view runs, so with a publisher key set only an archive the publisher signed is unpacked.
/// </summary>
public static class BundleSignature
{
    /// <summary>Why <paramref name="publisherKey"/> is not a P-256 public key, or null when it is.</summary>
    public static string? KeyProblem(string publisherKey)
    {
        try
        {
            using var key = Import(publisherKey);
            return key.KeySize == 256 ? null : $"is a {key.KeySize}-bit key, not P-256";
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return "is not a Base64 EC public key (SubjectPublicKeyInfo): " + e.Message;
        }
    }

    /// <summary>Why <paramref name="signature"/> (Base64, DER) does not vouch for <paramref name="sha256"/>, or null when it does.</summary>
    public static string? Problem(ReadOnlySpan<byte> sha256, string signature, string publisherKey)
    {
        if (signature.Length == 0) return "is not signed";
        byte[] der;
        try
        {
            der = Convert.FromBase64String(signature);
        }
        catch (FormatException)
        {
            return "has a signature that is not Base64";
        }
        using var key = Import(publisherKey);
        return key.VerifyHash(sha256, der, DSASignatureFormat.Rfc3279DerSequence) ? null : "has a signature that is not the publisher's";
    }

    private static ECDsa Import(string publisherKey)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publisherKey), out _);
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }
}
