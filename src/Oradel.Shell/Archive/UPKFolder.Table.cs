using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Oradel.Engine;

namespace Oradel.Shell.Archive;

public static partial class UPKFolder
{
    // Room made up front for the records of an ordinary bundle; a larger table grows as it is read, so a
    // damaged count claims no more memory than this before its records turn out not to be there.
    private const int TableCapacity = 16 * 1024;

    // Paths up to this many bytes are read on the stack.
    private const int ShortPath = 512;

    // Runs once, with a loop over every record: optimised from the start rather than left to tiering, whose
    // mid-loop recompilation of it costs more memory than the whole table.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static OrderedDictionary<int, OneFileInfor> ReadTable(TableReader archive, out long total)
    {
        int count = ReadInt32(archive);
        Debug.Log("filecount=" + count);
        var table = new OrderedDictionary<int, OneFileInfor>(Math.Clamp(count, 0, TableCapacity));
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

    private static string ReadPath(TableReader archive, int id, int pathLength)
    {
        if (pathLength < 0)
            throw new InvalidDataException($"entry id={id} has a negative path length");
        // Checked before allocating, so a damaged length cannot claim more memory than the file holds.
        if (pathLength > archive.Length - archive.Position)
            throw new InvalidDataException($"entry id={id}: the archive ends inside its path");
        // Read where it costs no allocation when it is of an ordinary length; only the decoded path is kept.
        Span<byte> bytes = pathLength <= ShortPath ? stackalloc byte[ShortPath] : new byte[pathLength];
        bytes = bytes[..pathLength];
        archive.Read(bytes);
        return Encoding.UTF8.GetString(bytes);
    }

    private static int ReadInt32(TableReader archive)
    {
        Span<byte> bytes = stackalloc byte[4];
        if (archive.Read(bytes) < 4)
            throw new InvalidDataException("the archive ends inside its table");
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    /// <summary>Reads the table from the archive's start, front to back, through the run's buffer a block at a time.</summary>
    private sealed class TableReader(SafeFileHandle archive, byte[] buffer)
    {
        // The archive's offset of buffer[0], how much of the buffer holds archive bytes, and how much of that is read.
        private long bufferStart;
        private int filled;
        private int taken;

        public long Length { get; } = RandomAccess.GetLength(archive);

        public long Position => bufferStart + taken;

        /// <summary>Fills the span from the position on; fewer bytes only at the archive's end.</summary>
        public int Read(Span<byte> into)
        {
            int done = 0;
            while (done < into.Length)
            {
                if (taken == filled && !Refill())
                    break;
                int n = Math.Min(into.Length - done, filled - taken);
                buffer.AsSpan(taken, n).CopyTo(into[done..]);
                taken += n;
                done += n;
            }
            return done;
        }

        private bool Refill()
        {
            bufferStart += filled;
            taken = 0;
            filled = RandomAccess.Read(archive, buffer, bufferStart);
            return filled > 0;
        }
    }
}
