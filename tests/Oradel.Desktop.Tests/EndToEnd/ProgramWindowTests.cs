using System.Text.Json;
using Oradel.Desktop.Tests.Smoke;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

public sealed class ProgramWindowTests : IDisposable
{
    // The page's header colour, #1f4e79.
    private static readonly (int R, int G, int B) Header = (0x1f, 0x4e, 0x79);
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_program_shows_the_demo_page_in_its_window_logs_its_load_and_greets_it()
    {
        // Answered before, so no prompt lies over the page.
        var data = Directory.CreateDirectory(Path.Combine(_folder, "oradel")).FullName;
        var answers = OradelManager.StartupPermissions.ToDictionary(p => p.permissionValue, _ => true);
        File.WriteAllText(Path.Combine(data, PermissionStore.FileName), JsonSerializer.Serialize(answers));

        var run = ProgramOnOwnDisplay.Run(_folder, "--frames", "900", "--screenshot", "out.png");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        var log = run.Output;
        Assert.DoesNotContain("webview: Chromium", log);
        Assert.Contains("url:file://", log);
        Assert.Contains("/StreamingAssets/js/index.html", log);
        Assert.Contains("OnLoadComplete", log);
        Assert.Contains("send_js_fn:window.App.setIsApp('app');", log);
        Assert.True(log.IndexOf("OnLoadComplete", StringComparison.Ordinal) < log.IndexOf("send_js_fn:", StringComparison.Ordinal));

        var shot = new Screenshot(Path.Combine(_folder, "out.png"));
        // Right of the header's texts, below the status bar strip.
        var header = shot.Region(300, 30, shot.Width - 10, 85).ToList();
        var blue = header.Count(p => Screenshot.Distance(p, Header) <= 24);
        Assert.True(blue > header.Count * 0.8, $"only {blue} of {header.Count} pixels of the header band show the page's header colour");
    }
}
