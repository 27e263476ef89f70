using System.Collections.Concurrent;
using System.Security.Cryptography;

namespace Oradel.DevServer.Bundle;

/// <summary>
/// The SHA-256 of each archive, kept while its length and last write time stay the same: a version query reads
/// the archive only when it changed. Callers asking at once share one reading.
/// </summary>
internal sealed class ArchiveDigests
{
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, Task<byte[]> Digest)> known = new();

    /// <exception cref="FileNotFoundException">The archive is gone.</exception>
    public Task<byte[]> Sha256Async(string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists) throw new FileNotFoundException("no archive", path);
        var (length, written) = (file.Length, file.LastWriteTimeUtc);
        var entry = known.AddOrUpdate(path,
            _ => (length, written, ReadAsync(path)),
            (_, seen) => seen.Length == length && seen.Written == written && !seen.Digest.IsFaulted ? seen : (length, written, ReadAsync(path)));
        return entry.Digest;
    }

    private static Task<byte[]> ReadAsync(string path) => Task.Run(async () =>
    {
        await using var file = File.OpenRead(path);
        return await SHA256.HashDataAsync(file);
    });
}
