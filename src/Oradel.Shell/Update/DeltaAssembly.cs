using System.Runtime.InteropServices;
using System.Security.Cryptography;

namespace Oradel.Shell.Update;

/// <summary>
/// Assembles a new bundle in a staging folder from the installed bundle's files and the ones downloaded, each
/// checked against the manifest as it lands there, so staging holds exactly the manifest's files before it is
/// installed like an unpacked archive. A bundle assembled this way keeps a record of its files' digests, sizes
/// and times; an installed file the record vouches for (same digest, unchanged size and time) is taken without
/// reading it again. Runs off the main thread.
/// </summary>
public static class DeltaAssembly
{
    /// <summary>The record of an assembled bundle's files, inside it, so it moves with the bundle.</summary>
    public const string RecordName = ".files.txt";

    /// <summary>Links every installed file whose bytes the manifest lists into staging; returns the files still to download.</summary>
    public static List<ManifestFile> Reuse(string dataFolder, string staging, IReadOnlyList<ManifestFile> files)
    {
        var record = ReadRecord(dataFolder + "/" + WebBundleFolder.BundleFolder + "/" + RecordName);
        foreach (var folder in files.Select(f => Path.GetDirectoryName(staging + "/" + f.Path)!).Distinct()) Directory.CreateDirectory(folder);
        var reused = new bool[files.Count];
        // The files are independent: linking and checking them on all cores.
        Parallel.For(0, files.Count, i =>
        {
            var file = files[i];
            var installed = new FileInfo(dataFolder + "/" + file.Path);
            // Only the bundle's own files: a link would copy whatever it points at.
            if (!installed.Exists || installed.LinkTarget is not null || installed.Length != file.Size) return;
            var target = staging + "/" + file.Path;
            LinkOrCopy(installed.FullName, target);
            var vouched = record.TryGetValue(file.Path, out var known) && known == (file.Sha256, file.Size, installed.LastWriteTimeUtc.Ticks);
            if (vouched || Matches(target, file)) reused[i] = true;
            else File.Delete(target);
        });
        return files.Where((_, i) => !reused[i]).ToList();
    }

    /// <summary>
    /// Whether downloading the files still missing is quicker than the whole archive: one request per file costs
    /// more than the bytes once many files changed (half of a 10,000-file bundle took 1.6 times the archive's time).
    /// </summary>
    public static bool WorthIt(IReadOnlyCollection<ManifestFile> missing, IReadOnlyCollection<ManifestFile> files) =>
        missing.Count <= Math.Max(16, files.Count / 10);

    /// <summary>Writes the record of the staged bundle's files, once staging holds exactly the manifest's.</summary>
    private static void Record(string staging, IReadOnlyList<ManifestFile> files)
    {
        var ticks = new long[files.Count];
        Parallel.For(0, files.Count, i => ticks[i] = File.GetLastWriteTimeUtc(staging + "/" + files[i].Path).Ticks);
        using var writer = new StreamWriter(staging + "/" + WebBundleFolder.BundleFolder + "/" + RecordName);
        for (var i = 0; i < files.Count; i++)
            writer.WriteLine($"{files[i].Sha256} {files[i].Size} {ticks[i]} {files[i].Path}");
    }

    private static Dictionary<string, (string Sha256, long Size, long Ticks)> ReadRecord(string path)
    {
        var record = new Dictionary<string, (string, long, long)>(StringComparer.Ordinal);
        if (!File.Exists(path)) return record;
        foreach (var line in File.ReadLines(path))
        {
            var pieces = line.Split(' ', 4);
            if (pieces.Length == 4 && long.TryParse(pieces[1], out var size) && long.TryParse(pieces[2], out var ticks))
                record[pieces[3]] = (pieces[0], size, ticks);
        }
        return record;
    }

    // A second name for the same bytes costs no copy; nothing writes into an installed file, every update makes new ones.
    private static void LinkOrCopy(string from, string to)
    {
        if (OperatingSystem.IsWindows() || link(from, to) != 0) File.Copy(from, to);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int link(string existing, string added);

    /// <summary>Whether the file at <paramref name="path"/> has the size and SHA-256 the manifest lists.</summary>
    public static bool Matches(string path, ManifestFile file)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
        return stream.Length == file.Size && ArchiveDigest.Matches(SHA256.HashData(stream), file.Sha256);
    }

    /// <summary>Staging against the whole manifest: every file listed is there, nothing else is (but the record).</summary>
    private static void CheckWhole(string staging, IReadOnlyList<ManifestFile> files)
    {
        var listed = files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        listed.Add(WebBundleFolder.BundleFolder + "/" + RecordName);
        foreach (var path in Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(staging, path).Replace(Path.DirectorySeparatorChar, '/');
            if (!listed.Remove(relative)) throw new InvalidDataException($"staging holds {relative}, which the manifest does not list");
        }
        if (listed.Count > 0) throw new InvalidDataException($"staging lacks {listed.First()}");
    }

    /// <summary>The last steps before the install: the record written, then staging checked whole.</summary>
    public static void Finish(string staging, IReadOnlyList<ManifestFile> files)
    {
        Record(staging, files);
        CheckWhole(staging, files);
    }

    /// <summary>The reason a step of the update by changed files failed, or null when it succeeded; any other exception is a fault.</summary>
    public static string? Attempt(Action step)
    {
        try
        {
            step();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or CryptographicException)
        {
            return e.Message;
        }
    }
}
