/*
 * Taps one element per case that opens a window, leaves for another address or misuses a window,
 * then checks where the address went: into the same view, to SystemUrlRequested or nowhere. The
 * constructor turns entry i of Cases into the page /case{i}.html, and the test finds its page
 * again by the element's position in the same list. Every page has the element at the top and a
 * counting button below it, so fixed tap points serve all cases. The ten taps at the end prove
 * that the view still takes input.
 */
using System.Drawing;

namespace Oradel.Desktop.Tests.WebView;

/// <summary>New windows as a phone's web view without multiple windows: none is left open, the address goes where a navigation would, taps keep working.</summary>
public sealed class NewWindowTests : IDisposable
{
    /// <summary>
    /// Cases is static and cannot know the servers' ports, so it holds these marks instead. In the
    /// page "{own}/next.html" becomes the relative "/next.html"; in the expected address the mark
    /// becomes the server's origin.
    /// </summary>
    private const string Own = "{own}";
    private const string Other = "{other}";
    private readonly LoopbackPageServer _other = new(new Dictionary<string, TestPage> { ["/elsewhere.html"] = new("<p>elsewhere</p>") });
    private readonly LoopbackPageServer _server;

    public NewWindowTests()
    {
        // The pages must be complete before this server starts, so its own origin is not known yet
        // and Own is replaced by nothing. The other server was started by its field initializer,
        // so its origin can be written in.
        _server = new LoopbackPageServer(new Dictionary<string, TestPage>
        {
            ["/next.html"] = new("<p>next</p>"),
            ["/submitted"] = new("<p>submitted</p>"),
        }.Concat(Cases.Select((c, i) => KeyValuePair.Create($"/case{i}.html",
            new TestPage(Page(((string)c[0]).Replace(Own, "").Replace(Other, _other.Origin)))))).ToDictionary());
    }

    public void Dispose()
    {
        _server.Dispose();
        _other.Dispose();
    }

    /// <summary>What the tapped element is, and where its address goes: loaded in the view, to the system, or nowhere.</summary>
    public static TheoryData<string, string, string?> Cases => new()
    {
        { $"<button id=act onclick=\"window.open('{Own}/next.html')\">", "view", Own + "/next.html" },
        { $"<a id=act target=_blank href='{Own}/next.html'>", "view", Own + "/next.html" },
        { $"<button id=act onclick=\"window.open('{Other}/elsewhere.html', 'w', 'popup')\">", "system", Other + "/elsewhere.html" },
        { $"<a id=act target=_blank href='{Other}/elsewhere.html'>", "system", Other + "/elsewhere.html" },
        { "<a id=act href='tel:123'>", "system", "tel:123" },
        { $"<button id=act onclick=\"for (let i = 0; i < 100; i++) window.open('{Other}/elsewhere.html?' + i)\">", "system", Other + "/elsewhere.html?0" },
        { "<button id=act onclick=\"window.close()\">", "none", null },
        { "<button id=act onclick=\"const f = document.createElement('iframe'); document.body.append(f); const w = f.contentWindow; f.remove(); w.alert('gone')\">", "none", null },
        { $"<form method=post target=_blank action='{Own}/submitted'><button id=act>", "view", Own + "/submitted" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_new_window_leaves_no_tab_goes_where_a_navigation_goes_and_ten_taps_after_it_all_land(string element, string where, string? expected)
    {
        // Two cases with the same element text would both find the first one's page, so the texts
        // must differ.
        var index = Cases.Select(c => (string)c[0]).ToList().IndexOf(element);
        var url = _server.Url($"/case{index}.html");
        using var web = WebViewHarness.WithChromium(new Rectangle(0, 0, 400, 400));
        var toSystem = new List<string>();
        var dialogs = 0;
        web.View.SystemUrlRequested += (_, asked) => toSystem.Add(asked);
        web.View.DialogOpened += dialog => { dialogs++; dialog.Cancel(); };
        web.View.StartUrl = url;
        web.LoadAndWait(url);

        // The middle of the element, which is 200 by 60 at the top left corner.
        Tap(web, 100, 30);
        expected = expected?.Replace(Own, _server.Origin).Replace(Other, _other.Origin);
        if (where == "view") web.PumpUntil(() => web.Finished.Any(f => f.Url == expected), "the new window's address to load in the view");
        if (where == "system") web.PumpUntil(() => toSystem.Count > 0, "the address to reach the system");
        // Loading the case's page again sets window.taps back to 0 and brings back the counting
        // button if the view had moved on.
        web.LoadAndWait(url);

        await using var page = await DevToolsProbe.ConnectAsync(web.View, single: false);
        // The counting button spans 100 to 160 from the top, so 130 is its middle.
        for (var i = 0; i < 10; i++) Tap(web, 100, 130);
        await web.PumpUntilAsync(async () => await page.EvaluateAsync<int>("window.taps") == 10, "ten taps to land");
        Assert.Equal(1, await page.PageCountAsync());
        // The exact comparison matters for the case that opens 100 windows: only the address
        // ending in ?0 may have reached the system.
        Assert.Equal(where == "system" ? [expected!] : [], toSystem);
        Assert.Equal(0, dialogs);
    }

    private static void Tap(WebViewHarness web, int x, int y)
    {
        web.View.Touch(new Point(x, y));
        web.View.Touch();
    }

    private static string Page(string element)
    {
        // The cases give opening tags only. The form case also leaves its button open, so it needs
        // both closed, in that order.
        var closing = element.StartsWith("<form", StringComparison.Ordinal) ? "act</button></form>" : element.StartsWith("<a", StringComparison.Ordinal) ? "act</a>" : "act</button>";
        return $$"""
            <!doctype html><html><head><meta name="viewport" content="width=device-width, initial-scale=1"><style>
              #act, #count { position: absolute; left: 0; width: 200px; height: 60px; display: block; margin: 0; }
              #act { top: 0 } #count { top: 100px }
            </style></head><body style="margin: 0">
            {{element}}{{closing}}
            <button id=count onclick="window.taps++">count</button>
            <script>window.taps = 0;</script>
            </body></html>
            """;
    }
}
