using System.Security.Cryptography;

namespace Oradel.Shell.Update;

/// <summary>The SHA-256 of a downloaded archive against the one the version reply names.</summary>
public static class ArchiveDigest
{
    /// <summary>Whether the file's SHA-256 is <paramref name="sha256Hex"/> (hex, either case); malformed hex never matches.</summary>
    public static bool Matches(string path, string sha256Hex)
    {
        byte[] expected;
        try
        {
            expected = Convert.FromHexString(sha256Hex);
        }
        catch (FormatException)
        {
            return false;
        }
        using var file = File.OpenRead(path);
        return SHA256.HashData(file).AsSpan().SequenceEqual(expected);
    }
}
