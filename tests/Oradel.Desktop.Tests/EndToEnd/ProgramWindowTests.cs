using Oradel.Desktop.Tests.Smoke;
using Oradel.Desktop.WebView;

namespace Oradel.Desktop.Tests.EndToEnd;

public sealed class ProgramWindowTests : IDisposable
{
    // The page's header colour, #1f4e79, and the background the window gives a view that cannot run.
    private static readonly (int R, int G, int B) Header = (0x1f, 0x4e, 0x79);
    private static readonly (int R, int G, int B) ProblemBackground = (250, 246, 240);
    private static readonly (int R, int G, int B) ProblemText = (120, 30, 20);
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-window-").FullName;

    public ProgramWindowTests()
    {
        DesktopProgram.GrantStartupPermissions(_folder);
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
        // Right of the header's texts, below the status bar strip, which has a strip of its own between the clock and the battery.
        AssertMostly(Header, 300, 30, 440, 85, "the page's header");
        AssertMostly(Screenshot.Bytes(DesktopStatusBar.OpaqueColor), 120, 0, 330, (int)DesktopStatusBar.Height, "the status bar strip");
    }

    [Fact]
    public void The_first_frame_is_the_launch_screen_with_the_ellipsis_drawn_whole()
    {
        var run = DesktopProgram.RunUnderXvfb(_folder, "--frames", "1", "--screenshot", "out.png");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{(run.Errors + run.Output)}");
        var shot = new Screenshot(Path.Combine(_folder, "out.png"));
        var background = (LaunchScreen.Background.R, LaunchScreen.Background.G, LaunchScreen.Background.B);
        bool Ink(int x, int y) => Screenshot.Distance(shot.At(x, y), background) > 150;
        var title = (int)(shot.Height * LaunchScreen.TitleAt);
        Assert.True(Enumerable.Range(0, shot.Width).Count(x => Ink(x, title)) > 20, "the app's name is drawn");

        // "Loading…": the last character's ink sits on the baseline, where a "?" in its place would reach up to the letters' tops.
        var middle = (int)(shot.Height * LaunchScreen.CaptionAt);
        var rows = Enumerable.Range(middle - 20, 40).Where(y => Enumerable.Range(0, shot.Width).Any(x => Ink(x, y))).ToList();
        var columns = Enumerable.Range(0, shot.Width).Where(x => rows.Any(y => Ink(x, y))).ToList();
        var (top, bottom, right) = (rows.Min(), rows.Max(), columns.Max());
        var lastGlyph = Enumerable.Range(right - 6, 7).SelectMany(x => rows.Where(y => Ink(x, y))).ToList();
        Assert.True(lastGlyph.Min() > top + (bottom - top) / 2, $"the last character reaches row {lastGlyph.Min()} of rows {top}-{bottom}: not an ellipsis");
        // Three dots: through the middle of the last dot, three separate runs of ink across the last character.
        var width = (int)(LaunchScreen.CaptionSize * 0.75f);
        var dotMiddle = (lastGlyph.Min() + lastGlyph.Max()) / 2;
        var across = Enumerable.Range(right - width, width + 1).Select(x => Ink(x, dotMiddle)).ToList();
        var runs = across.Where((ink, i) => ink && (i == 0 || !across[i - 1])).Count();
        Assert.True(runs == 3, $"{runs} runs of ink across the last character: {string.Concat(across.Select(ink => ink ? '#' : '.'))}");
    }

    [Fact]
    public void Without_chromium_the_window_and_the_log_say_what_is_missing_and_the_program_runs_on()
    {
        var run = DesktopProgram.RunUnderXvfb(_folder, "--frames", "240", "--screenshot", "out.png", "--Desktop:ChromiumPath=/no/such/chromium");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{(run.Errors + run.Output)}");
        Assert.Contains("webview: Chromium was not found at the configured path '/no/such/chromium'. Install it with: sudo apt-get install chromium", (run.Errors + run.Output));
        Assert.Contains("url:file://", (run.Errors + run.Output));
        AssertMostly(ProblemBackground, 10, 600, 440, 790, "the notice in place of the page");
        // The notice's text starts its margin below the page's top, which lies below the status bar.
        var shot = new Screenshot(Path.Combine(_folder, "out.png"));
        var firstTextRow = Enumerable.Range(0, 200).First(y => Enumerable.Range(0, shot.Width).Any(x => Screenshot.Distance(shot.At(x, y), ProblemText) <= 60));
        var pageTop = (int)DesktopStatusBar.Height;
        Assert.InRange(firstTextRow, pageTop + WebViewLayer.MessageMargin, pageTop + WebViewLayer.MessageMargin + WebViewLayer.MessageFontSize / 2);
    }

    private void AssertMostly((int R, int G, int B) colour, int left, int top, int right, int bottom, string what)
    {
        var region = new Screenshot(Path.Combine(_folder, "out.png")).Region(left, top, right, bottom).ToList();
        var matching = region.Count(p => Screenshot.Distance(p, colour) <= 24);
        Assert.True(matching > region.Count * 0.8, $"only {matching} of {region.Count} pixels of {what} show {colour}");
    }
}
