using System.Security.Cryptography;

namespace Oradel.Shell.Update;

/// <summary>
/// Assembles a new bundle in a staging folder from the installed bundle's files and the ones downloaded, each
/// checked against the manifest as it lands there, so staging holds exactly the manifest's files before it is
/// installed like an unpacked archive. Runs off the main thread.
/// </summary>
public static class DeltaAssembly
{
    /// <summary>Copies every installed file whose bytes the manifest lists into staging; returns the files still to download.</summary>
    public static List<ManifestFile> Reuse(string dataFolder, string staging, IReadOnlyList<ManifestFile> files)
    {
        var missing = new List<ManifestFile>();
        foreach (var file in files)
        {
            var installed = new FileInfo(dataFolder + "/" + file.Path);
            // Only the bundle's own files: a link would copy whatever it points at.
            if (installed.Exists && installed.LinkTarget is null && installed.Length == file.Size)
            {
                var target = staging + "/" + file.Path;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(installed.FullName, target);
                if (Matches(target, file)) continue;
                File.Delete(target);
            }
            missing.Add(file);
        }
        return missing;
    }

    /// <summary>Whether the file at <paramref name="path"/> has the size and SHA-256 the manifest lists.</summary>
    public static bool Matches(string path, ManifestFile file)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.SequentialScan);
        return stream.Length == file.Size && ArchiveDigest.Matches(SHA256.HashData(stream), file.Sha256);
    }

    /// <summary>Staging against the whole manifest: every file listed is there, nothing else is.</summary>
    public static void CheckWhole(string staging, IReadOnlyList<ManifestFile> files)
    {
        var listed = files.Select(f => f.Path).ToHashSet(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(staging, path).Replace(Path.DirectorySeparatorChar, '/');
            if (!listed.Remove(relative)) throw new InvalidDataException($"staging holds {relative}, which the manifest does not list");
        }
        if (listed.Count > 0) throw new InvalidDataException($"staging lacks {listed.First()}");
    }
}
