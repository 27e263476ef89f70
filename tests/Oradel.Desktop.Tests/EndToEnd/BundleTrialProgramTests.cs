/*
 * Runs the program three times on one data folder, so what a run installs or rolls back is on disk
 * for the next. Version 2 installs and passes its trial, version 3 never loads and is rolled back,
 * and the last run must refuse version 3 without downloading it. Each check reads the program's
 * log or jsVersion.txt, and the order of publishing and running is the scenario itself.
 */
using Oradel.Desktop.Tests.Smoke;
using Oradel.DevServer;
using Oradel.DevServer.Bundle;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>The real program on its embedded back end: a published bundle whose page never loads is rolled back.</summary>
public sealed class BundleTrialProgramTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-trial-").FullName;
    private readonly string _data;

    public BundleTrialProgramTests()
    {
        _data = DesktopProgram.GrantStartupPermissions(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Publishes on the embedded back end's own data folder, as an operator's curl would while the program is not running.</summary>
    private async Task PublishAsync(string version, PublishFault fault)
    {
        // Disposed when the method ends, so this back end has stopped before the next Run starts
        // the program on the same folder.
        await using var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions { DataFolder = Path.Combine(_data, "devserver") });
        await backEnd.PublishBundleAsync(version, fault);
    }

    private string Run(int frames, params string[] settings)
    {
        var run = DesktopProgram.RunUnderXvfb(_folder, ["--frames", frames.ToString(), .. settings]);
        // Errors follow all of the output, so positions in the log show time order only within one
        // stream.
        var log = run.Output + run.Errors;
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{log}");
        return log;
    }

    private string InstalledVersion() => File.ReadAllText(Path.Combine(_data, "jsVersion.txt"));

    [Fact]
    public async Task A_bundle_whose_page_never_loads_is_rolled_back_with_a_toast_and_not_offered_again()
    {
        await PublishAsync("2", PublishFault.None);
        var first = Run(600);
        Assert.Contains("web bundle 2: its first start succeeded", first);
        Assert.Equal("2\n", InstalledVersion());

        await PublishAsync("3", PublishFault.NeverLoads);
        // Shortens the trial from its default of 15 s; the 900 frames must cover the install, the
        // wait and the reload.
        var second = Run(900, "--Update:TrialSeconds=3");
        Assert.Contains("jsVersion.txt written:3", second);
        Assert.Contains("web bundle 3 rolled back: its entry page had not loaded within 3 s; the bundle it replaced is back", second);
        var rolledBack = second.IndexOf("rolled back", StringComparison.Ordinal);
        // Searches from the roll-back onwards, as an earlier load must not count; a missing line
        // gives -1 and fails too.
        Assert.True(second.IndexOf("OnLoadComplete", rolledBack, StringComparison.Ordinal) > rolledBack, "the previous pages did not load after the roll-back");
        Assert.Equal("2\n", InstalledVersion());

        var third = Run(400);
        Assert.Contains("resourceVer 3 failed before; not offered again", third);
        Assert.DoesNotContain("DownloadFile Url ->", third);
        Assert.Contains("OnLoadComplete", third);
    }
}
