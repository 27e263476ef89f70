/*
 * Turns archive bytes into a map from path to content, and builds the same kind of map from a site
 * folder so that the two can be compared. The archive opens with an entry count, then one row per
 * entry: four little-endian integers (id, start, size, path length) and the path in UTF-8.
 */
using System.Buffers.Binary;
using System.Text;

namespace Oradel.DevServer.Tests;

/// <summary>Reads a UPK archive back into its entries, checking the table as the shell's unpacker would.</summary>
internal static class PublishedArchive
{
    public static Dictionary<string, byte[]> Entries(byte[] archive)
    {
        var entries = new Dictionary<string, byte[]>();
        var ids = new HashSet<int>();
        int count = Int(archive, 0);
        int p = 4;
        for (int i = 0; i < count; i++)
        {
            int id = Int(archive, p), start = Int(archive, p + 4), size = Int(archive, p + 8), pathLength = Int(archive, p + 12);
            Assert.True(ids.Add(id), $"id {id} occurs twice");
            var path = Encoding.UTF8.GetString(archive, p + 16, pathLength);
            // Widening to long keeps start + size from wrapping to a negative number that would
            // pass the check.
            Assert.True(start >= 0 && size >= 0 && (long)start + size <= archive.Length, $"{path} lies outside the archive");
            entries.Add(path, archive[start..(start + size)]);
            // Rows vary in length: a 5-byte path moves p on by 21.
            p += 16 + pathLength;
        }
        return entries;
    }

    /// <summary>The entries a bundle of <paramref name="siteFolder"/> must hold, bundle-info.js aside.</summary>
    public static Dictionary<string, byte[]> SiteFiles(string siteFolder) =>
        Directory.EnumerateFiles(siteFolder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => "StreamingAssets/" + Path.GetRelativePath(siteFolder, f).Replace('\\', '/'), File.ReadAllBytes);

    private static int Int(byte[] bytes, int at) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at, 4));
}
