using Microsoft.Win32.SafeHandles;

namespace Oradel.Shell.Archive;

public static partial class UPKFolder
{
    /// <summary>Writes a run's entries one after the other, carrying the processed total across them.</summary>
    /// <remarks>
    /// An entry's bytes are read into the buffer up to 64 whole chunks at a time and written from it to the target
    /// file: such a block costs one read and one write, however many chunks it holds. One buffer serves every entry:
    /// a buffer per file would make an archive of many small files mostly allocation and clearing.
    /// </remarks>
    private sealed class EntryWriter(SafeFileHandle archive, byte[] block, string outpath, long total, CodeProgress? progress)
    {
        private string? lastFolder;

        public long Processed { get; private set; }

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
            using var file = CreateReplacing(target);
            long written = 0;
            // Chunks of the block already reported as processed but not yet written.
            int reported = 0;
            try
            {
                for (int sum = 0; sum < entry.size;)
                {
                    int length = Math.Min(block.Length, entry.size - sum);
                    int read = ReadAt((long)entry.startPos + sum, length);
                    for (int start = 0; start < length;)
                    {
                        int n = Math.Min(ChunkSize, length - start);
                        if (start + n > read)
                            throw new InvalidDataException(
                                $"entry id={entry.id}: the archive ends after {sum + start} of its {entry.size} bytes");
                        reported += n;
                        Processed += n;
                        if (Processed < total)
                            progress?.SetProgressPercent(total, Processed);
                        start += n;
                    }
                    RandomAccess.Write(file, block.AsSpan(0, length), written);
                    written += length;
                    reported = 0;
                    sum += length;
                }
            }
            finally
            {
                // Also on failure: every chunk already reported as processed reaches the file.
                if (reported > 0)
                    RandomAccess.Write(file, block.AsSpan(0, reported), written);
            }
        }

        /// <summary>Fills the block's first bytes from the archive at the position, stopping early only at the archive's end.</summary>
        private int ReadAt(long position, int length)
        {
            int read = 0;
            while (read < length)
            {
                int n = RandomAccess.Read(archive, block.AsSpan(read, length - read), position + read);
                if (n == 0) break;
                read += n;
            }
            return read;
        }

        /// <summary>
        /// Makes the target file new. A file already there is deleted first; that is looked for only when the
        /// create finds something in the way, since a fresh output folder has nothing. CreateNew: should something
        /// appear at the target after the delete, it is not followed or reused.
        /// </summary>
        private static SafeFileHandle CreateReplacing(string target)
        {
            try
            {
                return File.OpenHandle(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (File.Exists(target))
            {
            }
            File.Delete(target);
            return File.OpenHandle(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
    }
}
