/*
 * Starts the program twice on one data folder, either in turn or side by side. The restart test
 * writes local storage and a cookie over DevTools, ends the first run and reads both back in the
 * second. The other test keeps the first run alive and checks what the second one reports in its
 * log and window. The temporary folder and the page server last as long as one test.
 */
using Oradel.Desktop.Tests.Smoke;
using Oradel.Desktop.Tests.WebView;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>What a page keeps in the real program's web view is there at its next start, after a clean end or a SIGKILL.</summary>
public sealed class LastingProfileWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-profile-window-").FullName;
    private readonly LoopbackPageServer _server = new(TestPages.All);

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Local_storage_and_a_cookie_are_read_back_after_a_restart(bool killed)
    {
        // Local storage belongs to an origin, port included, so both runs must load the page from
        // this one server.
        var page = _server.Url("/controls.html");
        var data = Path.Combine(_folder, "oradel");
        using (var first = new ProgramOnScreen(_folder, "--frames", "100000"))
        {
            first.WaitFor("OnLoadComplete");
            await using var browser = await ProgramBrowser.ConnectAsync(data);
            await browser.Page.GoToAsync(page);
            // Without max-age this would be a session cookie, which ends with the browser session;
            // 86400 seconds keep it for a day.
            await browser.Page.EvaluateExpressionAsync("localStorage.setItem('host', 'files.example'); document.cookie = 'signedIn=agent-7; max-age=86400'");
            if (killed) first.Kill();
        }

        using var second = new ProgramOnScreen(_folder, "--frames", "100000");
        second.WaitFor("OnLoadComplete");
        await using var again = await ProgramBrowser.ConnectAsync(data);
        await again.Page.GoToAsync(page);
        Assert.Equal("files.example", await again.Page.EvaluateExpressionAsync<string>("localStorage.getItem('host')"));
        Assert.Equal("signedIn=agent-7", await again.Page.EvaluateExpressionAsync<string>("document.cookie"));
    }

    [Fact]
    public void A_second_program_on_the_same_data_folder_says_so_in_its_window_and_the_first_runs_on()
    {
        using var first = new ProgramOnScreen(_folder, "--frames", "100000");
        first.WaitFor("OnLoadComplete");
        using var second = new ProgramOnScreen(_folder, "--frames", "100000");

        second.WaitFor("is in use by another running Oradel program");
        second.WaitFor(() => Ocr.Read(second.Screenshot().Path).Contains("is in use by another running Oradel program"), "the reason in the window");
        // The refusal must stay out of the first program's log, and its single load line shows
        // that it did not load again.
        Assert.Equal(0, first.Count("in use by another"));
        Assert.Equal(1, first.Count("OnLoadComplete"));
    }
}
