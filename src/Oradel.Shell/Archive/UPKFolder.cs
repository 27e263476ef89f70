using System.Runtime.CompilerServices;
using Oradel.Engine;

namespace Oradel.Shell.Archive;

/// <summary>
/// Unpacks a UPK archive (a table of id, position, size and path, then the entries' bytes)
/// into a folder, on a thread of its own, reporting progress in bytes.
/// </summary>
public static partial class UPKFolder
{
    private const int ChunkSize = 1024;

    // Holds the table's bytes as they are read, then an entry's bytes on their way from the archive to
    // the target file, so that a record's fields and a chunk are not one system call each. Whole chunks.
    private const int StreamBufferSize = 64 * ChunkSize;

    /// <summary>Starts the unpack run and returns at once; completion shows only as processed bytes equal to the total.</summary>
    public static void UnPackFolderAsync(string inpath, string outpath, ProgressDelegate? progress) =>
        Start(inpath, outpath, progress);

    /// <summary>Starts one run and hands back its thread, so that tests can wait for the run to end.</summary>
    internal static Thread Start(string inpath, string outpath, ProgressDelegate? progress) =>
        Start(new FileChangeInfo(inpath, outpath, progress));

    /// <summary>Starts one run on an archive the caller has opened; the run reads it from its start, wherever the stream stands, and closes it.</summary>
    internal static Thread Start(FileStream archive, string outpath, ProgressDelegate? progress) =>
        Start(new FileChangeInfo(archive.Name, outpath, progress) { archive = archive });

    private static Thread Start(FileChangeInfo info)
    {
        var outpath = info.outpath;
        // Without the separator, entries would land beside the output folder instead of inside it.
        if (!outpath.EndsWith('/'))
            throw new ArgumentException($"the output folder path must end with \"/\": {outpath}", nameof(outpath));
        var worker = new Thread(UnPackFolder) { Name = "UPKFolder" };
        worker.Start(info);
        return worker;
    }

    // Runs once, with a loop over every entry: optimised from the start, as the table's reading is.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void UnPackFolder(object? obj)
    {
        var info = (FileChangeInfo)obj!;
        var progress = info.progressDelegate is null ? null : new CodeProgress(info.progressDelegate);
        try
        {
            // The stream a caller hands over is read through its handle, at explicit offsets, as an archive
            // opened here is: the run needs no stream of its own.
            using (var given = info.archive)
            using (var archive = given?.SafeFileHandle ?? File.OpenHandle(info.inpath, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                var buffer = new byte[StreamBufferSize];
                var table = ReadTable(new TableReader(archive, buffer), out long total);
                var writer = new EntryWriter(archive, buffer, info.outpath, total, progress);
                foreach (var entry in table.Values)
                    writer.Write(entry);
                // The call that completes the run is held back until every entry has been
                // written and closed, so a later failure is never preceded by it.
                if (total > 0)
                    progress?.SetProgressPercent(total, writer.Processed);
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
}
