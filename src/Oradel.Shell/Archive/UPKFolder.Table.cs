using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Text;
using Oradel.Engine;

namespace Oradel.Shell.Archive;

public static partial class UPKFolder
{
    // Runs once, with a loop over every record: optimised from the start rather than left to tiering.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static OrderedDictionary<int, OneFileInfor> ReadTable(FileStream archive, out long total)
    {
        long length = archive.Length;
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
            var entry = new OneFileInfor(id, startPos, size, pathLength) { path = ReadPath(archive, length, id, pathLength) };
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

    private const int ShortPath = 512;

    private static string ReadPath(FileStream archive, long length, int id, int pathLength)
    {
        if (pathLength < 0)
            throw new InvalidDataException($"entry id={id} has a negative path length");
        // Checked before allocating, so a damaged length cannot claim more memory than the file holds.
        if (pathLength > length - archive.Position)
            throw new InvalidDataException($"entry id={id}: the archive ends inside its path");
        // Read where it costs no allocation when it is of an ordinary length; only the decoded path is kept.
        Span<byte> bytes = pathLength <= ShortPath ? stackalloc byte[ShortPath] : new byte[pathLength];
        bytes = bytes[..pathLength];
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
}
