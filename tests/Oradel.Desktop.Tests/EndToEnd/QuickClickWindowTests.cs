namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>A quick click on a page that has been still for a while: the window ticks slowly then, and a press let go within one slow tick was lost.</summary>
public sealed class QuickClickWindowTests : IDisposable
{
    private const int Clicks = 8;
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-quick-click-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Each_quick_click_on_a_still_page_lands()
    {
        using var window = new ProgramOnScreen(_folder, "--frames", "100000");
        window.WaitFor("OnLoadComplete");
        await using var browser = await ProgramBrowser.ConnectAsync(Path.Combine(_folder, "oradel"));
        var (x, y) = await browser.PointInWindowAsync(window, "btn-meset");
        window.Xdotool("mousemove", "--window", window.Window, x.ToString(), y.ToString());
        // The page's start-up greeting and the status bar's first seconds keep the window drawing.
        Thread.Sleep(6000);

        for (var i = 0; i < Clicks; i++)
        {
            // Long enough at rest for the window to tick slowly again, then a press as short as a quick hand's.
            Thread.Sleep(700);
            window.Xdotool("mousedown", "1");
            Thread.Sleep(60);
            window.Xdotool("mouseup", "1");
        }

        var calls = "";
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end && (calls = await CallsAsync(browser)) != Clicks.ToString()) await Task.Delay(100);
        Assert.Equal(Clicks.ToString(), calls);
    }

    private static Task<string> CallsAsync(ProgramBrowser browser) =>
        browser.Page.EvaluateExpressionAsync<string>("document.getElementById('answer-Settings-setSize').dataset.calls || '0'");
}
