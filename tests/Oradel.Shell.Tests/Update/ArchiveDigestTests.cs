/*
 * Checks that ArchiveDigest.Matches accepts a hex SHA-256 only when it belongs to the hashed
 * bytes, and answers false for malformed text instead of throwing.
 */
using System.Security.Cryptography;
using Oradel.Shell.Update;

namespace Oradel.Shell.Tests.Update;

public sealed class ArchiveDigestTests
{
    private static readonly byte[] Bytes = [0, 1, 2, 3, 250];

    /// <summary>
    /// Upper and lower case both match. The refused ones are the digest of other bytes, the right
    /// digest cut from 64 to 62 digits, text that is not hex, and an odd number of digits.
    /// </summary>
    public static TheoryData<string, bool> Digests => new()
    {
        { Convert.ToHexStringLower(SHA256.HashData(Bytes)), true },
        { Convert.ToHexString(SHA256.HashData(Bytes)), true },
        { Convert.ToHexStringLower(SHA256.HashData(new byte[] { 0, 1, 2, 3 })), false },
        { Convert.ToHexStringLower(SHA256.HashData(Bytes))[..62], false },
        { "not hex at all", false },
        { "abc", false },
    };

    [Theory]
    [MemberData(nameof(Digests))]
    public void Only_the_archives_own_sha256_matches(string digest, bool matches)
    {
        Assert.Equal(matches, ArchiveDigest.Matches(SHA256.HashData(Bytes), digest));
    }
}
