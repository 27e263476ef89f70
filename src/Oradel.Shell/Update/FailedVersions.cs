using Oradel.Engine;

namespace Oradel.Shell.Update;

/// <summary>
/// Web bundle versions whose download, check, unpack or first start failed, kept in the data folder so
/// that start-up does not offer the same broken version again; the server's next version is offered as usual.
/// </summary>
public static class FailedVersions
{
    public const string FileName = "failedVersions.txt";

    public static bool Contains(string dataFolder, string version) => Read(dataFolder).Contains(version.Trim());

    /// <summary>Remembers <paramref name="version"/>; a failure to write is logged, as the next start only offers it again.</summary>
    public static void Remember(string dataFolder, string version, string why)
    {
        version = version.Trim();
        Debug.LogError($"web bundle {version} failed: {why}; it is not offered again");
        try
        {
            var versions = Read(dataFolder);
            if (!versions.Add(version)) return;
            var path = Path.Combine(dataFolder, FileName);
            var partial = path + ".partial";
            File.WriteAllLines(partial, versions.Order(StringComparer.Ordinal));
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ex:" + e.Message);
        }
    }

    private static HashSet<string> Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            return File.Exists(path) ? File.ReadAllLines(path).Select(l => l.Trim()).Where(l => l.Length > 0).ToHashSet() : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ex:" + e.Message);
            return [];
        }
    }
}
