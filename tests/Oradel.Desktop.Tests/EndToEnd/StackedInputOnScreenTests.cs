using System.Drawing;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Oradel.Desktop.Tests.Smoke;
using Oradel.Desktop.Tests.WebView;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>
/// What lies on top takes the input, in the real program's window: for each stack, a click on the top-most
/// target over a place where the one below would act, then the back key once (only the top-most closes)
/// and once more (now the one below closes).
/// </summary>
public sealed class StackedInputOnScreenTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private static readonly (int R, int G, int B) Accent = (26, 115, 217);
    private static readonly (int R, int G, int B) Banner = (41, 51, 66);
    private static readonly (int R, int G, int B) PdfTopBar = (0x1f, 0x2d, 0x3d);
    private static readonly (int R, int G, int B) Header = (0x1f, 0x4e, 0x79);
    // The viewer's close button.
    private static readonly (int X, int Y) ViewerClose = (405, 750);
    private static readonly Rectangle BannerBox = Rectangle.FromLTRB(20, 70, 380, 120);
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-stacked-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static void WaitShown(ProgramOnScreen app, (int R, int G, int B) colour, Rectangle region, string what) =>
        app.WaitForColour(colour, region.Left, region.Top, region.Right, region.Bottom, what);

    private static void WaitGone(ProgramOnScreen app, (int R, int G, int B) colour, Rectangle region, string what) =>
        app.WaitFor(() => app.Share(colour, region.Left, region.Top, region.Right, region.Bottom) < 0.2, what + " to go");

    /// <summary>
    /// Waits until the window shows the accent of an overlay's main button (the prompt's Allow, a dialog's OK, a sheet's
    /// confirm), wherever the overlay puts it, or until none shows.
    /// </summary>
    private static void WaitForAccent(ProgramOnScreen app, bool shown, string what) =>
        app.WaitFor(() => shown == app.Pixels(0, 0, Width, Height).Count(p => Screenshot.Distance(p, Accent) <= 24) > 1500, what);

    private static bool Shows(ProgramOnScreen app, (int R, int G, int B) colour, Rectangle region) =>
        app.Share(colour, region.Left, region.Top, region.Right, region.Bottom) > 0.8;

    /// <summary>How far two pictures of one region differ: the mean distance of their pixels.</summary>
    private static double Difference(List<(int R, int G, int B)> a, List<(int R, int G, int B)> b) =>
        a.Zip(b).Average(p => Screenshot.Distance(p.First, p.Second));

    private Dictionary<string, string> Permissions()
    {
        var file = Path.Combine(_folder, "oradel", Desktop.PermissionStore.FileName);
        return File.Exists(file) ? JsonSerializer.Deserialize<Dictionary<string, bool>>(File.ReadAllText(file))!.ToDictionary(p => p.Key, p => p.Value.ToString()) : [];
    }

    [Fact]
    public void Prompt_over_viewer_a_click_through_the_prompt_leaves_the_viewer_alone_and_each_back_key_closes_only_the_top()
    {
        using var app = new ProgramOnScreen(_folder, grantPermissions: false, "--Build:isOpenModelViewPanel=true", "--Desktop:UnitId=A-101");
        app.WaitFor("model objects:");
        app.FindWindow();
        WaitForAccent(app, shown: true, "the permission prompt's Allow");

        app.Click(ViewerClose.X, ViewerClose.Y);
        app.Key("Escape");
        app.WaitFor(() => Permissions().Count > 0, "the first question's answer");

        Assert.All(Permissions().Values, granted => Assert.Equal("False", granted));
        // Each question is one group; the back key denies one at a time, and the viewer stays until all are answered.
        var all = OradelManager.StartupPermissions.Count;
        while (Permissions().Count < all)
        {
            var answered = Permissions().Count;
            app.Key("Escape");
            app.WaitFor(() => Permissions().Count > answered, "the next question's answer");
        }
        Assert.Equal(0, app.Count("url:"));
        app.Key("Escape");
        app.WaitFor("url:");
    }

    [Fact]
    public async Task Banner_over_viewer_a_drag_on_the_banner_opens_it_without_turning_the_model_and_the_back_key_passes_it_by()
    {
        using var app = new ProgramOnScreen(_folder, "--Build:isOpenModelViewPanel=true", "--Desktop:UnitId=A-101");
        app.WaitFor("model objects:");
        app.WaitFor("push: subscribed to oradel/push/registration/");
        app.FindWindow();
        var registration = Regex.Match(app.Log, "push: subscribed to oradel/push/registration/([0-9a-f]+)").Groups[1].Value;
        var host = Regex.Match(app.Log, @"downFile:(http://127\.0\.0\.1:\d+)").Groups[1].Value;
        using var http = new HttpClient { BaseAddress = new Uri(host) };
        async Task NotifyAsync(string title) =>
            (await http.PostAsJsonAsync("/admin/notify", new { registrationId = registration, title, text = "Tomorrow 10:00" })).EnsureSuccessStatusCode();

        await NotifyAsync("Viewing confirmed");
        WaitShown(app, Banner, BannerBox, "the banner");
        ProgramOnScreen.Pause(1);
        var model = app.Pixels(0, 200, Width, 600);
        app.Drag((60, 95), (340, 95));
        WaitGone(app, Banner, BannerBox, "the opened banner");

        Assert.Contains("recv---openNotification---", app.Log);
        Assert.True(Difference(model, app.Pixels(0, 200, Width, 600)) < 2, "the drag on the banner turned the model below it");
        await NotifyAsync("Second viewing");
        WaitShown(app, Banner, BannerBox, "the second banner");
        app.Key("Escape");
        app.WaitFor("url:");
        Assert.True(Shows(app, Banner, BannerBox), "the back key closed the banner");
    }

    /// <summary>A button of the demo page: where it lies across the window, and how it looks (its middle, row by row).</summary>
    private sealed record PageButton(int X, List<(int R, int G, int B)> Look);

    private const int LookWidth = 80, LookHeight = 16;

    /// <summary>
    /// The demo page's buttons as a page of the window's size shows them, and how many wheel notches bring the
    /// first into view (none when it is in view already).
    /// </summary>
    private async Task<(int Notches, Dictionary<string, PageButton> Buttons)> PageButtonsAsync(params string[] ids)
    {
        var strip = (int)Desktop.DesktopStatusBar.Height;
        // The unit cards come from a back end's catalogue, as beside the program.
        await using var backEnd = await Oradel.DevServer.DevBackEnd.StartAsync(new() { LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });
        using var harness = WebViewHarness.WithChromium(new Rectangle(0, 0, Width, Height - strip));
        harness.LoadAndWait(backEnd.ApiHost + "/");
        await using var probe = await DevToolsProbe.ConnectAsync(harness.View);
        var top = await probe.EvaluateAsync<double>($"document.getElementById('{ids[0]}').getBoundingClientRect().top");
        var notches = top < Height - strip - 150 ? 0 : (int)((top - 300) / Oradel.Desktop.WebView.WebViewLayer.WheelStep);
        await probe.EvaluateAsync<bool>($"(() => {{ window.scrollTo(0, {notches * Oradel.Desktop.WebView.WebViewLayer.WheelStep}); return true; }})()");
        var picture = Path.Combine(_folder, "page.png");
        await File.WriteAllBytesAsync(picture, await probe.ScreenshotAsync());
        var page = new Screenshot(picture);
        var buttons = new Dictionary<string, PageButton>();
        foreach (var id in ids)
        {
            var (x, y) = await probe.CentreOfAsync(id);
            buttons[id] = new PageButton(x, page.Region(x - LookWidth / 2, y - LookHeight / 2, x + LookWidth / 2, y + LookHeight / 2).ToList());
        }
        return (notches, buttons);
    }

    /// <summary>Where a button lies in the window now: the row where the window's pixels look most like it.</summary>
    private static (int X, int Y) Find(ProgramOnScreen app, PageButton button)
    {
        var band = app.Pixels(button.X - LookWidth / 2, 0, button.X + LookWidth / 2, Height);
        var differences = Enumerable.Range(30, Height - LookHeight - 30)
            .Select(top => (Top: top, By: button.Look.Select((p, i) => Screenshot.Distance(p, band[(top + i / LookWidth) * LookWidth + i % LookWidth])).Average()))
            .ToList();
        var best = differences.MinBy(d => d.By);
        // The page's pictures arrive as JPEG, so the best row is near, not equal; any other place is much further off.
        var elsewhere = differences.Where(d => Math.Abs(d.Top - best.Top) > LookHeight).Min(d => d.By);
        Assert.True(best.By < 45 && elsewhere > 1.5 * best.By, $"no one place in the window looks like the button (closest {best.By:0.0} at row {best.Top}, elsewhere {elsewhere:0.0})");
        return (button.X, best.Top + LookHeight / 2);
    }

    /// <summary>Waits until the window below the status bar's clock stops changing: two pictures a moment apart are the same.</summary>
    private static void WaitStill(ProgramOnScreen app)
    {
        var last = app.Pixels(0, 30, Width, Height);
        app.WaitFor(() =>
        {
            Thread.Sleep(300);
            var now = app.Pixels(0, 30, Width, Height);
            var still = now.SequenceEqual(last);
            last = now;
            return still;
        }, "the page to come to rest");
    }

    /// <summary>The program showing the demo page, scrolled down by whole wheel notches.</summary>
    private ProgramOnScreen PageScrolled(int notches)
    {
        var app = new ProgramOnScreen(_folder);
        app.WaitFor("OnLoadComplete");
        app.FindWindow();
        app.WaitForColour(Header, 300, 30, 440, 85, "the page's header");
        if (notches == 0) return app;
        var before = app.Pixels(0, 30, Width, Height);
        app.Wheel(Width / 2, 400, notches);
        app.WaitFor(() => !app.Pixels(0, 30, Width, Height).SequenceEqual(before), "the page to scroll");
        WaitStill(app);
        return app;
    }

    [Fact]
    public async Task Dialog_over_page_a_click_through_the_dialog_reaches_no_button_and_each_back_key_closes_only_the_top()
    {
        var (notches, buttons) = await PageButtonsAsync("btn-prompt", "btn-checkUpdate");
        using var app = PageScrolled(notches);
        var (prompt, checkUpdate) = (Find(app, buttons["btn-prompt"]), Find(app, buttons["btn-checkUpdate"]));
        app.Click(prompt.X, prompt.Y);
        WaitForAccent(app, shown: true, "the prompt's OK");

        app.Click(checkUpdate.X, checkUpdate.Y);
        app.Key("Escape");
        WaitForAccent(app, shown: false, "the cancelled prompt to go");

        Assert.Equal(0, app.Count("msg:checkUpdate"));
        Assert.Equal(0, app.Count("OnShouldClose"));
        app.Key("Escape");
        app.WaitFor("OnShouldClose");
        app.Click(checkUpdate.X, checkUpdate.Y);
        app.WaitFor("msg:checkUpdate");
    }

    [Fact]
    public async Task Sheet_over_pdf_a_drag_on_the_sheet_s_shade_leaves_the_pages_still_and_each_back_key_closes_only_the_top()
    {
        var (notches, buttons) = await PageButtonsAsync("btn-brochure-share-A-101");
        using var app = PageScrolled(notches);
        var share = Find(app, buttons["btn-brochure-share-A-101"]);
        app.Click(share.X, share.Y);
        WaitForAccent(app, shown: true, "the social sheet's Share");
        app.WaitFor("openPdf url:");
        ProgramOnScreen.Pause(1.5);

        var pages = app.Pixels(0, 120, Width, 360);
        app.Drag((225, 340), (225, 130));
        ProgramOnScreen.Pause(0.5);
        Assert.True(Difference(pages, app.Pixels(0, 120, Width, 360)) < 2, "the drag on the sheet's shade scrolled the pages below it");
        app.Key("Escape");
        WaitForAccent(app, shown: false, "the cancelled sheet to go");

        Assert.True(Shows(app, PdfTopBar, Rectangle.FromLTRB(120, 40, 330, 80)), "the back key left the PDF as well as the sheet");
        app.Key("Escape");
        WaitGone(app, PdfTopBar, Rectangle.FromLTRB(120, 40, 330, 80), "the PDF panel");
    }
}
