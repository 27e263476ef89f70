using System.Security.Cryptography;

namespace Oradel.Shell.Update;

/// <summary>
/// The downloaded archive against what the version reply vouches for: its SHA-256 and the publisher's
/// signature of it. The archive is read once, into a private copy that has no name and is hashed on the
/// way, and the unpacker reads that copy: whatever rewrites the downloaded file afterwards, even in place,
/// the bytes unpacked are the bytes checked.
/// </summary>
public static class ArchiveCheck
{
    private const int BufferSize = 64 * 1024;

    /// <summary>
    /// The checked copy, positioned at its start; it vanishes when closed. A digest that differs is an
    /// <see cref="InvalidDataException"/> (a download gone wrong, worth a retry); a signature that does not
    /// hold is a <see cref="CryptographicException"/>.
    /// </summary>
    public static FileStream OpenChecked(string path, string sha256Hex, string signature, string publisherKey)
    {
        using var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize);
        var copy = PrivateCopy(Path.GetDirectoryName(path)!);
        try
        {
            var digest = CopyHashing(source, copy);
            if (sha256Hex.Length > 0 && !ArchiveDigest.Matches(digest, sha256Hex))
                throw new InvalidDataException("the archive's SHA-256 differs from the version reply's");
            if (publisherKey.Length > 0 && BundleSignature.Problem(digest, signature, publisherKey) is { } problem)
                throw new CryptographicException("the archive " + problem);
            copy.Position = 0;
            return copy;
        }
        catch
        {
            copy.Dispose();
            throw;
        }
    }

    private static byte[] CopyHashing(FileStream source, FileStream copy)
    {
        using var sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[BufferSize];
        for (int n; (n = source.Read(buffer)) > 0;)
        {
            sha256.AppendData(buffer, 0, n);
            copy.Write(buffer, 0, n);
        }
        copy.Flush();
        return sha256.GetHashAndReset();
    }

    // Owner-only and unlinked at once: no other process can open it by name, and a killed run leaves nothing.
    private static FileStream PrivateCopy(string folder)
    {
        var name = Path.Combine(folder, ".checked-" + Guid.NewGuid().ToString("N"));
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew,
            Access = FileAccess.ReadWrite,
            Share = FileShare.None,
            BufferSize = BufferSize,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        var copy = new FileStream(name, options);
        try
        {
            File.Delete(name);
        }
        catch
        {
            copy.Dispose();
            throw;
        }
        return copy;
    }
}
