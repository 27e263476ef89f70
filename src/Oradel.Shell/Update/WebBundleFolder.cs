using Oradel.Engine;

namespace Oradel.Shell.Update;

/// <summary>
/// The downloaded web bundle in the data folder. "StreamingAssets/" is only ever replaced whole:
/// an archive is unpacked into a staging folder beside it and moved in by renames, and the bundle
/// carries a copy of its version. The bundle it replaces is kept for the new one's first start
/// (<see cref="BundleTrial"/>). Wherever the process dies, <see cref="Recover"/> at the next start
/// leaves a complete bundle (the last one installed, or none, so the built-in one is used) and a
/// version file that names it.
/// </summary>
public static class WebBundleFolder
{
    public const string BundleFolder = "StreamingAssets";
    public const string VersionFileName = "jsVersion.txt";
    public const string EntryPage = "index.html";

    /// <summary>The bundle's own record of its version, so that it moves in together with the bundle.</summary>
    public const string VersionMarker = ".jsVersion.txt";

    /// <summary>The folder of downloaded archives: only the shell names files in it, and nothing in it outlives a start.</summary>
    public const string DownloadFolder = "Downloads";

    /// <summary>The update archive's place: a name the shell makes, never one that the server sends.</summary>
    public static string ArchivePath(string dataFolder) => dataFolder + "/" + DownloadFolder + "/web-bundle.upk";

    /// <summary>Deletes the update archive, and the download folder with it once nothing else is in it.</summary>
    public static void RemoveArchive(string dataFolder)
    {
        var folder = dataFolder + "/" + DownloadFolder;
        try
        {
            File.Delete(ArchivePath(dataFolder));
            if (Directory.Exists(folder) && !Directory.EnumerateFileSystemEntries(folder).Any())
                Directory.Delete(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ex:" + e.Message);
        }
    }

    internal const string StagingPrefix = BundleFolder + ".staging-";
    private static int runs;

    /// <summary>A new staging folder for one unpack run, once what earlier runs left is gone.</summary>
    public static string NewStaging(string dataFolder)
    {
        DeleteLeftovers(dataFolder);
        return dataFolder + "/" + StagingPrefix + Environment.ProcessId + "-" + Interlocked.Increment(ref runs);
    }

    /// <summary>
    /// Moves the bundle unpacked into <paramref name="staging"/> in place of the current one, which is
    /// kept aside for the new one's first start, then records <paramref name="version"/> in the version
    /// file. An archive without the entry page changes nothing.
    /// </summary>
    public static void Install(string dataFolder, string staging, string version)
    {
        var fresh = staging + "/" + BundleFolder;
        if (!File.Exists(fresh + "/" + EntryPage))
            throw new InvalidDataException($"the archive holds no {BundleFolder}/{EntryPage}");
        OradelManager.CreateModelVersionFile(fresh + "/" + VersionMarker, version);

        var live = dataFolder + "/" + BundleFolder;
        var aside = dataFolder + "/" + BundleTrial.PreviousFolder;
        var replaced = Directory.Exists(live) ? OradelManager.LoadFileModelVersion(dataFolder + "/" + VersionFileName).Trim() : null;
        BundleTrial.Begin(dataFolder, version, replaced);
        // An earlier trial's bundle: the one in place has loaded since, or Recover would have put it back.
        DeleteFolder(aside);
        // Between these two renames there is no bundle; Recover moves the old one back.
        if (replaced is not null)
        {
            Directory.Move(live, aside);
            Debug.Log("web bundle moved aside:" + aside);
        }
        Directory.Move(fresh, live);
        Debug.Log("web bundle moved in:" + live);
        OradelManager.CreateModelVersionFile(dataFolder + "/" + VersionFileName, version);
        Debug.Log("jsVersion.txt written:" + version);
        LogDropped(staging);
        DeleteFolder(staging);
    }

    /// <summary>Only the bundle folder is installed: whatever else the archive held is named in the log, not lost unseen.</summary>
    private static void LogDropped(string staging)
    {
        foreach (var file in Directory.EnumerateFiles(staging, "*", SearchOption.AllDirectories))
            Debug.Log("archive entry outside " + BundleFolder + "/ not installed: " + Path.GetRelativePath(staging, file));
    }

    /// <summary>
    /// Repairs what an update or a roll-back that died left: moves the old bundle back when it was moved
    /// aside and no new one followed, deletes staging folders and downloaded archives, ends a trial that
    /// no longer applies, and makes the version file name the bundle that is there. Failures are logged;
    /// the next start tries again.
    /// </summary>
    public static void Recover(string dataFolder)
    {
        try
        {
            if (!Directory.Exists(dataFolder)) return;
            var live = dataFolder + "/" + BundleFolder;
            BundleTrial.Recover(dataFolder);
            DeleteLeftovers(dataFolder);
            var downloads = dataFolder + "/" + DownloadFolder;
            if (Directory.Exists(downloads))
            {
                Directory.Delete(downloads, recursive: true);
                Debug.Log("downloaded archives removed:" + downloads);
            }
            RepairVersionFile(dataFolder, live);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ex:" + e.Message);
        }
    }

    private static void RepairVersionFile(string dataFolder, string live)
    {
        var versionFile = dataFolder + "/" + VersionFileName;
        var marker = live + "/" + VersionMarker;
        if (File.Exists(marker))
        {
            // The process died after the bundle moved in and before its version was written.
            var version = OradelManager.LoadFileModelVersion(marker);
            if (version == OradelManager.LoadFileModelVersion(versionFile)) return;
            OradelManager.CreateModelVersionFile(versionFile, version.TrimEnd('\n'));
            Debug.Log("jsVersion.txt repaired:" + version.TrimEnd('\n'));
        }
        else if (!File.Exists(live + "/" + EntryPage) && File.Exists(versionFile))
        {
            // A version without its bundle would open a missing page; without it the built-in one is used.
            File.Delete(versionFile);
            Debug.Log("jsVersion.txt removed: no bundle at " + live);
        }
    }

    private static void DeleteLeftovers(string dataFolder)
    {
        if (!Directory.Exists(dataFolder)) return;
        foreach (var folder in Directory.GetDirectories(dataFolder, StagingPrefix + "*"))
            Directory.Delete(folder, recursive: true);
    }

    // After a complete install a folder that will not go is only clutter: the next run or start removes it.
    private static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("ex:" + e.Message);
        }
    }
}
