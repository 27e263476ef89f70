using System.Buffers.Binary;
using System.Text;

namespace Oradel.Fuzz;

/// <summary>
/// What unpacking an archive must do, read from the format alone: a count, then per entry an id, a
/// position, a size, a path length and a UTF-8 path (all little-endian 32-bit), then the data. A bad
/// table writes nothing; entries are then written in table order, and the first that cannot be
/// written whole (its data past the end, a path without a folder, a folder that is a file or a link)
/// ends the run as a failure, leaving at most a prefix of its data.
/// </summary>
public sealed record UpkModel(bool Succeeds, IReadOnlyDictionary<string, byte[]> Files, string? Partial, byte[] PartialData)
{
    /// <param name="dirLinks">Paths in the output folder that are links to folders, planted before the run.</param>
    /// <param name="fileLinks">Paths that are links to files: an entry there replaces the link, a folder there is refused.</param>
    public static UpkModel Read(byte[] archive, IReadOnlySet<string> dirLinks, IReadOnlySet<string> fileLinks)
    {
        var failed = new UpkModel(false, new Dictionary<string, byte[]>(), null, []);
        if (archive.Length < 4) return failed;
        var count = BinaryPrimitives.ReadInt32LittleEndian(archive);
        var entries = new List<(int Id, int Start, int Size, string Path)>();
        var at = 4L;
        long total = 0;
        for (var i = 0; i < count; i++)
        {
            if (archive.Length - at < 16) return failed;
            int Next() { var value = BinaryPrimitives.ReadInt32LittleEndian(archive.AsSpan((int)at)); at += 4; return value; }
            var (id, start, size, pathLength) = (Next(), Next(), Next(), Next());
            if (pathLength < 0 || pathLength > archive.Length - at) return failed;
            var path = Encoding.UTF8.GetString(archive, (int)at, pathLength);
            at += pathLength;
            if (start < 0 || size < 0 || !IsSafePath(path) || entries.Any(e => e.Id == id)) return failed;
            total += size;
            if (total > int.MaxValue) return failed;
            entries.Add((id, start, size, path));
        }

        var files = new Dictionary<string, byte[]>();
        foreach (var (_, start, size, path) in entries)
        {
            var slash = path.LastIndexOf('/');
            var folders = slash < 0 ? [] : Prefixes(path[..slash]).ToArray();
            if (slash < 0 || folders.Any(f => files.ContainsKey(f) || dirLinks.Contains(f) || fileLinks.Contains(f)) || dirLinks.Contains(path)
                || files.Keys.Any(f => f.StartsWith(path + "/", StringComparison.Ordinal)))
                return new UpkModel(false, files, null, []);
            var available = (int)Math.Clamp(archive.Length - (long)start, 0, size);
            var data = archive.AsSpan(start > archive.Length ? archive.Length : start, available).ToArray();
            if (available < size) return new UpkModel(false, files, path, data);
            files[path] = data;
        }
        return new UpkModel(true, files, null, []);
    }

    /// <summary>Relative, with only plain components: nothing that could reach outside the output folder.</summary>
    private static bool IsSafePath(string path) =>
        path.Length > 0 && path[0] != '/' && !path.Contains('\\') && !path.Contains('\0')
        && path.Split('/').All(piece => piece.Length > 0 && piece is not ("." or ".."));

    private static IEnumerable<string> Prefixes(string folder)
    {
        for (var end = folder.IndexOf('/'); end >= 0; end = folder.IndexOf('/', end + 1)) yield return folder[..end];
        yield return folder;
    }
}
