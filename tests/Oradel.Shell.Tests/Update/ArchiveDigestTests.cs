using System.Security.Cryptography;
using Oradel.Shell.Update;

namespace Oradel.Shell.Tests.Update;

public sealed class ArchiveDigestTests : IDisposable
{
    private readonly string _file = Path.Combine(Directory.CreateTempSubdirectory("oradel-digest-").FullName, "web-2.upk");
    private static readonly byte[] Bytes = [0, 1, 2, 3, 250];

    public ArchiveDigestTests() => File.WriteAllBytes(_file, Bytes);

    public void Dispose() => Directory.Delete(Path.GetDirectoryName(_file)!, recursive: true);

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
    public void Only_the_files_own_sha256_matches(string digest, bool matches)
    {
        Assert.Equal(matches, ArchiveDigest.Matches(_file, digest));
    }
}
