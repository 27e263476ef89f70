/*
 * Loads a small page that warns, logs and throws, and checks the lines this leaves in the
 * program's debug log. The page comes from a loopback server and is opened over DevTools once the
 * program has loaded.
 */
using Oradel.Desktop.Tests.WebView;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>The page's console reaches the real program's debug log with the page and line it came from, and the page's query stays out.</summary>
public sealed class PageConsoleWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-console-window-").FullName;
    private readonly LoopbackPageServer _server = new(new Dictionary<string, TestPage>
    {
        ["/console.html"] = new("<!doctype html><body>\n<script>\nconsole.warn('viewing booked', 7, { unit: 'A-101' }); console.log('two\\nlines');\nnull.boom;\n</script></body>"),
    });

    public void Dispose()
    {
        _server.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task Console_lines_and_uncaught_errors_are_logged_at_debug_level_with_page_and_line()
    {
        using var window = new ProgramOnScreen(_folder, "--frames", "100000", "--Desktop:DebugLog=true");
        window.WaitFor("OnLoadComplete");
        await using var browser = await ProgramBrowser.ConnectAsync(Path.Combine(_folder, "oradel"));

        // The query is sent only here; the expected lines use the address without it.
        await browser.Page.GoToAsync(_server.Url("/console.html?token=secret-42"));

        var page = _server.Url("/console.html");
        window.WaitFor($"webview console warning: viewing booked 7 Object ({page}:3)");
        window.WaitFor($"webview uncaught: TypeError: Cannot read properties of null (reading 'boom')");
        Assert.Contains(window.Lines, l => l.StartsWith("[debug] ") && l.Contains("webview uncaught: ") && l.EndsWith($"({page}:4)"));
        // The message holds a real line break, which the log must write as a backslash and an n,
        // keeping the entry on one line.
        window.WaitFor($"webview console log: two\\nlines ({page}:3)");
        // Checked last, when all three messages are in the log.
        Assert.DoesNotContain("secret-42", window.Log);
    }
}
