/*
 * Drives an update for real in a helper process, kills it at a chosen point, and lets the app
 * start on the data folder it left. KillAt turns a point into the trigger passed to the helper,
 * and AssertDiedAt proves from the files on disk that the kill landed there. Only then does the
 * test launch the app in this process and check that files, version text and leftovers agree. Two
 * further tests cover a helper that runs to its end and a short series of random kills.
 */
using Oradel.Shell.Update;

namespace Oradel.Shell.Tests.Update;

/// <summary>An update in a process of its own, killed at each point of the install; then a fresh start here.</summary>
[Collection("Shell statics")]
public sealed class UpdateKillTests
{
    public enum Point { AfterTheDownload, DuringTheUnpack, AfterMovingTheOldBundleAside, AfterMovingTheNewBundleIn, AfterWritingTheVersion }

    /// <summary>
    /// The discard arm serves AfterWritingTheVersion, so a new Point needs an arm of its own or it
    /// would be killed there too.
    /// </summary>
    private static string KillAt(Point point) => point switch
    {
        Point.AfterTheDownload => "log:resourceName:",
        Point.DuringTheUnpack => "unpack",
        Point.AfterMovingTheOldBundleAside => "log:web bundle moved aside:",
        Point.AfterMovingTheNewBundleIn => "log:web bundle moved in:",
        _ => "log:jsVersion.txt written:",
    };

    /// <summary>The process died where it was meant to: what it left on disk shows that point.</summary>
    private static void AssertDiedAt(Point point, UpdateScene s)
    {
        var live = Path.Combine(s.DataFolder, WebBundleFolder.BundleFolder);
        var leftovers = BundleFiles.Leftovers(s.DataFolder);
        switch (point)
        {
            case Point.AfterTheDownload:
                Assert.True(File.Exists(s.SavedArchive));
                Assert.Empty(leftovers);
                break;
            case Point.DuringTheUnpack:
                // Assert.Single both demands exactly one leftover folder and returns its name. A
                // count from 1 to one less than the bundle's entries proves the unpack had begun
                // and not ended.
                var staged = Directory.EnumerateFiles(Path.Combine(s.DataFolder, Assert.Single(leftovers)), "*", SearchOption.AllDirectories).Count();
                Assert.InRange(staged, 1, s.Bundle.Count - 1);
                break;
            // Between the two moves there is no live bundle at all, so the next start has to put
            // one back.
            case Point.AfterMovingTheOldBundleAside:
                Assert.False(Directory.Exists(live));
                break;
            // The files are already those of 8 while the version text still says 7, because the
            // text is written after the move.
            case Point.AfterMovingTheNewBundleIn:
                BundleFiles.AssertInstalled(s.Bundle, s.DataFolder);
                Assert.Equal("7\n", BundleFiles.VersionText(s.DataFolder));
                break;
            case Point.AfterWritingTheVersion:
                Assert.Equal("8\n", BundleFiles.VersionText(s.DataFolder));
                // The earlier version stays on record here, since the new bundle has not yet had
                // its first start.
                Assert.Equal("7", BundleFiles.Previous(s.DataFolder));
                break;
        }
    }

    /// <summary>
    /// The move of the new bundle is the turning point: killed before it, the next start goes back
    /// to 7; killed after it, the start keeps 8, even where the version text still said 7.
    /// </summary>
    [Theory]
    [InlineData(Point.AfterTheDownload, "7")]
    [InlineData(Point.DuringTheUnpack, "7")]
    [InlineData(Point.AfterMovingTheOldBundleAside, "7")]
    [InlineData(Point.AfterMovingTheNewBundleIn, "8")]
    [InlineData(Point.AfterWritingTheVersion, "8")]
    public async Task A_process_killed_during_an_update_leaves_the_next_start_a_complete_bundle_and_its_version(Point point, string left)
    {
        // The many extra files give the unpack enough entries for a kill to fall between the first
        // and the last.
        await using var s = await UpdateScene.StartAsync("8", extraFiles: 2000);
        s.InstallEarlier("7");

        var run = await UpdateHelperProcess.RunAsync(s.DataFolder, new Uri(s.H.BackEnd.ApiHost).Authority, UpdateScene.BuiltIn, KillAt(point));

        // Checked before the disk, so a helper that ended by itself is reported with its output
        // and not as a puzzling file mismatch.
        Assert.True(run.Killed, $"the helper was not killed (exit {run.ExitCode}):\n{run.Output}\n{run.Errors}");
        AssertDiedAt(point, s);

        // A fresh start: the controller recovers the data folder before it reads the version file.
        s.Launch();
        s.H.RunUntil(() => s.H.TopPanel is not null, "the first panel");

        // For 8 the scene's own bundle is compared, because it holds the extra files and the gate
        // entry that a plain BundleFiles.Of("8") lacks.
        BundleFiles.AssertInstalled(left == "8" ? s.Bundle : BundleFiles.Of("7"), s.DataFolder);
        Assert.Equal(left + "\n", BundleFiles.VersionText(s.DataFolder));
        Assert.Empty(BundleFiles.Leftovers(s.DataFolder));
        Assert.False(File.Exists(s.SavedArchive), "the killed run's archive outlived the next start");
        if (left == "8")
        {
            Assert.Equal(UIPanelType.UIWebViewPanel, s.H.TopPanel);
            Assert.False(OradelManager.isloadLocalJS);
            return;
        }
        // The server's version still differs, so the update is offered again, and completes.
        Assert.Equal(UIPanelType.UIUpdatePanel, s.H.TopPanel);
        s.H.RunUntil(() => s.H.TopPanel == UIPanelType.UIWebViewPanel, "the web view after the update");
        s.AssertUpdated();
    }

    [Fact]
    public async Task An_update_in_a_process_of_its_own_that_is_not_killed_completes()
    {
        await using var s = await UpdateScene.StartAsync("8");
        s.InstallEarlier("7");

        var run = await UpdateHelperProcess.RunAsync(s.DataFolder, new Uri(s.H.BackEnd.ApiHost).Authority, UpdateScene.BuiltIn, "none");

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Output}\n{run.Errors}");
        s.AssertUpdated();
        // It ran through the new bundle's first start: nothing of the trial is left.
        Assert.Null(BundleFiles.Previous(s.DataFolder));
        Assert.False(File.Exists(Path.Combine(s.DataFolder, BundleTrial.FileName)));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Updates_killed_at_random_points_leave_a_complete_bundle_and_nothing_else(bool changedFiles)
    {
        var work = Directory.CreateTempSubdirectory("oradel-kill-trials-");
        try
        {
            var tally = await Oradel.Fuzz.KillTrials.RunAsync(3, 2026, work.FullName, _ => { }, changedFiles);

            Assert.True(tally.BrokenStarts + tally.Leftovers == 0, string.Join("\n", tally.Findings));
            // A run of no trials would also count zero broken starts and zero leftovers, so the
            // number of trials is checked too.
            Assert.Equal(3, tally.Trials);
            // Only a bundle assembled from its changed files keeps the record of their digests.
            Assert.Equal(changedFiles, File.Exists(Path.Combine(work.FullName, "data", WebBundleFolder.BundleFolder, DeltaAssembly.RecordName)));
        }
        finally { work.Delete(recursive: true); }
    }
}
