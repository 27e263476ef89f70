using System.Diagnostics;
using System.Numerics;
using Oradel.DevServer;
using Oradel.DevServer.Models;
using Oradel.Desktop.Tests.Smoke;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>The viewer's tools in the real program's window: the plan's labels read back, the walk's marker and its minimap's switch, the tape's label.</summary>
public sealed class ViewerToolsOnScreenTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private static readonly string[] Titles = ["Living room", "Bedroom", "Second bedroom", "Kitchen", "Bathroom"];
    private static readonly (int R, int G, int B) Marker = Screenshot.Bytes(PositionMarker.MarkerColor);
    private static readonly (int R, int G, int B) Line = Screenshot.Bytes(MeasureTool.LineColor);
    private static readonly (int R, int G, int B) Door = Screenshot.Bytes(PlanMarks.DoorColor);
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-tools-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A view button of the viewer's menu: five columns along the bottom 160 of 1280 canvas units.</summary>
    private static (int X, int Y) MenuButton(int column) => ((int)((column + 0.5f) * Width / 5), Height - (int)((80 + 18) * Width / 720f));

    /// <summary>The program on a back end of its own, opened on the apartment by the developer start, its model loaded.</summary>
    private sealed class Apartment(DevBackEnd backEnd, ProgramOnScreen app) : IAsyncDisposable
    {
        public ProgramOnScreen App => app;

        public async ValueTask DisposeAsync()
        {
            app.Dispose();
            await backEnd.DisposeAsync();
        }
    }

    private async Task<Apartment> ApartmentAsync()
    {
        var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions { LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });
        var host = new Uri(backEnd.ApiHost).Authority;
        var app = new ProgramOnScreen(_folder,
            [.. ShellHosts.AllOn(host).All().Select(h => $"--Hosts:{h.Name}={h.Value}"), "--Build:isTestServer=true", "--Build:isOpenModelViewPanel=true", "--Desktop:UnitId=A-101"]);
        app.WaitFor("model objects:");
        app.FindWindow();
        ProgramOnScreen.Pause(0.5);
        return new Apartment(backEnd, app);
    }

    [Fact]
    public async Task The_plan_reads_as_the_rooms_names_the_walk_moves_its_marker_and_the_tape_shows_a_length()
    {
        await using var viewer = await ApartmentAsync();
        var app = viewer.App;

        app.Key("p");
        ProgramOnScreen.Pause(0.5);
        var plan = app.Screenshot();
        // The plan's labels, white on dark plates over the plan.
        var read = Readings(plan.Path, "340x280+55+275");
        foreach (var title in Titles) Assert.Contains(title, read);

        // Turned, the plan keeps its names by its rooms. The window's landscape plan is small: the small rooms'
        // labels make way for each other there, so that every name still reads.
        app.Key("F2");
        ProgramOnScreen.Pause(0.8);
        var turned = Readings(app.Screenshot().Path, "340x200+230+120");
        foreach (var title in Titles) Assert.Contains(title, turned);
        app.Key("F2");
        ProgramOnScreen.Pause(0.8);

        app.Click(MenuButton(2).X, MenuButton(2).Y);
        app.WaitFor("moveComplete");
        ProgramOnScreen.Pause(0.5);
        var standing = MarkerCentre(app.Screenshot());
        app.Xdotool("keydown", "w");
        ProgramOnScreen.Pause(1.2);
        app.Xdotool("keyup", "w");
        ProgramOnScreen.Pause(0.3);
        var walked = MarkerCentre(app.Screenshot());
        Assert.True(standing is not null && walked is not null, "the minimap's marker shows");
        Assert.True(Math.Abs(standing!.Value.X - walked!.Value.X) + Math.Abs(standing.Value.Y - walked.Value.Y) > 2, $"the marker stayed at {standing}");

        // N hides the minimap with its marker; the "Map" button above it, a tap, shows them again.
        app.Key("n");
        ProgramOnScreen.Pause(0.4);
        var hidden = app.Screenshot();
        Assert.Null(MarkerCentre(hidden));
        Assert.Contains("Map", Ocr.Read(Enlarged(hidden.Path, "70x36+371+38", Ink.Dark)));
        app.Click(405, 54);
        ProgramOnScreen.Pause(0.4);
        Assert.NotNull(MarkerCentre(app.Screenshot()));

        // Back in the first view, M takes out the tape: two taps on the model, and the length reads on the screen.
        app.Click(MenuButton(0).X, MenuButton(0).Y);
        ProgramOnScreen.Pause(1.3);
        app.Key("m");
        app.Click(150, 420);
        app.Click(330, 380);
        app.WaitFor("measured: ");
        var length = app.Lines.Last(l => l.StartsWith("measured: ", StringComparison.Ordinal))["measured: ".Length..];
        var tape = app.Screenshot();
        // The label floats over the line's middle; the reader tends to lose the decimal point at this size.
        static string Bare(string text) => text.Replace(" ", "").Replace(".", "");
        Assert.Contains(Bare(length), Bare(Ocr.Read(Enlarged(tape.Path, "200x80+140+340", Ink.WhiteOverPicture), sparse: true)));
        Assert.True(tape.Region(0, 150, Width, 650).Count(p => Screenshot.Distance(p, Line) < 30) > 100, "the tape's line shows");
    }

    [Fact]
    public async Task The_tape_put_away_leaves_no_line_on_the_screen_as_the_view_turns_or_the_viewer_opens_again()
    {
        await using var viewer = await ApartmentAsync();
        var app = viewer.App;
        int LinePixels() => app.Screenshot().Region(0, 150, Width, 650).Count(p => Screenshot.Distance(p, Line) < 30);
        var before = LinePixels();

        app.Key("m");
        app.Click(150, 420);
        app.Click(330, 380);
        app.WaitFor("measured: ");
        ProgramOnScreen.Pause(0.3);
        Assert.True(LinePixels() > before + 100, "the tape's line shows");

        // The back key puts the tape away; a drag then turns the model under where the line was.
        app.Key("Escape");
        ProgramOnScreen.Pause(0.3);
        app.Drag((225, 600), (375, 600));
        ProgramOnScreen.Pause(1.0);
        var away = LinePixels();
        Assert.True(away <= before + 10, $"{away} pixels of the tape's colour after it was put away ({before} before it was taken out)");

        // Nor does the line come back with the next view.
        app.Click(MenuButton(1).X, MenuButton(1).Y);
        ProgramOnScreen.Pause(1.3);
        app.Click(MenuButton(0).X, MenuButton(0).Y);
        ProgramOnScreen.Pause(1.3);
        var again = LinePixels();
        Assert.True(again <= before + 10, $"{again} pixels of the tape's colour back in the 3D view ({before} before the tape was taken out)");
    }

    [Fact]
    public async Task The_plan_draws_each_door_it_works_out_from_the_model_at_the_apartments_doorways()
    {
        await using var viewer = await ApartmentAsync();
        var app = viewer.App;

        app.Key("p");
        app.WaitFor("plan: ");
        ProgramOnScreen.Pause(0.5);
        var plan = app.Screenshot();

        Assert.Contains($" and {DemoModelWriter.Doors.Count} doors ", app.Lines.Single(l => l.Contains("plan: ", StringComparison.Ordinal)));
        // The flat's outline is the box round its dark grey walls, on the blue behind the plan; the far side (-z) at the top.
        var walls = new List<(int X, int Y)>();
        for (var y = 150; y < 650; y++)
            for (var x = 0; x < Width; x++)
                if (plan.At(x, y) is var (r, g, b) && Math.Max(r, Math.Max(g, b)) < 80 && Math.Max(r, Math.Max(g, b)) - Math.Min(r, Math.Min(g, b)) < 12) walls.Add((x, y));
        var (left, top, right, bottom) = (walls.Min(p => p.X), walls.Min(p => p.Y), walls.Max(p => p.X), walls.Max(p => p.Y));
        var (min, max) = (new Vector2(DemoModelWriter.Rooms.Min(r => r.Min.X), DemoModelWriter.Rooms.Min(r => r.Min.Y)), new Vector2(DemoModelWriter.Rooms.Max(r => r.Max.X), DemoModelWriter.Rooms.Max(r => r.Max.Y)));
        var perMetre = (right - left) / (max.X - min.X);
        foreach (var door in DemoModelWriter.Doors)
        {
            var (cx, cy) = (left + (door.Middle.X - min.X) * perMetre, top + (door.Middle.Y - min.Y) * perMetre);
            // The leaf and its swing lie within a door's width of its middle.
            var marked = 0;
            for (var y = (int)(cy - perMetre); y <= cy + perMetre; y++)
                for (var x = (int)(cx - perMetre); x <= cx + perMetre; x++)
                    if (Screenshot.Distance(plan.At(x, y), Door) < 16) marked++;
            Assert.True(marked > 20, $"{marked} pixels of the door's colour round the door at {door.Middle} ({cx:0}, {cy:0} on the screen)");
        }
    }

    [Fact]
    public async Task A_finish_changes_the_floors_pixels_at_once_and_keeps_its_light_map()
    {
        await using var viewer = await ApartmentAsync();
        var app = viewer.App;
        var asBuilt = app.Screenshot();

        // The tool buttons stand at the top left under the status bar, 80 canvas units apart; the list below them.
        // The living room's floor, at the far left of the first view: open by the sofa, in the wall's shade to its right.
        var (open, shaded) = ((180, 335, 200, 365), (232, 340, 246, 362));
        app.Click(65, 106);
        app.WaitFor(() => Ocr.Read(Enlarged(app.Screenshot().Path, "240x140+0+130", Ink.Dark)).Contains("Walnut and graphite"), "the finishes list naming \"Walnut and graphite\"");
        app.Click(115, 201);
        app.WaitFor("finish: Walnut and graphite");
        Screenshot walnut = asBuilt;
        app.WaitFor(() => Screenshot.Distance(Mean(asBuilt, open), Mean(walnut = app.Screenshot(), open)) > 40,
            "the floor changed from the built finish by more than 40");
        foreach (var (shot, what) in new[] { (asBuilt, "as built"), (walnut, "in walnut") })
            Assert.True(Brightness(Mean(shot, shaded)) < Brightness(Mean(shot, open)) * 0.85, $"{what}: the shaded floor {Mean(shot, shaded)} is no darker than the open floor {Mean(shot, open)}");
    }

    private static (int R, int G, int B) Mean(Screenshot shot, (int Left, int Top, int Right, int Bottom) box)
    {
        var pixels = shot.Region(box.Left, box.Top, box.Right, box.Bottom).ToList();
        return ((int)pixels.Average(p => p.R), (int)pixels.Average(p => p.G), (int)pixels.Average(p => p.B));
    }

    private static double Brightness((int R, int G, int B) c) => (c.R + c.G + c.B) / 3.0;

    /// <summary>
    /// The reader's text of labels scattered over a part of a picture: it finds some as lines of text, others as
    /// scattered words, some at one size and others at another.
    /// </summary>
    private static string Readings(string png, string crop) =>
        string.Join(" ", new[] { 300, 400 }.SelectMany(percent =>
        {
            var large = Enlarged(png, crop, percent: percent);
            return new[] { Ocr.Read(large), Ocr.Read(large, sparse: true) };
        }));

    /// <summary>The middle of the marker's red pixels in the top right quarter, where the minimap lies.</summary>
    private static (double X, double Y)? MarkerCentre(Screenshot shot)
    {
        var points = new List<(int X, int Y)>();
        for (var y = 0; y < Height / 2; y++)
            for (var x = Width / 2; x < Width; x++)
                if (Screenshot.Distance(shot.At(x, y), Marker) < 40) points.Add((x, y));
        return points.Count < 10 ? null : (points.Average(p => p.X), points.Average(p => p.Y));
    }

    private enum Ink { Dark, Light, WhiteOverPicture }

    /// <summary>
    /// The screenshot, or a part of it, enlarged (three times unless told) and as dark text on light for the text reader:
    /// light text turned over, white text over a busy picture kept alone.
    /// </summary>
    private static string Enlarged(string png, string? crop = null, Ink ink = Ink.Light, int percent = 300)
    {
        var output = Path.ChangeExtension(png, $".{percent}.png");
        string[] part = crop is null ? [] : ["-crop", crop, "+repage"];
        string[] turn = ink switch { Ink.Dark => [], Ink.Light => ["-negate"], _ => ["-colorspace", "gray", "-threshold", "80%", "-negate"] };
        using var convert = Process.Start(new ProcessStartInfo(DesktopProgram.RequireOnPath("convert"), [png, .. part, "-resize", percent + "%", .. turn, output]) { UseShellExecute = false })!;
        convert.WaitForExit();
        Assert.Equal(0, convert.ExitCode);
        return output;
    }
}
