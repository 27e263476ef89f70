/*
 * Starts the real program in a temporary folder, drives its page through an attached browser
 * connection, and checks the outcome from both sides. Page answers are polled with WaitForAsync,
 * while log lines, files and pixels are awaited through the window object. The steps build on each
 * other: the page must have loaded before the browser attaches, and the ten taps only mean
 * something once the new window's page has answered.
 */
namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>The demo page's new window and download in the real window: taps keep working after a new window, a download lands with a toast.</summary>
public sealed class WebPageWindowTests : IDisposable
{
    private static readonly (int R, int G, int B) Toast = (51, 51, 51);
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-web-page-window-").FullName;

    /// <summary>
    /// Runs after the test method, when its using declarations have already closed the browser
    /// connection and the program that work in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task After_a_new_window_ten_taps_all_land_and_a_download_lands_in_Downloads_with_a_toast()
    {
        using var window = new ProgramOnScreen(_folder, "--frames", "100000");
        window.WaitFor("OnLoadComplete");
        window.FindWindow();
        var (width, height) = window.Size();
        await using var browser = await ProgramBrowser.ConnectAsync(Path.Combine(_folder, "oradel"));

        await browser.TapAsync(window, "btn-window-own");
        window.WaitFor("webview: a new window of the app's page loads in the view");
        await WaitForAsync(async () => (await browser.TextOfAsync("browser-answer")).StartsWith("This page was asked for in a new window"), "the page's answer");
        // The page counts the answers in data-calls, read as '0' until the first one. The wait
        // wants exactly 10, so a lost tap and a doubled one both end in the timeout.
        for (var i = 0; i < 10; i++) await browser.TapAsync(window, "btn-meset");
        var answers = "";
        await WaitForAsync(async () => (answers = await browser.Page.EvaluateExpressionAsync<string>("document.getElementById('answer-Settings-setSize').dataset.calls || '0'")) == "10",
            () => $"ten answers to ten taps ({answers} came)");
        Assert.Equal(1, await browser.PageCountAsync());
        // The size counts the model cache alone, none yet, not the web view's profile beside it.
        Assert.Equal("0B", await browser.TextOfAsync("answer-Settings-setSize"));
        Assert.True(Directory.EnumerateFiles(Path.Combine(_folder, "oradel", "WebView"), "*", SearchOption.AllDirectories).Any());

        await browser.TapAsync(window, "btn-download");
        var file = Path.Combine(window.Downloads, "viewing-checklist.txt");
        window.WaitFor(() => File.Exists(file), "the checklist in Downloads");
        Assert.StartsWith("Viewing checklist\n- water pressure", File.ReadAllText(file));
        window.WaitFor("webview: downloaded \"viewing-checklist.txt\" into " + window.Downloads);
        // The toast's box, above its line of text, 72 pixels and more above the bottom.
        window.WaitForColour(Toast, width / 2 - 100, height - 112, width / 2 + 100, height - 108, "the toast");
    }

    private static Task WaitForAsync(Func<Task<bool>> done, string what) => WaitForAsync(done, () => what);

    private static async Task WaitForAsync(Func<Task<bool>> done, Func<string> what)
    {
        // Polls every 50 ms for up to 40 seconds. The description is a function called only on
        // giving up, so the message carries the last count read, not the one at the start.
        var end = DateTime.UtcNow.AddSeconds(40);
        while (DateTime.UtcNow < end)
        {
            if (await done()) return;
            await Task.Delay(50);
        }
        Assert.Fail("gave up waiting for " + what());
    }
}
