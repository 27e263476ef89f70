using System.Buffers.Binary;
using System.Text;
using Oradel.Engine;

namespace Oradel.Shell.Archive;

/// <summary>
/// Unpacks a UPK archive (a table of id, position, size and path, then the entries' bytes)
/// into a folder, on a thread of its own, reporting progress in bytes.
/// </summary>
public static partial class UPKFolder
{
    private const int ChunkSize = 1024;

    // Lets the per-chunk seeks and 1 KiB reads and writes run as memory copies, not system calls.
    private const int StreamBufferSize = 64 * 1024;

    /// <summary>Starts the unpack run and returns at once; completion shows only as processed bytes equal to the total.</summary>
    public static void UnPackFolderAsync(string inpath, string outpath, ProgressDelegate? progress) =>
        Start(inpath, outpath, progress);

    /// <summary>Starts one run and hands back its thread, so that tests can wait for the run to end.</summary>
    internal static Thread Start(string inpath, string outpath, ProgressDelegate? progress)
    {
        // Without the separator, entries would land beside the output folder instead of inside it.
        if (!outpath.EndsWith('/'))
            throw new ArgumentException($"the output folder path must end with \"/\": {outpath}", nameof(outpath));
        var worker = new Thread(UnPackFolder) { Name = "UPKFolder" };
        worker.Start(new FileChangeInfo(inpath, outpath, progress));
        return worker;
    }

    private static void UnPackFolder(object? obj)
    {
        var info = (FileChangeInfo)obj!;
        var progress = info.progressDelegate is null ? null : new CodeProgress(info.progressDelegate);
        try
        {
            using (var archive = new FileStream(info.inpath, FileMode.Open, FileAccess.Read, FileShare.Read, StreamBufferSize))
            {
                var table = ReadTable(archive, out long total);
                var chunk = new byte[ChunkSize];
                long processed = 0;
                foreach (var entry in table.Values)
                    processed = UnpackEntry(archive, entry, info.outpath, chunk, total, processed, progress);
                // The call that completes the run is held back until every entry has been
                // written and closed, so a later failure is never preceded by it.
                if (total > 0)
                    progress?.SetProgressPercent(total, processed);
            }
            Debug.Log("解包完成");
        }
        catch (Exception ex)
        {
            // The worker has no caller to throw to: the failure is logged and the run ends
            // without its completing progress call.
            Debug.LogError($"ex:{ex.Message} inpath={info.inpath}");
        }
    }

    private static OrderedDictionary<int, OneFileInfor> ReadTable(FileStream archive, out long total)
    {
        int count = ReadInt32(archive);
        Debug.Log("filecount=" + count);
        var table = new OrderedDictionary<int, OneFileInfor>();
        total = 0;
        for (int i = 0; i < count; i++)
        {
            int id = ReadInt32(archive);
            int startPos = ReadInt32(archive);
            int size = ReadInt32(archive);
            int pathLength = ReadInt32(archive);
            var entry = new OneFileInfor(id, startPos, size, pathLength) { path = ReadPath(archive, id, pathLength) };
            Debug.Log($"id={id} startPos={startPos} size={size} pathLength={pathLength} path={entry.path}");
            if (startPos < 0 || size < 0)
                throw new InvalidDataException($"entry id={id} has a negative position or size");
            if (UpkEntryPath.Problem(entry.path) is { } problem)
                throw new InvalidDataException($"entry id={id}: path \"{entry.path}\" {problem}");
            if (!table.TryAdd(id, entry))
                throw new InvalidDataException($"entry id={id} occurs twice");
            total += size;
            if (total > int.MaxValue)
                throw new InvalidDataException("the entries' sizes add up to 2 GiB or more");
        }
        return table;
    }

    private static string ReadPath(FileStream archive, int id, int pathLength)
    {
        if (pathLength < 0)
            throw new InvalidDataException($"entry id={id} has a negative path length");
        // Checked before allocating, so a damaged length cannot claim more memory than the file holds.
        if (pathLength > archive.Length - archive.Position)
            throw new InvalidDataException($"entry id={id}: the archive ends inside its path");
        var bytes = new byte[pathLength];
        archive.ReadExactly(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    private static int ReadInt32(FileStream archive)
    {
        Span<byte> bytes = stackalloc byte[4];
        if (archive.ReadAtLeast(bytes, 4, throwOnEndOfStream: false) < 4)
            throw new InvalidDataException("the archive ends inside its table");
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    private static long UnpackEntry(FileStream archive, OneFileInfor entry, string outpath, byte[] chunk,
        long total, long processed, CodeProgress? progress)
    {
        int slash = entry.path.LastIndexOf('/');
        if (slash < 0)
            throw new InvalidDataException($"entry id={entry.id}: path \"{entry.path}\" has no \"/\"");
        Directory.CreateDirectory(outpath + entry.path[..slash]);
        string target = outpath + entry.path;
        if (File.Exists(target))
            File.Delete(target);
        // CreateNew: should something appear at the target after the delete, it is not followed or reused.
        using var file = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, StreamBufferSize);
        for (int sum = 0; sum < entry.size;)
        {
            int n = Math.Min(ChunkSize, entry.size - sum);
            archive.Position = (long)entry.startPos + sum;
            if (archive.ReadAtLeast(chunk.AsSpan(0, n), n, throwOnEndOfStream: false) < n)
                throw new InvalidDataException(
                    $"entry id={entry.id}: the archive ends after {sum} of its {entry.size} bytes");
            file.Write(chunk, 0, n);
            processed += n;
            if (processed < total)
                progress?.SetProgressPercent(total, processed);
            sum += n;
        }
        file.Flush();
        return processed;
    }
}
