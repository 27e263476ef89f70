using System.Text;
using Oradel.DevServer.Packing;
using Oradel.Shell.Update;

namespace Oradel.Shell.Tests.Update;

/// <summary>Small web bundles that name their version, on disk and as archives.</summary>
internal static class BundleFiles
{
    /// <summary>The files of one version's bundle, by entry path; <paramref name="extraFiles"/> make its unpack take longer.</summary>
    public static Dictionary<string, byte[]> Of(string version, int extraFiles = 0)
    {
        var files = new Dictionary<string, byte[]>
        {
            ["StreamingAssets/index.html"] = Encoding.UTF8.GetBytes($"<html><body>bundle {version}</body></html>"),
            ["StreamingAssets/bundle-info.js"] = Encoding.UTF8.GetBytes($"window.BUNDLE_INFO = {{ kind: \"downloaded\", version: \"{version}\" }};\n"),
            // Spans several 1024-byte chunks, so progress is reported within one file.
            ["StreamingAssets/js/app-" + version + ".js"] = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat($"console.log('{version}');\n", 400))),
        };
        for (var i = 0; i < extraFiles; i++)
            files[$"StreamingAssets/more/{i % 37}/file-{i}.txt"] = Encoding.UTF8.GetBytes(new string((char)('a' + i % 26), 1500 + i % 700));
        return files;
    }

    public static void WriteTree(string root, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (path, bytes) in files)
        {
            var target = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
        }
    }

    /// <summary>Packs the files with the server-side packer into an archive at <paramref name="archivePath"/>.</summary>
    public static void Pack(IReadOnlyDictionary<string, byte[]> files, string archivePath)
    {
        var work = Directory.CreateTempSubdirectory("oradel-bundle-src-").FullName;
        try
        {
            WriteTree(work, files);
            Directory.CreateDirectory(Path.GetDirectoryName(archivePath)!);
            UpkPacker.Pack(work, archivePath);
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>What the data folder's bundle holds, by entry path, without its version marker and the record of an assembled bundle.</summary>
    public static Dictionary<string, byte[]> Installed(string dataFolder)
    {
        var live = Path.Combine(dataFolder, WebBundleFolder.BundleFolder);
        if (!Directory.Exists(live)) return new();
        return Directory.EnumerateFiles(live, "*", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(f) is not (WebBundleFolder.VersionMarker or DeltaAssembly.RecordName))
            .ToDictionary(f => Path.GetRelativePath(dataFolder, f).Replace('\\', '/'), File.ReadAllBytes);
    }

    public static void AssertInstalled(IReadOnlyDictionary<string, byte[]> expected, string dataFolder)
    {
        var installed = Installed(dataFolder);
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), installed.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, bytes) in expected)
            Assert.True(bytes.AsSpan().SequenceEqual(installed[path]), $"{path} is not the bundle's file");
    }

    /// <summary>
    /// The folders beside the bundle that an install uses while it runs; the bundle it replaced, kept for
    /// the new one's first start, is not one of them (see <see cref="Previous"/>).
    /// </summary>
    public static string[] Leftovers(string dataFolder) =>
        Directory.GetDirectories(dataFolder).Select(Path.GetFileName)
            .Where(n => n!.StartsWith(WebBundleFolder.BundleFolder + ".") && n != BundleTrial.PreviousFolder).ToArray()!;

    /// <summary>The version of the replaced bundle kept for a trial, or null when none is kept.</summary>
    public static string? Previous(string dataFolder)
    {
        var marker = Path.Combine(dataFolder, BundleTrial.PreviousFolder, WebBundleFolder.VersionMarker);
        return File.Exists(marker) ? File.ReadAllText(marker).Trim() : Directory.Exists(Path.Combine(dataFolder, BundleTrial.PreviousFolder)) ? "" : null;
    }

    public static string VersionText(string dataFolder) => OradelManager.LoadFileModelVersion(Path.Combine(dataFolder, WebBundleFolder.VersionFileName));
}
