/*
 * Exercises the installation of an unpacked web bundle and the recovery after a process died
 * part-way, on real files in a temporary data folder. A test stages a bundle, lets
 * WebBundleFolder.Install move it in, or builds a half-finished state by hand and calls Recover,
 * then compares the folder with the expected bundle. Three things have to agree afterwards: the
 * live bundle, the version file beside it, and the trial record that keeps the old bundle until
 * the new one has passed its first start.
 */
using Oradel.Shell.Update;

namespace Oradel.Shell.Tests.Update;

[Collection("Shell statics")]
public sealed class WebBundleFolderTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("oradel-bundle-").FullName;

    /// <summary>
    /// A recursive delete throws when the folder is missing, so a test must leave the data folder
    /// itself in place.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    private string Live => Path.Combine(_data, WebBundleFolder.BundleFolder);

    /// <summary>A staging folder holding an unpacked bundle, as an unpack run leaves it.</summary>
    private string Staged(IReadOnlyDictionary<string, byte[]> files)
    {
        // NewStaging deletes the staging folder of an earlier call, so only the latest result of
        // this method can be installed.
        var staging = WebBundleFolder.NewStaging(_data);
        BundleFiles.WriteTree(staging, files);
        return staging;
    }

    /// <summary>An earlier update whose first start succeeded.</summary>
    private void InstalledBefore(string version)
    {
        // Install alone leaves the version waiting for its first start; Pass settles it, so a test
        // begins with no trial open.
        WebBundleFolder.Install(_data, Staged(BundleFiles.Of(version)), version);
        BundleTrial.Pass(_data);
    }

    [Fact]
    public void An_install_into_an_empty_data_folder_leaves_the_bundle_and_its_version_and_nothing_else()
    {
        var bundle = BundleFiles.Of("8");

        WebBundleFolder.Install(_data, Staged(bundle), "8");

        BundleFiles.AssertInstalled(bundle, _data);
        Assert.Equal("8\n", BundleFiles.VersionText(_data));
        Assert.Equal("8\n", File.ReadAllText(Path.Combine(Live, WebBundleFolder.VersionMarker)));
        Assert.Empty(BundleFiles.Leftovers(_data));
    }

    [Fact]
    public void Entries_outside_the_bundle_folder_are_not_installed_and_each_is_named_in_the_log()
    {
        var bundle = BundleFiles.Of("8");
        // StreamingAssets.txt shares the folder's name but not the slash, which catches a check
        // that compares only the bare prefix. The nested entry has to be logged with its full
        // path.
        var staging = Staged(new Dictionary<string, byte[]>(bundle) { ["other/x.txt"] = [1], ["loose/a/b.bin"] = [2], ["StreamingAssets.txt"] = [3] });
        var log = new List<string>();
        // Debug.Logged is a static event, so the handler is removed in the finally block even when
        // Install throws. The lock keeps the list intact should messages arrive from several
        // threads.
        void Note(string message, Oradel.Engine.LogLevel _) { lock (log) log.Add(message); }
        Oradel.Engine.Debug.Logged += Note;
        try { WebBundleFolder.Install(_data, staging, "8"); }
        finally { Oradel.Engine.Debug.Logged -= Note; }

        BundleFiles.AssertInstalled(bundle, _data);
        // Split takes the entry name after the colon. The ordinal sort makes the result
        // independent of the order in which the folders are walked, and puts the capital S before
        // the small letters.
        Assert.Equal(
            ["StreamingAssets.txt", "loose/a/b.bin", "other/x.txt"],
            log.Where(l => l.StartsWith("archive entry outside StreamingAssets/ not installed: ")).Select(l => l.Split(": ")[1]).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_start_removes_downloaded_archives_that_an_earlier_run_left()
    {
        var downloads = Path.Combine(_data, WebBundleFolder.DownloadFolder);
        Directory.CreateDirectory(downloads);
        File.WriteAllBytes(WebBundleFolder.ArchivePath(_data), new byte[1000]);
        // A partial download lies beside the finished archive, and the whole folder has to go
        // while the installed version 7 stays as it is.
        File.WriteAllBytes(Path.Combine(downloads, ".download-1-1.part"), new byte[10]);
        InstalledBefore("7");

        WebBundleFolder.Recover(_data);

        Assert.False(Directory.Exists(downloads));
        BundleFiles.AssertInstalled(BundleFiles.Of("7"), _data);
    }

    [Fact]
    public void An_install_replaces_the_bundle_whole_so_no_file_of_the_old_one_stays()
    {
        InstalledBefore("7");
        var bundle = BundleFiles.Of("8");

        WebBundleFolder.Install(_data, Staged(bundle), "8");

        BundleFiles.AssertInstalled(bundle, _data);
        // Copying version 8 over version 7 would leave this file behind, because its name carries
        // the old version.
        Assert.False(File.Exists(Path.Combine(Live, "js", "app-7.js")));
        Assert.Equal("8\n", BundleFiles.VersionText(_data));
        Assert.Empty(BundleFiles.Leftovers(_data));
        // The old bundle is still on disk as the fallback for the trial of 8, and Leftovers does
        // not count it.
        Assert.Equal("7", BundleFiles.Previous(_data));
        Assert.Equal("8", BundleTrial.Pending(_data));
    }

    [Fact]
    public void An_archive_without_the_entry_page_changes_nothing()
    {
        InstalledBefore("7");
        var bundle = BundleFiles.Of("8");
        bundle.Remove("StreamingAssets/index.html");

        // The check for index.html has to come before anything is moved, since version 7 must
        // still be live after the exception.
        Assert.Throws<InvalidDataException>(() => WebBundleFolder.Install(_data, Staged(bundle), "8"));

        BundleFiles.AssertInstalled(BundleFiles.Of("7"), _data);
        Assert.Equal("7\n", BundleFiles.VersionText(_data));
    }

    [Fact]
    public void A_new_staging_folder_removes_what_an_earlier_run_left()
    {
        var first = Staged(BundleFiles.Of("8"));

        var second = WebBundleFolder.NewStaging(_data);

        Assert.NotEqual(first, second);
        Assert.False(Directory.Exists(first));
    }

    /// <summary>The states an install passes through, as a process that died there leaves them.</summary>
    public enum DiedAt { BeforeAnyUpdate, DuringUnpack, AfterMovingTheOldBundleAside, AfterMovingTheNewBundleIn, AfterWritingTheVersion }

    /// <summary>
    /// Repeats the steps of an install by hand and stops at the given point, so the order here has
    /// to follow the order in Install. Stopping after the old bundle is moved aside, for example,
    /// leaves no live bundle, a complete version 8 in staging, a trial record naming 8 and 7, and a
    /// version file that still says 7.
    /// </summary>
    private void LeaveStateOf(DiedAt point)
    {
        InstalledBefore("7");
        if (point == DiedAt.BeforeAnyUpdate) return;
        var staging = WebBundleFolder.NewStaging(_data);
        var bundle = BundleFiles.Of("8");
        if (point == DiedAt.DuringUnpack)
        {
            BundleFiles.WriteTree(staging, bundle.Take(2).ToDictionary());
            return;
        }
        BundleFiles.WriteTree(staging, bundle);
        var fresh = Path.Combine(staging, WebBundleFolder.BundleFolder);
        OradelManager.CreateModelVersionFile(Path.Combine(fresh, WebBundleFolder.VersionMarker), "8");
        // The new version comes first and the one it replaces second. The record exists before
        // either move, so both later states can be told from a plain installation.
        File.WriteAllText(Path.Combine(_data, BundleTrial.FileName), "8\n7\n");
        Directory.Move(Live, Path.Combine(_data, BundleTrial.PreviousFolder));
        if (point == DiedAt.AfterMovingTheOldBundleAside) return;
        Directory.Move(fresh, Live);
        if (point == DiedAt.AfterMovingTheNewBundleIn) return;
        OradelManager.CreateModelVersionFile(Path.Combine(_data, WebBundleFolder.VersionFileName), "8");
    }

    /// <summary>
    /// The move of the new bundle into place is the turning point. Before it, recovery goes back to
    /// 7 and drops the trial; after it, 8 stays, even where the version file still says 7 and has
    /// to be rewritten.
    /// </summary>
    [Theory]
    [InlineData(DiedAt.BeforeAnyUpdate, "7", null)]
    [InlineData(DiedAt.DuringUnpack, "7", null)]
    [InlineData(DiedAt.AfterMovingTheOldBundleAside, "7", null)]
    [InlineData(DiedAt.AfterMovingTheNewBundleIn, "8", "7")]
    [InlineData(DiedAt.AfterWritingTheVersion, "8", "7")]
    public void Recovery_leaves_one_complete_bundle_and_the_version_that_names_it(DiedAt point, string version, string? keptForTrial)
    {
        LeaveStateOf(point);

        WebBundleFolder.Recover(_data);

        BundleFiles.AssertInstalled(BundleFiles.Of(version), _data);
        Assert.Equal(version + "\n", BundleFiles.VersionText(_data));
        Assert.Empty(BundleFiles.Leftovers(_data));
        // A new bundle that moved in still has its first start to pass, with the old one kept for it.
        Assert.Equal(keptForTrial, BundleFiles.Previous(_data));
        Assert.Equal(keptForTrial is null ? null : version, BundleTrial.Pending(_data));
    }

    [Fact]
    public void A_version_file_without_a_bundle_is_removed_so_the_built_in_bundle_is_used()
    {
        // Only the version file is created, with no bundle folder. The expected 0 is also what the
        // helper reports on a device without any download.
        OradelManager.CreateModelVersionFile(Path.Combine(_data, WebBundleFolder.VersionFileName), "7");

        WebBundleFolder.Recover(_data);

        Assert.Equal("0", BundleFiles.VersionText(_data));
    }

    [Fact]
    public void A_bundle_without_a_version_marker_and_its_version_file_are_left_alone()
    {
        // The entries begin with StreamingAssets/, so writing them straight into the data folder
        // creates a live bundle without a marker.
        BundleFiles.WriteTree(_data, BundleFiles.Of("5"));
        OradelManager.CreateModelVersionFile(Path.Combine(_data, WebBundleFolder.VersionFileName), "5");

        WebBundleFolder.Recover(_data);

        BundleFiles.AssertInstalled(BundleFiles.Of("5"), _data);
        Assert.Equal("5\n", BundleFiles.VersionText(_data));
    }

    [Fact]
    public void Recovery_of_a_data_folder_that_does_not_exist_does_nothing()
    {
        var missing = Path.Combine(_data, "missing");

        WebBundleFolder.Recover(missing);

        Assert.False(Directory.Exists(missing));
    }
}
