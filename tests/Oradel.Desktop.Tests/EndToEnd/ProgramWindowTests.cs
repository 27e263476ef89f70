using System.Text.Json;
using Oradel.Desktop.Tests.Smoke;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

public sealed class ProgramWindowTests : IDisposable
{
    // The page's header colour, #1f4e79, and the background the window gives a view that cannot run.
    private static readonly (int R, int G, int B) Header = (0x1f, 0x4e, 0x79);
    private static readonly (int R, int G, int B) ProblemBackground = (250, 246, 240);
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-window-").FullName;

    public ProgramWindowTests()
    {
        // Answered before, so no prompt lies over the page.
        var data = Directory.CreateDirectory(Path.Combine(_folder, "oradel")).FullName;
        var answers = OradelManager.StartupPermissions.ToDictionary(p => p.permissionValue, _ => true);
        File.WriteAllText(Path.Combine(data, PermissionStore.FileName), JsonSerializer.Serialize(answers));
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_program_shows_the_demo_page_in_its_window_logs_its_load_and_greets_it()
    {
        var run = DesktopProgram.RunUnderXvfb(_folder, "--frames", "900", "--screenshot", "out.png", "--Desktop:DebugLog=true");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{(run.Errors + run.Output)}");
        var log = run.Errors + run.Output;
        Assert.DoesNotContain("webview: Chromium", log);
        Assert.Contains("url:file://", log);
        Assert.Contains("/StreamingAssets/js/index.html", log);
        Assert.Contains("OnLoadComplete", log);
        Assert.Contains("send_js_fn:window.App.setIsApp('app');", log);
        Assert.True(log.IndexOf("OnLoadComplete", StringComparison.Ordinal) < log.IndexOf("send_js_fn:", StringComparison.Ordinal));
        // The moment the benchmarks time: the loaded page's first picture in the window, after the load.
        Assert.Matches(@"\[debug\] \+\d+ ms webview: first page picture drawn", log);
        Assert.True(log.IndexOf("OnLoadComplete", StringComparison.Ordinal) < log.IndexOf("first page picture drawn", StringComparison.Ordinal));
        // Right of the header's texts, below the status bar strip.
        AssertMostly(Header, 300, 30, 440, 85, "the page's header");
    }

    [Fact]
    public void Without_chromium_the_window_and_the_log_say_what_is_missing_and_the_program_runs_on()
    {
        var run = DesktopProgram.RunUnderXvfb(_folder, "--frames", "240", "--screenshot", "out.png", "--Desktop:ChromiumPath=/no/such/chromium");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{(run.Errors + run.Output)}");
        Assert.Contains("webview: Chromium was not found at the configured path '/no/such/chromium'. Install it with: sudo apt-get install chromium", (run.Errors + run.Output));
        Assert.Contains("url:file://", (run.Errors + run.Output));
        AssertMostly(ProblemBackground, 10, 600, 440, 790, "the notice in place of the page");
    }

    private void AssertMostly((int R, int G, int B) colour, int left, int top, int right, int bottom, string what)
    {
        var region = new Screenshot(Path.Combine(_folder, "out.png")).Region(left, top, right, bottom).ToList();
        var matching = region.Count(p => Screenshot.Distance(p, colour) <= 24);
        Assert.True(matching > region.Count * 0.8, $"only {matching} of {region.Count} pixels of {what} show {colour}");
    }
}
