using System.Buffers.Binary;
using System.Text;

namespace Oradel.Shell.Tests.Archive;

/// <summary>
/// One table record written by hand; the fields left out follow from the data, and a test
/// sets one to a wrong value to build a damaged archive.
/// </summary>
internal sealed record UpkRecord(int Id, string Path, byte[] Data)
{
    public int? StartPos { get; init; }
    public int? Size { get; init; }
    public int? PathLength { get; init; }

    /// <summary>Raw path bytes, for paths that are not valid UTF-8.</summary>
    public byte[]? PathBytes { get; init; }

    public byte[] EncodedPath => PathBytes ?? Encoding.UTF8.GetBytes(Path);
}

/// <summary>Lays out a UPK archive by hand: the count, the records, then each record's data in table order.</summary>
internal static class UpkWriter
{
    public static byte[] Write(params UpkRecord[] records) => Write(records.Length, records);

    public static byte[] Write(int count, params UpkRecord[] records)
    {
        var archive = new MemoryStream();
        WriteInt32(archive, count);
        long position = 4 + records.Sum(record => 16L + record.EncodedPath.Length);
        foreach (var record in records)
        {
            WriteInt32(archive, record.Id);
            WriteInt32(archive, record.StartPos ?? (int)position);
            WriteInt32(archive, record.Size ?? record.Data.Length);
            WriteInt32(archive, record.PathLength ?? record.EncodedPath.Length);
            archive.Write(record.EncodedPath);
            position += record.Data.Length;
        }
        foreach (var record in records)
            archive.Write(record.Data);
        return archive.ToArray();
    }

    private static void WriteInt32(Stream stream, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }
}
