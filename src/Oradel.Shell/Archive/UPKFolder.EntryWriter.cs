using System.Runtime.CompilerServices;

namespace Oradel.Shell.Archive;

public static partial class UPKFolder
{
    /// <summary>Writes a run's entries one after the other, carrying the processed total across them.</summary>
    private sealed class EntryWriter(FileStream archive, string outpath, long total, CodeProgress? progress)
    {
        // Chunks gather here before they go to the target file. One buffer serves every
        // entry: a buffer per file would make an archive of many small files mostly
        // allocation and clearing.
        private readonly byte[] pending = new byte[StreamBufferSize];
        private string? lastFolder;

        public long Processed { get; private set; }

        // Runs once per entry, with a short loop each time: left to tiering it would stay
        // unoptimised for most of a large archive.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Write(OneFileInfor entry)
        {
            int slash = entry.path.LastIndexOf('/');
            if (slash < 0)
                throw new InvalidDataException($"entry id={entry.id}: path \"{entry.path}\" has no \"/\"");
            string target = outpath + entry.path;
            var folder = target.AsSpan(0, outpath.Length + slash);
            // Entries of one folder mostly follow each other: that folder is made once.
            if (!folder.SequenceEqual(lastFolder))
            {
                string folderPath = folder.ToString();
                CreateFolderWithoutLinks(outpath, folderPath);
                lastFolder = folderPath;
            }
            if (File.Exists(target))
                File.Delete(target);
            // CreateNew: should something appear at the target after the delete, it is not followed or reused.
            using var file = File.OpenHandle(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            long written = 0;
            int pendingLength = 0;
            try
            {
                for (int sum = 0; sum < entry.size;)
                {
                    int n = Math.Min(ChunkSize, entry.size - sum);
                    archive.Position = (long)entry.startPos + sum;
                    if (archive.ReadAtLeast(pending.AsSpan(pendingLength, n), n, throwOnEndOfStream: false) < n)
                        throw new InvalidDataException(
                            $"entry id={entry.id}: the archive ends after {sum} of its {entry.size} bytes");
                    pendingLength += n;
                    // The buffer holds whole chunks, so it fills exactly.
                    if (pendingLength == pending.Length)
                    {
                        RandomAccess.Write(file, pending, written);
                        written += pendingLength;
                        pendingLength = 0;
                    }
                    Processed += n;
                    if (Processed < total)
                        progress?.SetProgressPercent(total, Processed);
                    sum += n;
                }
            }
            finally
            {
                // Also on failure: every chunk already reported as processed reaches the file.
                RandomAccess.Write(file, pending.AsSpan(0, pendingLength), written);
            }
        }
    }
}
