using Oradel.DevServer.Packing;

namespace Oradel.DevServer.Bundle;

/// <summary>
/// The demo front end as the downloadable web bundle of one version: its files under
/// "StreamingAssets/", the folder the shell opens its downloaded pages from, with
/// bundle-info.js naming the bundle as the downloaded one of that version.
/// </summary>
public static class DemoBundle
{
    public const string EntryFolder = "StreamingAssets";
    public const string InfoFile = "bundle-info.js";

    /// <summary>The demo front end, copied beside the program at build time.</summary>
    public static string SiteFolder => Path.Combine(AppContext.BaseDirectory, "DemoSite");

    /// <summary>The version is integer text (checked by the caller), so it needs no escaping here.</summary>
    public static string BundleInfo(string version) =>
        $"window.BUNDLE_INFO = {{ kind: \"downloaded\", version: \"{version}\" }};\n";

    /// <param name="alter">Changes the bundle's folder before it is packed, for publishing a bad bundle on purpose.</param>
    public static void Pack(string siteFolder, string version, string archivePath, Action<string>? alter = null)
    {
        if (!BundleVersion.IsValid(version))
            throw new ArgumentException($"bundle version must be {BundleVersion.Rule}: \"{version}\"", nameof(version));
        if (!File.Exists(Path.Combine(siteFolder, "index.html")))
            throw new FileNotFoundException($"no demo front end at {siteFolder}: index.html is missing");
        var work = Directory.CreateTempSubdirectory("oradel-bundle-");
        try
        {
            var root = Path.Combine(work.FullName, EntryFolder);
            CopyTree(siteFolder, root);
            File.WriteAllText(Path.Combine(root, InfoFile), BundleInfo(version));
            alter?.Invoke(root);
            Directory.CreateDirectory(Path.GetDirectoryName(archivePath)!);
            UpkPacker.Pack(work.FullName, archivePath);
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
