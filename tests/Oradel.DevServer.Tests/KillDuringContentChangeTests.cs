/*
 * Kills the real command-line program partway through a change and inspects the data folder it
 * leaves. Each test builds a template folder, times one full run on a copy of it, then makes eight
 * trials on fresh copies, each killed after a larger share of that time. After a kill the database
 * must pass its integrity check and the content must match the old or the new state. A run that
 * ends before its kill is judged the same way.
 */
using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Oradel.DevServer.Catalogue;
using Oradel.DevServer.Files;
using Oradel.DevServer.Tests.Support;

namespace Oradel.DevServer.Tests;

/// <summary>
/// The command-line tools killed at points spread over their run: the catalogue, the published versions and the
/// unit files are as they were before, or as they are after, never half; and the next command works.
/// </summary>
public sealed class KillDuringContentChangeTests : IDisposable
{
    /// <summary>
    /// Must be at least 2, as Share divides by Trials - 1.
    /// </summary>
    private const int Trials = 8;
    private readonly TempFolder root = new();

    public void Dispose() => root.Dispose();

    private static Process Start(params string[] args)
    {
        // Uses the dotnet host that runs the tests if the variable names one, otherwise the dotnet
        // found on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Oradel.DevServer.dll"));
        foreach (var arg in args) start.ArgumentList.Add(arg);
        return Process.Start(start)!;
    }

    private static TimeSpan RunWhole(params string[] args)
    {
        // The clock includes the start of the process, as the wait in RunKilled does, so shares of
        // this time fit.
        var clock = Stopwatch.StartNew();
        using var process = Start(args);
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, process.StandardError.ReadToEnd());
        return clock.Elapsed;
    }

    /// <summary>Runs the command and kills it after the given share of an unkilled run; returns whether it ended by itself first.</summary>
    private static bool RunKilled(TimeSpan span, double share, params string[] args)
    {
        using var process = Start(args);
        var ended = process.WaitForExit(span * share);
        if (!ended) process.Kill(entireProcessTree: true);
        // Kill returns before the process is gone; waiting here ensures it no longer writes when
        // the files are examined.
        process.WaitForExit();
        return ended;
    }

    private static string CopyOf(string data, string to)
    {
        // Copies files only, so empty folders are left out. The target must not hold the same
        // files already, since File.Copy refuses to overwrite.
        foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(data, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    private static void AssertIntact(string data)
    {
        // Without pooling, disposing the connection really closes the database file, so this check
        // doesn't hold it open for the commands that follow.
        using var connection = new SqliteConnection($"Data Source={Path.Combine(data, CatalogueDb.FileName)};Pooling=False");
        connection.Open();
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
    }

    /// <summary>
    /// Spreads the kills evenly from 0.15 of the run for trial 0 to 0.95 for trial 7; trial 3 gets
    /// about 0.49.
    /// </summary>
    private static double Share(int trial) => 0.15 + 0.8 * trial / (Trials - 1);

    [Fact]
    public async Task A_publish_killed_at_any_point_leaves_the_versions_as_before_or_after()
    {
        var site = root.Combine("site");
        Directory.CreateDirectory(site);
        File.WriteAllText(Path.Combine(site, "index.html"), "<p>big</p>");
        // The fixed seed gives the same bytes in every run. Random data hardly compresses, so the
        // 200 files, 40 MB in all, keep the publish busy long enough to be hit.
        var noise = new Random(7);
        for (var i = 0; i < 200; i++)
        {
            var bytes = new byte[200_000];
            noise.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(site, $"asset-{i:000}.bin"), bytes);
        }
        var template = root.Combine("template");
        RunWhole("versions", "--data", template);
        // Publishes into a copy, so the template stays at its first state for the trials.
        var span = RunWhole("publish", site, "--data", CopyOf(template, root.Combine("reference")));

        for (var trial = 0; trial < Trials; trial++)
        {
            var data = CopyOf(template, root.Combine($"trial-{trial}"));
            var before = BundleVersions.List(CatalogueDb.Open(data));
            RunKilled(span, Share(trial), "publish", site, "--data", data);

            AssertIntact(data);
            var after = BundleVersions.List(CatalogueDb.Open(data));
            // An unchanged count means the old state, which must match in full. Otherwise version
            // 2 must be there, current, with a complete archive: 200 assets and index.html make
            // 201 entries.
            if (after.Count == before.Count)
                Assert.Equal(before, after);
            else
            {
                var added = Assert.Single(after, v => v.Version == 2);
                Assert.True(added.Current);
                Assert.Equal(201, PublishedArchive.Entries(File.ReadAllBytes(BundleArchive.PathIn(data, "2"))).Count);
            }
            // The next publish works whatever the kill left, and a start of the back end clears what it left.
            Assert.Equal(0, Cli.Run("publish", site, "--data", data).Code);
            // Starting and disposing the back end is enough to trigger the clearing.
            await using (await DevBackEnd.StartAsync(new() { DataFolder = data }))
                Assert.Empty(Directory.GetFileSystemEntries(data, "*.partial", SearchOption.AllDirectories));
        }
    }

    [Fact]
    public void A_unit_add_killed_at_any_point_leaves_the_unit_as_before_or_after()
    {
        // A large light map, so the check and the write take a while.
        var model = root.Combine("studio.glb");
        File.WriteAllBytes(model, OwnModels.StudioGlb(lightmapSize: 4096));
        var template = root.Combine("template");
        // Adds the unit once, so that the timed and the killed runs update an existing unit from
        // version 1 to 2.
        RunWhole("unit", "add", "K-1", "--model", model, "--data", template);
        var span = RunWhole("unit", "add", "K-1", "--model", model, "--name", "second", "--data", CopyOf(template, root.Combine("reference")));

        for (var trial = 0; trial < Trials; trial++)
        {
            var data = CopyOf(template, root.Combine($"trial-{trial}"));
            var before = UnitRows.Find(CatalogueDb.Open(data), "K-1")!;
            RunKilled(span, Share(trial), "unit", "add", "K-1", "--model", model, "--name", "second", "--data", data);

            AssertIntact(data);
            var after = UnitRows.Find(CatalogueDb.Open(data), "K-1")!;
            // Version and name must change together: either the whole old row, or version 2 with
            // the new name.
            if (after.Version == before.Version) Assert.Equal(before, after);
            else Assert.Equal((2, "second"), (after.Version, after.Name));
            // The unit's model, whichever it is, is there and whole.
            Assert.Equal(File.ReadAllBytes(model), File.ReadAllBytes(DataPath.Of(data, after.BundlePath)));
            Assert.Equal(0, Cli.Run("unit", "add", "K-1", "--model", model, "--data", data).Code);
        }
    }
}
