using System.Drawing;
using Oradel.Desktop.Tests.Smoke;
using Oradel.Desktop.Tests.WebView;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>The 3D unit viewer in the real program's window, opened from the demo page as a user does.</summary>
public sealed class ViewerOnScreenTests : IDisposable
{
    // The camera's background, the floor plan's room colour and walls, the menu, the page's header, the tour's wall.
    private static readonly (int R, int G, int B) Background = (48, 77, 120);
    private static readonly (int R, int G, int B) PlanRoom = (237, 219, 189);
    private static readonly (int R, int G, int B) PlanWall = (51, 51, 51);
    private static readonly (int R, int G, int B) Menu = (0xF7, 0xF7, 0xF5);
    private static readonly (int R, int G, int B) Header = (0x1f, 0x4e, 0x79);
    private static readonly (int R, int G, int B) TourWall = (0xe4, 0xdd, 0xd0);
    private static readonly (int R, int G, int B) Selected = (27, 171, 126);
    private const int Width = 450, Height = 800;
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-viewer-").FullName;

    /// <summary>
    /// The test method disposes its window on leaving, before this runs, so the program has been
    /// shut down when its folder is removed.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A view button of the viewer's menu: five columns along the bottom 160 of 1280 canvas units.</summary>
    private static (int X, int Y) MenuButton(int column) => ((int)((column + 0.5f) * Width / 5), Height - (int)((80 + 18) * Width / 720f));

    /// <summary>Where the demo page, with the back end's unit cards, puts an element in a view of the window's size.</summary>
    private static async Task<Dictionary<string, (int X, int Y)>> PagePlacesAsync(params string[] ids)
    {
        await using var backEnd = await Oradel.DevServer.DevBackEnd.StartAsync(new() { LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });
        using var harness = WebViewHarness.WithChromium(new Rectangle(0, 0, Width, Height));
        harness.LoadAndWait(backEnd.ApiHost + "/");
        await using var probe = await DevToolsProbe.ConnectAsync(harness.View);
        var places = new Dictionary<string, (int, int)>();
        foreach (var id in ids) places[id] = await probe.CentreOfAsync(id);
        return places;
    }

    [Fact]
    public async Task The_3D_view_button_shows_the_lit_unit_its_plan_and_tour_and_a_second_entry_loads_from_the_cache()
    {
        var places = await PagePlacesAsync("btn-unit-A-101");
        Assert.All(places.Values, p => Assert.InRange(p.Y, 0, Height - 1));
        using var app = new ProgramOnScreen(_folder);
        app.WaitFor("OnLoadComplete");
        // Until its first picture is drawn the page lies under the launch screen, which takes presses.
        app.FindWindow();
        app.WaitForColour(Header, 300, 30, 440, 85, "the page's header");

        app.Click(places["btn-unit-A-101"].X, places["btn-unit-A-101"].Y);
        app.WaitFor("model objects:");
        ProgramOnScreen.Pause(1.5);
        var unit = app.Screenshot();
        var model = unit.Region(0, 150, Width, 650).ToList();
        Assert.True(model.Count(p => Screenshot.Distance(p, Background) > 40) > model.Count / 3, "the unit fills the view");
        // Walls are one plain colour: only their light maps shade them, from sunlit to occluded corners.
        var greys = model.Where(p => Math.Max(p.R, Math.Max(p.G, p.B)) - Math.Min(p.R, Math.Min(p.G, p.B)) < 12).Select(p => p.R).ToList();
        Assert.True(greys.Count(g => g is > 90 and < 200) > model.Count / 50, $"shaded wall pixels: {greys.Count(g => g is > 90 and < 200)} of {model.Count}");
        Assert.True(greys.Count(g => g > 225) > model.Count / 50, "sunlit wall pixels");
        AssertMostly(unit, Menu, 0, Height - 8, Width, Height, "the menu");
        // Each view button shows its icon's strokes on the strip, and its caption below it.
        for (var column = 0; column < 5; column++)
        {
            var (x, y) = MenuButton(column);
            var icon = unit.Region(x - 22, y - 22, x + 22, y + 22).ToList();
            Assert.InRange(icon.Count(p => Screenshot.Distance(p, Menu) > 80), icon.Count / 20, icon.Count / 2);
            var caption = unit.Region(x - 30, y + 32, x + 30, y + 50).ToList();
            Assert.True(caption.Count(p => Screenshot.Distance(p, Menu) > 80) > caption.Count / 50, $"the caption of view button {column}");
        }
        AssertHighlighted(unit, 0);

        app.Click(MenuButton(1).X, MenuButton(1).Y);
        // The camera's move to the plan takes its time on a loaded machine: frames until the plan shows.
        var plan = new List<(int R, int G, int B)>();
        app.WaitFor(() => (plan = app.Screenshot().Region(0, 150, Width, 650).ToList()).Count(p => Screenshot.Distance(p, PlanRoom) < 20) > plan.Count / 6, "the plan");
        Assert.True(plan.Count(p => Screenshot.Distance(p, PlanRoom) < 20) > plan.Count / 6, "the plan's rooms");
        Assert.True(plan.Count(p => Screenshot.Distance(p, PlanWall) < 20) > plan.Count / 100, "the plan's walls");
        // The menu strip is kept as one picture while it holds still: it shows the new view's button lit, and no other.
        AssertHighlighted(app.Screenshot(), 1);

        app.Click(MenuButton(3).X, MenuButton(3).Y);
        app.WaitFor("request: GET /tours/garden-flat.html 200");
        ProgramOnScreen.Pause(2);
        var tour = app.Screenshot();
        var page = tour.Region(0, 100, Width, 600).ToList();
        Assert.True(page.Count(p => Screenshot.Distance(p, TourWall) < 30) > page.Count / 5, "the tour's panorama");
        AssertMostly(tour, Menu, 0, Height - 8, Width, Height, "the menu below the tour");

        app.Click(MenuButton(4).X, MenuButton(4).Y);
        ProgramOnScreen.Pause(1);
        AssertMostly(app.Screenshot(), Header, 300, 30, 440, 85, "the page's header");

        app.Click(places["btn-unit-A-101"].X, places["btn-unit-A-101"].Y);
        app.WaitFor("model objects:", 2);
        Assert.Equal(1, app.Count("== modelVersion = 2 localVersion=2"));
        Assert.Equal(1, app.Count("request: GET /upload/units/garden-flat/garden-flat.glb"));
        Assert.Equal(2, app.Count("request: GET /app-service/floorPlanModel/getModel3D"));

        app.Key("Escape");
        ProgramOnScreen.Pause(1);
        AssertMostly(app.Screenshot(), Header, 300, 30, 440, 85, "the page's header after the back key");
    }

    /// <summary>The button in the column shows its icon and caption in the accent colour; the other view buttons show none of it.</summary>
    private static void AssertHighlighted(Screenshot shot, int column)
    {
        for (var c = 0; c < 5; c++)
        {
            var (x, y) = MenuButton(c);
            var button = shot.Region(x - 30, y - 22, x + 30, y + 50).ToList();
            var lit = button.Count(p => Screenshot.Distance(p, Selected) < 40);
            if (c == column) Assert.True(lit > button.Count / 30, $"view button {c} is lit: {lit} of {button.Count} pixels in the accent colour");
            else Assert.True(lit < button.Count / 300, $"view button {c} is not lit, yet {lit} of {button.Count} pixels show the accent colour");
        }
    }

    private static void AssertMostly(Screenshot shot, (int R, int G, int B) colour, int left, int top, int right, int bottom, string what)
    {
        var region = shot.Region(left, top, right, bottom).ToList();
        var matching = region.Count(p => Screenshot.Distance(p, colour) <= 24);
        // The comparison is strict, so an empty region fails too; the header's 140 by 55 pixels
        // need more than 6,160 matches.
        Assert.True(matching > region.Count * 0.8, $"only {matching} of {region.Count} pixels of {what} show {colour}");
    }
}
