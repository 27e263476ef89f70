using Oradel.Engine;

namespace Oradel.Shell.Update;

/// <summary>
/// The first start of a newly installed downloaded bundle is a trial: the bundle it replaced stays in
/// "StreamingAssets.previous" until the new entry page has loaded once. A trial that fails puts the
/// previous bundle back (or none, so the built-in pages are used) and the version is not taken again.
/// The trial file names the version on trial and the version it replaced ("" for none).
/// </summary>
public static class BundleTrial
{
    public const string FileName = "bundleTrial.txt";
    public const string PreviousFolder = WebBundleFolder.BundleFolder + ".previous";

    private const string RollbackPrefix = WebBundleFolder.StagingPrefix + "rollback-";

    /// <summary>Written before a new bundle moves in, so that a start after any step knows what is under way.</summary>
    internal static void Begin(string dataFolder, string version, string? replaced) =>
        File.WriteAllText(Path.Combine(dataFolder, FileName), version + "\n" + (replaced ?? "") + "\n");

    /// <summary>The version whose first start is still to succeed, when the bundle in place is that version.</summary>
    public static string? Pending(string dataFolder) =>
        Read(dataFolder) is { } trial && InstalledVersion(dataFolder) == trial.Version ? trial.Version : null;

    /// <summary>The new bundle's page has loaded: it is kept, and the bundle it replaced goes.</summary>
    public static void Pass(string dataFolder)
    {
        if (Read(dataFolder) is not { } trial) return;
        try
        {
            File.Delete(Path.Combine(dataFolder, FileName));
            DeletePrevious(dataFolder);
            Debug.Log($"web bundle {trial.Version}: its first start succeeded; the bundle it replaced is deleted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ex:" + e.Message);
        }
    }

    /// <summary>
    /// Puts the replaced bundle back, or removes the new one when it replaced none, and makes "jsVersion.txt"
    /// name what is there. Each step leaves a state that <see cref="WebBundleFolder.Recover"/> completes.
    /// </summary>
    /// <returns>Whether a downloaded bundle is in place afterwards.</returns>
    public static bool RollBack(string dataFolder, string why)
    {
        if (Read(dataFolder) is not { } trial) return Directory.Exists(LivePath(dataFolder));
        var live = LivePath(dataFolder);
        var previous = Path.Combine(dataFolder, PreviousFolder);
        var discarded = Path.Combine(dataFolder, RollbackPrefix + Environment.ProcessId);
        var versionFile = Path.Combine(dataFolder, WebBundleFolder.VersionFileName);
        var restored = Directory.Exists(previous);
        Directory.Move(live, discarded);
        if (restored)
        {
            Directory.Move(previous, live);
            OradelManager.CreateModelVersionFile(versionFile, trial.Replaced.Length > 0 ? trial.Replaced : InstalledVersion(dataFolder) ?? "0");
        }
        else
        {
            File.Delete(versionFile);
        }
        File.Delete(Path.Combine(dataFolder, FileName));
        Directory.Delete(discarded, recursive: true);
        Debug.LogError($"web bundle {trial.Version} rolled back: {why}; "
                       + (restored ? "the bundle it replaced is back" : "the built-in pages are used"));
        FailedVersions.Remember(dataFolder, trial.Version, "its first start failed");
        return restored;
    }

    /// <summary>After a start that died at any step: a trial whose bundle is not the one in place is void.</summary>
    internal static void Recover(string dataFolder)
    {
        var live = LivePath(dataFolder);
        var previous = Path.Combine(dataFolder, PreviousFolder);
        if (!Directory.Exists(live) && Directory.Exists(previous))
        {
            // The new bundle never moved in, or a roll-back stopped half-way: the replaced one is what is left.
            Directory.Move(previous, live);
            Debug.Log("web bundle moved back:" + live);
        }
        if (Pending(dataFolder) is not null) return;
        File.Delete(Path.Combine(dataFolder, FileName));
        DeletePrevious(dataFolder);
    }

    private static void DeletePrevious(string dataFolder)
    {
        var previous = Path.Combine(dataFolder, PreviousFolder);
        if (Directory.Exists(previous)) Directory.Delete(previous, recursive: true);
    }

    private static string LivePath(string dataFolder) => Path.Combine(dataFolder, WebBundleFolder.BundleFolder);

    private static string? InstalledVersion(string dataFolder)
    {
        var marker = Path.Combine(LivePath(dataFolder), WebBundleFolder.VersionMarker);
        return File.Exists(marker) ? OradelManager.LoadFileModelVersion(marker).Trim() : null;
    }

    private static (string Version, string Replaced)? Read(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (!File.Exists(path)) return null;
        var lines = File.ReadAllLines(path);
        return lines.Length >= 2 && lines[0].Length > 0 ? (lines[0], lines[1]) : null;
    }
}
