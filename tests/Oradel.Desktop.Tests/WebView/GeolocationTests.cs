/*
 * Runs navigator.geolocation calls in a page and checks that each is answered from the Position
 * callback in the view's options. ViewAnswering builds a view around such a callback and loads a
 * page; the test changes the answer between calls and counts how often it was asked. Evaluate
 * starts the script and pumps the harness until the page has its result.
 */
using System.Drawing;
using Oradel.Desktop.WebView;

namespace Oradel.Desktop.Tests.WebView;

/// <summary>The page's navigator.geolocation asks the app at each call: the position with the permission, code 1 without, code 2 with no position.</summary>
public sealed class GeolocationTests : IDisposable
{
    /// <summary>
    /// Success and failure both resolve the promise, so a refusal comes back as text such as "code
    /// 1" and not as an exception.
    /// </summary>
    private const string Ask = """
        new Promise(done => navigator.geolocation.getCurrentPosition(
          p => done(p.coords.latitude + "," + p.coords.longitude),
          e => done("code " + e.code), { timeout: 10000 }))
        """;

    private readonly LoopbackPageServer _server = new(TestPages.All);

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// The callback runs at each request, not once at creation. The caller disposes the returned
    /// harness.
    /// </summary>
    private WebViewHarness ViewAnswering(Func<PagePosition> position)
    {
        var web = new WebViewHarness(post => new ChromiumWebView(new Rectangle(0, 0, 300, 200), new ChromiumWebViewOptions { Position = position }, post, WebViewHarness.KeepRawUrl));
        web.FailIfUnavailable();
        web.LoadAndWait(_server.Url("/controls.html"));
        return web;
    }

    [Fact]
    public async Task Each_call_gets_what_the_app_answers_then()
    {
        var answer = new PagePosition(true, 31.23, 121.47, 10);
        var asked = 0;
        // The lambda captures the variable and not its value, so assigning a new answer below
        // changes what the next call gets.
        using var web = ViewAnswering(() => { asked++; return answer; });
        await using var page = await DevToolsProbe.ConnectAsync(web.View);

        Assert.Equal("31.23,121.47", await Evaluate(web, page, Ask));
        answer = new PagePosition(false);
        Assert.Equal("code 1", await Evaluate(web, page, Ask));
        // Permission without coordinates: the page must see code 2, not the code 1 of a refusal.
        answer = new PagePosition(true);
        Assert.Equal("code 2", await Evaluate(web, page, Ask));
        answer = new PagePosition(true, -33.87, 151.21, 5);
        // The watch clears itself at its first position, so it asks once and brings the total to
        // four.
        Assert.Equal("-33.87,151.21", await Evaluate(web, page, """
            new Promise(done => { const id = navigator.geolocation.watchPosition(p => { navigator.geolocation.clearWatch(id); done(p.coords.latitude + "," + p.coords.longitude); }); })
            """));
        Assert.Equal(4, asked);
    }

    /// <summary>The answer arrives through the main thread, so the harness pumps while the page waits.</summary>
    private static async Task<string> Evaluate(WebViewHarness web, DevToolsProbe page, string expression)
    {
        var result = page.EvaluateAsync<string>(expression);
        await web.PumpUntilAsync(() => Task.FromResult(result.IsCompleted), "the page's answer");
        // The task is complete by now; awaiting it returns the value or rethrows a script error.
        return await result;
    }
}
