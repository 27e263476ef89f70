/*
 * Walks the table from the start of a seekable stream and checks each number before relying on it,
 * so a damaged archive ends in an exception rather than a partial list. The files' bytes
 * themselves are not read.
 */
using System.Buffers.Binary;
using System.Text;

namespace Oradel.DevServer.Packing;

/// <summary>Reads the table of a UPK archive the back end wrote: each entry's path, where its bytes start and how many.</summary>
public static class UpkReader
{
    public sealed record Entry(string Path, long Start, int Size);

    public static List<Entry> Entries(Stream archive)
    {
        var header = new byte[16];
        archive.Position = 0;
        archive.ReadExactly(header.AsSpan(0, 4));
        var count = BinaryPrimitives.ReadInt32LittleEndian(header);
        // A record takes at least 16 bytes, so a 160-byte archive can hold at most 10; checking
        // first keeps a bad count from sizing the list.
        if (count < 0 || count > archive.Length / 16) throw new InvalidDataException($"the archive's entry count {count} does not fit its length");
        var entries = new List<Entry>(count);
        for (var i = 0; i < count; i++)
        {
            archive.ReadExactly(header);
            var (start, size, pathLength) = (BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4)), BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(8)), BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(12)));
            // The sum is taken as long because two large ints would overflow and pass as negative.
            if (pathLength is < 1 or > 4096 || start < 0 || size < 0 || (long)start + size > archive.Length)
                throw new InvalidDataException($"entry {i} of the archive lies outside it");
            var path = new byte[pathLength];
            archive.ReadExactly(path);
            entries.Add(new Entry(Encoding.UTF8.GetString(path), start, size));
        }
        return entries;
    }
}
