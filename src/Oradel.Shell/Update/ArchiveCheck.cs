using System.Security.Cryptography;

namespace Oradel.Shell.Update;

/// <summary>
/// The downloaded archive against what the version reply vouches for: its SHA-256 and the publisher's
/// signature of it. The archive is opened once and the unpacker reads that same handle, so the bytes
/// checked are the bytes unpacked, even if the file is replaced in between.
/// </summary>
public static class ArchiveCheck
{
    /// <summary>
    /// The archive, checked and positioned at its start. A digest that differs is an <see cref="InvalidDataException"/>
    /// (a download gone wrong, worth a retry); a signature that does not hold is a <see cref="CryptographicException"/>.
    /// </summary>
    public static FileStream OpenChecked(string path, string sha256Hex, string signature, string publisherKey)
    {
        var archive = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024);
        try
        {
            var digest = SHA256.HashData(archive);
            if (sha256Hex.Length > 0 && !ArchiveDigest.Matches(digest, sha256Hex))
                throw new InvalidDataException("the archive's SHA-256 differs from the version reply's");
            if (publisherKey.Length > 0 && BundleSignature.Problem(digest, signature, publisherKey) is { } problem)
                throw new CryptographicException("the archive " + problem);
            archive.Position = 0;
            return archive;
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }
}
