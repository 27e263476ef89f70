/*
 * Runs the back end's content commands inside the test process, then starts the program on the
 * same data and checks what it shows through log lines, words read by tesseract and pixel colours.
 * Two tests publish a folder as successive web bundles; the third adds two units and opens the 3D
 * view of each with the mouse. The commands and the program meet in _backEndData. Click points on
 * the page are measured beforehand in a separate web view, because the program itself is driven
 * only by window coordinates.
 */
using System.Diagnostics;
using System.Drawing;
using Oradel.Desktop.Tests.Smoke;
using Oradel.Desktop.Tests.WebView;
using Oradel.DevServer;
using Oradel.DevServer.Commands;
using Oradel.DevServer.Tests.Support;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>
/// A developer's own content through the back end's commands, seen in the real program: a front end of one's own
/// published from a folder, and units of one's own added from a GLB with a baked light map and from a .gltf folder.
/// </summary>
public sealed class OwnContentOnScreenTests : IDisposable
{
    private const int Width = 450, Height = 800;
    /// <summary>
    /// PlanFloor and PlanLine paint the plan picture, and PlanFloor is looked for again in the top
    /// view, so it must stay unlike the orange of the walls.
    /// </summary>
    private static readonly (byte R, byte G, byte B) PlanFloor = (150, 215, 160), PlanLine = (40, 40, 40);

    /// <summary>A view button of the viewer's menu: five columns along the bottom 160 of 1280 canvas units.</summary>
    private static (int X, int Y) MenuButton(int column) => ((int)((column + 0.5f) * Width / 5), Height - (int)((80 + 18) * Width / 720f));
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-content-").FullName;
    private readonly string _backEndData;

    public OwnContentOnScreenTests()
    {
        // Granting comes first because it also returns the folder that holds the back end's data,
        // and it has to be done before a test starts the program.
        _backEndData = Path.Combine(DesktopProgram.GrantStartupPermissions(_folder), "devserver");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private void Command(params string[] args)
    {
        var (output, error) = (new StringWriter(), new StringWriter());
        // A result other than 0 fails the test at once, with the command's own output in the
        // message, so that a later screenshot check does not fail for an unclear reason.
        Assert.True(ContentCommands.Run([.. args, "--data", _backEndData], output, error) == 0, $"{string.Join(' ', args)}: {output}{error}");
    }

    /// <summary>The words tesseract reads in a screenshot.</summary>
    private static string Read(string png)
    {
        using var ocr = Process.Start(new ProcessStartInfo("tesseract", [png, "stdout"]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        var text = ocr.StandardOutput.ReadToEnd();
        ocr.WaitForExit();
        // Line breaks and runs of spaces become one space, so a phrase that wraps on the screen
        // still matches as a whole.
        return System.Text.RegularExpressions.Regex.Replace(text, @"\s+", " ");
    }

    [Fact]
    public void A_published_folder_is_the_page_the_program_shows_at_its_next_start()
    {
        var site = Directory.CreateDirectory(Path.Combine(_folder, "our-site")).FullName;
        File.WriteAllText(Path.Combine(site, "index.html"), """
            <!DOCTYPE html><html><head><meta charset="utf-8"><link rel="stylesheet" href="css/site.css"></head>
            <body><h1>Harbour View Homes</h1><p>Published from our own folder</p></body></html>
            """);
        Directory.CreateDirectory(Path.Combine(site, "css"));
        File.WriteAllText(Path.Combine(site, "css", "site.css"), "body { background: #fff; color: #000; font: 30px sans-serif; margin: 40px; } h1 { font-size: 44px; }");
        Command("publish", site);

        using var app = new ProgramOnScreen(_folder);
        // The first publish yields bundle 2. Its success line is awaited before the screenshot, so
        // the words are not looked for on an earlier page.
        app.WaitFor("web bundle 2: its first start succeeded");
        ProgramOnScreen.Pause(1);
        var shot = app.Screenshot();

        var text = Read(shot.Path);
        Assert.Contains("Harbour View Homes", text);
        Assert.Contains("Published from our own folder", text);
    }

    [Fact]
    public void A_version_with_one_changed_file_is_fetched_as_that_file_and_its_page_shows()
    {
        var site = Directory.CreateDirectory(Path.Combine(_folder, "our-site")).FullName;
        Directory.CreateDirectory(Path.Combine(site, "js"));
        // These 30 scripts stay the same in both versions; with index.html the site has 31 files,
        // the total the update line must name.
        for (var i = 0; i < 30; i++) File.WriteAllText(Path.Combine(site, "js", $"part-{i}.js"), $"// part {i}\n" + new string('x', 5000));
        void Page(string words) => File.WriteAllText(Path.Combine(site, "index.html"),
            $"<!DOCTYPE html><html><body style=\"font: 40px sans-serif; margin: 40px; background: #fff\"><h1>{words}</h1></body></html>");
        Page("Spring listings");
        Command("publish", site);
        // This run must take up bundle 2 and end before the next publish, so that the second run
        // has a version to compare with and needs just the changed file.
        using (var first = new ProgramOnScreen(_folder))
            first.WaitFor("web bundle 2: its first start succeeded");

        Page("Summer listings");
        Command("publish", site);
        using var app = new ProgramOnScreen(_folder);
        app.WaitFor("web bundle 3: its first start succeeded");
        ProgramOnScreen.Pause(1);

        Assert.Contains("update to 3 by its changed files: 1 of 31 files", app.Log);
        // One request for a single file and none for the whole package prove that the update
        // really went by its changed file; the words on the page alone could not tell the two ways
        // apart.
        Assert.Equal(1, app.Count("request: GET /upload/web/files/"));
        Assert.Equal(0, app.Count("request: GET /upload/web/web-3.upk"));
        Assert.Contains("Summer listings", Read(app.Screenshot().Path));
    }

    [Fact]
    public async Task Units_added_from_a_lit_glb_and_a_gltf_folder_are_cards_whose_3D_view_shows_them_lit()
    {
        var glb = Path.Combine(_folder, "studio.glb");
        File.WriteAllBytes(glb, OwnModels.StudioGlb());
        var gltfFolder = Path.Combine(_folder, "export");
        OwnModels.SaveAsGltf(OwnModels.StudioGlb(), gltfFolder, "loft");
        // Only our own units, so their cards are the first on the page.
        foreach (var demo in new[] { "A-101", "B-204", "C-1201", "E-000", "F-404", "5f0c7a1e9b3d4c2a8e6f1b0d7c9a2e4f" }) Command("unit", "remove", demo);
        var plan = Path.Combine(_folder, "plan.png");
        // The border is 8 pixels wide: x from 0 to 7 and 192 to 199, y from 0 to 7 and 152 to 159.
        // The rest is floor colour, the larger part of the picture.
        File.WriteAllBytes(plan, Oradel.DevServer.Models.Png.Paint(200, 160, (x, y) => x is < 8 or > 191 || y is < 8 or > 151 ? PlanLine : PlanFloor));
        Command("unit", "add", "S-1", "--model", glb, "--name", "Studio S-1", "--plan", plan, "--support-walk");
        Command("unit", "add", "L-2", "--model", gltfFolder, "--name", "Loft L-2");
        // Measured after both units are added, so the layout matches the page the program will
        // show, and before the program starts, so the measuring back end has let go of the data
        // folder.
        var places = await PagePlacesAsync("btn-unit-S-1", "btn-reload-units");

        using var app = new ProgramOnScreen(_folder);
        app.WaitFor("OnLoadComplete");
        ProgramOnScreen.Pause(1);
        var page = Read(app.Screenshot().Path);
        Assert.Contains("2 units from", page);
        Assert.Contains("Studio S-1", page);

        app.Click(places["btn-unit-S-1"].X, places["btn-unit-S-1"].Y);
        app.WaitFor("model objects:");
        ProgramOnScreen.Pause(1.5);
        AssertLitWalls(app.Screenshot(), "the unit from a GLB");
        // Its plan picture is its top view.
        app.Click(MenuButton(1).X, MenuButton(1).Y);
        // The view region has 450 × 500 = 225000 pixels, so more than 11250 must be near the floor
        // colour. The list is assigned inside the condition, so the count and its limit come from
        // the same screenshot.
        var top = new List<(int R, int G, int B)>();
        app.WaitFor(() => (top = app.Screenshot().Region(0, 150, Width, 650).ToList()).Count(p => Screenshot.Distance(p, (PlanFloor.R, PlanFloor.G, PlanFloor.B)) < 30) > top.Count / 20,
            "the plan as the top view");
        // Leaves the 3D view, so that the following clicks land on the page again.
        app.Key("Escape");
        ProgramOnScreen.Pause(1);

        // Removed while the page is open: after a reload of the list the .gltf unit's card is the first.
        Command("unit", "remove", "S-1");
        app.Click(places["btn-reload-units"].X, places["btn-reload-units"].Y);
        ProgramOnScreen.Pause(1);
        var reloaded = Read(app.Screenshot().Path);
        Assert.Contains("1 unit from", reloaded);
        Assert.DoesNotContain("Studio S-1", reloaded);
        // S-1 is gone, but its old place is now that of the first card, L-2, so the point measured
        // earlier opens the other unit.
        app.Click(places["btn-unit-S-1"].X, places["btn-unit-S-1"].Y);
        // The first unit's view has already logged this line, so the wait is for its second
        // appearance.
        app.WaitFor("model objects:", 2);
        ProgramOnScreen.Pause(1.5);
        AssertLitWalls(app.Screenshot(), "the unit from a .gltf folder");
        Assert.Contains("request: GET /app-service/floorPlanModel/getModel3D", app.Log);
    }

    /// <summary>The walls' orange, shaded by the light map from dark to bright; drawn unlit it would be one flat tone.</summary>
    private static void AssertLitWalls(Screenshot shot, string what)
    {
        // Picks orange by ratio, so that dark and bright shades both count: (200, 100, 40) passes,
        // while a grey such as (200, 200, 200) fails because its red is not 1.5 times its green.
        var walls = shot.Region(0, 150, Width, 650).Where(p => p.R > 60 && p.R > p.G * 1.5 && p.G > p.B * 1.5).Select(p => (int)p.R).ToList();
        Assert.True(walls.Count > 20000, $"{what}: {walls.Count} wall pixels in view");
        // Of 40000 wall pixels, more than 2000 must have red below 150 and more than 2000 red
        // above 200. One flat tone cannot meet both.
        Assert.True(walls.Count(r => r < 150) > walls.Count / 20 && walls.Count(r => r > 200) > walls.Count / 20,
            $"{what}: the walls are not shaded from dark to bright ({walls.Count(r => r < 150)} dark, {walls.Count(r => r > 200)} bright of {walls.Count})");
    }

    /// <summary>Where the demo page, with this back end's cards, puts the elements in a view of the window's size.</summary>
    private async Task<Dictionary<string, (int X, int Y)>> PagePlacesAsync(params string[] ids)
    {
        await using var backEnd = await DevBackEnd.StartAsync(new() { DataFolder = _backEndData, LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });
        // The view has the size the tests assume for the window, because the page's layout, and so
        // each centre, depends on it.
        using var harness = WebViewHarness.WithChromium(new Rectangle(0, 0, Width, Height));
        harness.LoadAndWait(backEnd.ApiHost + "/");
        await using var probe = await DevToolsProbe.ConnectAsync(harness.View);
        var places = new Dictionary<string, (int, int)>();
        foreach (var id in ids) places[id] = await probe.CentreOfAsync(id);
        // The centres are later clicked without scrolling, so an element below the visible 800
        // pixels must fail here and not as a missed click.
        Assert.All(places.Values, p => Assert.InRange(p.Item2, 0, Height - 1));
        return places;
    }
}
