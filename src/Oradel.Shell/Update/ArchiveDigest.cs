namespace Oradel.Shell.Update;

/// <summary>The SHA-256 of a downloaded archive against the one the version reply names.</summary>
public static class ArchiveDigest
{
    /// <summary>Whether <paramref name="digest"/> is <paramref name="sha256Hex"/> (hex, either case); malformed hex never matches.</summary>
    public static bool Matches(ReadOnlySpan<byte> digest, string sha256Hex)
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
        return digest.SequenceEqual(expected);
    }
}
