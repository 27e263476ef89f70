using Oradel.DevServer;
using Oradel.DevServer.Models;
using Oradel.Desktop.Tests.Smoke;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>
/// The unit viewer of each demo unit in the real window, started on the unit as the developer start does: what
/// it says when there is no model, how its first view frames the model, and what a room's landing shows.
/// </summary>
public sealed class ViewerFramingTests : IDisposable
{
    private static readonly (int R, int G, int B) Background = Screenshot.Bytes(new Camera().BackgroundColor);
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-framing-").FullName;
    private int _shots;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static async Task<DevBackEnd> BackEndAsync() =>
        await DevBackEnd.StartAsync(new DevBackEndOptions { LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });

    private ProgramOnScreen Open(DevBackEnd backEnd, string unit)
    {
        var host = new Uri(backEnd.ApiHost).Authority;
        return new ProgramOnScreen(Directory.CreateDirectory(Path.Combine(_folder, unit + "-" + ++_shots)).FullName,
            [.. ShellHosts.AllOn(host).All().Select(h => $"--Hosts:{h.Name}={h.Value}"), "--Build:isTestServer=true", "--Build:isOpenModelViewPanel=true", "--Desktop:UnitId=" + unit]);
    }

    [Theory]
    [InlineData("E-000", "This unit has no 3D model.")]
    [InlineData("F-404", "The 3D model could not be downloaded. Press 3D to try again.")]
    public async Task A_unit_without_a_model_says_so_on_the_viewer_and_Close_leads_back_to_the_page(string unit, string message)
    {
        await using var backEnd = await BackEndAsync();
        using var window = Open(backEnd, unit);
        window.WaitFor("viewer: ");
        var shot = Still(window);

        Assert.Contains(message, Ocr.Read(shot.Path));

        var (x, y) = MenuButton(shot, column: 4);
        window.Click(x, y);
        window.WaitFor("OnLoadComplete");
        Assert.DoesNotContain(message, Ocr.Read(Still(window).Path));
    }

    [Theory]
    [InlineData("A-101")]
    [InlineData("B-204")]
    [InlineData("C-1201")]
    public async Task Every_demo_unit_fits_the_screen_with_a_margin_at_entry_and_after_3D_in_either_orientation(string unit)
    {
        await using var backEnd = await BackEndAsync();
        using var window = Open(backEnd, unit);
        window.WaitFor("model objects:");
        AssertFramed(Still(window), unit + " at entry, portrait");

        window.Key("F2");
        var landscape = Still(window);
        Assert.True(landscape.Width > landscape.Height, "the screen turned");
        AssertFramed(landscape, unit + " at entry, landscape");

        // Zoomed in, the model runs off the screen (so the check bites); "3D" brings the first view back.
        window.Key("F2");
        var portrait = Still(window);
        for (var i = 0; i < 15; i++) window.Xdotool("click", "4");
        Assert.NotNull(FramingProblem(Still(window), unit + " zoomed in"));
        var (x, y) = MenuButton(portrait, column: 0);
        window.Click(x, y);
        AssertFramed(Still(window), unit + " after 3D, portrait");
        window.Key("F2");
        AssertFramed(Still(window), unit + " after 3D, landscape");
    }

    [Fact]
    public async Task Each_room_landed_on_from_the_top_view_looks_into_the_room()
    {
        await using var backEnd = await BackEndAsync();
        using var window = Open(backEnd, "A-101");
        window.WaitFor("model objects:");
        var entry = Still(window);
        var landings = 0;
        foreach (var room in DemoModelWriter.Rooms)
        {
            var (topX, topY) = MenuButton(entry, column: 1);
            window.Click(topX, topY);
            Still(window);
            var (x, y) = OnPlan(entry, room.Center);
            window.Click(x, y);
            window.WaitFor("moveComplete", ++landings);
            Assert.Equal(room.Name, window.Lines.Last(l => l.StartsWith("hit name:", StringComparison.Ordinal))["hit name:".Length..]);
            AssertVaried(window.Screenshot(), room.Name + " as the flight lands");
            AssertVaried(Still(window), room.Name + " once the turn has ended");
        }
    }

    [Fact]
    public async Task The_towers_walk_through_starts_in_its_lobby_and_a_storey_lands_there_too()
    {
        await using var backEnd = await BackEndAsync();
        using var window = Open(backEnd, "C-1201");
        window.WaitFor("model objects:");
        var entry = Still(window);

        var (walkX, walkY) = MenuButton(entry, column: 2);
        window.Click(walkX, walkY);
        window.WaitFor("moveComplete");
        AssertVaried(Still(window), "the lobby");

        var (x, y) = MenuButton(entry, column: 0);
        window.Click(x, y);
        Still(window);
        // The fourth storey, in the middle of the building's front.
        window.Click(entry.Width / 2, entry.Height * 2 / 5);
        window.WaitFor("moveComplete", 2);
        Assert.StartsWith("hit name:F", window.Lines.Last(l => l.StartsWith("hit name:", StringComparison.Ordinal)));
        AssertVaried(Still(window), "the lobby after a storey's flight");
    }

    /// <summary>The frame once the view has stopped moving: two pictures in a row alike below the status bar.</summary>
    private static Screenshot Still(ProgramOnScreen window)
    {
        var last = window.Screenshot();
        for (var i = 0; i < 20; i++)
        {
            var next = window.Screenshot();
            if (next.SameBelow(last, StatusBarHeight)) return next;
            last = next;
        }
        throw new InvalidOperationException("the view kept moving");
    }

    private const int StatusBarHeight = 30;

    /// <summary>The top of the viewer's menu: the highest row from which the left edge down is the menu's light grey.</summary>
    private static int MenuTop(Screenshot shot)
    {
        var y = shot.Height - 1;
        while (y > 0 && Brightness(shot.At(1, y - 1)) > 200) y--;
        return y;
    }

    /// <summary>The middle of a menu button: five columns across the menu, the icon a little above its middle.</summary>
    private static (int X, int Y) MenuButton(Screenshot shot, int column)
    {
        var top = MenuTop(shot);
        return ((int)((column + 0.5f) * shot.Width / 5), (top + shot.Height) / 2 - (shot.Height - top) / 8);
    }

    /// <summary>
    /// Where a plan point of the model (glTF x and z) shows in the top view: the camera 10 m up looks straight down
    /// with a field of view of 120°, on the model turned half round, whose plan lies 3 m up.
    /// </summary>
    private static (int X, int Y) OnPlan(Screenshot shot, System.Numerics.Vector2 point)
    {
        // Mirrored into the engine's axes (x), then turned half round: (x, z) becomes (x, -z).
        var (x, z) = (point.X, -point.Y);
        var tan = MathF.Tan(60 * MathF.PI / 180) * (10 - DemoModelWriter.TopViewHeight);
        var aspect = shot.Width / (float)shot.Height;
        return ((int)(shot.Width / 2f + x / (tan * aspect) * shot.Width / 2), (int)(shot.Height / 2f - z / tan * shot.Height / 2));
    }

    private static void AssertFramed(Screenshot shot, string what)
    {
        if (FramingProblem(shot, what) is { } problem) Assert.Fail(problem);
    }

    /// <summary>
    /// Null when the model lies wholly inside the screen between the status bar and the menu, a margin off each
    /// edge, and is not a speck; else what is wrong.
    /// </summary>
    private static string? FramingProblem(Screenshot shot, string what)
    {
        const int margin = 8;
        var (top, bottom) = (StatusBarHeight, MenuTop(shot) - 4);
        int left = int.MaxValue, right = -1, high = int.MaxValue, low = -1;
        var tools = ToolButtons(shot);
        for (var y = top; y < bottom; y++)
            for (var x = 0; x < shot.Width; x++)
            {
                if (Screenshot.Distance(shot.At(x, y), Background) <= 40 || (x < tools.Right && y < tools.Bottom)) continue;
                (left, right, high, low) = (Math.Min(left, x), Math.Max(right, x), Math.Min(high, y), Math.Max(low, y));
            }
        if (right < 0) return what + ": nothing of the model shows";
        var box = $"{what}: the model spans x {left}..{right}, y {high}..{low} of {shot.Width} by {top}..{bottom} ({shot.Path})";
        if (left < margin || right >= shot.Width - margin || high < top + margin || low >= bottom - margin) return box + ", touching an edge";
        return right - left > shot.Width / 5 && low - high > (bottom - top) / 8 ? null : box + ", too small to see";
    }

    /// <summary>
    /// The corner of the viewer's tool buttons ("Measure", "Finishes"), which lie over the view and are no part of the
    /// model: 190 by 164 canvas units at the top left, of 720 (portrait) or 1920 (landscape) across.
    /// </summary>
    private static (int Right, int Bottom) ToolButtons(Screenshot shot)
    {
        var scale = shot.Width / (shot.Width < shot.Height ? 720f : 1920f);
        return ((int)MathF.Ceiling(190 * scale), StatusBarHeight + (int)MathF.Ceiling(164 * scale));
    }

    /// <summary>No colour (to 16 levels a channel) covers more than 90 % of the view between the status bar and the menu.</summary>
    private static void AssertVaried(Screenshot shot, string what)
    {
        var bins = new Dictionary<int, int>();
        var all = 0;
        for (var y = StatusBarHeight; y < MenuTop(shot) - 4; y++)
            for (var x = 0; x < shot.Width; x++)
            {
                var (r, g, b) = shot.At(x, y);
                var bin = r / 16 * 256 + g / 16 * 16 + b / 16;
                bins[bin] = bins.GetValueOrDefault(bin) + 1;
                all++;
            }
        var share = bins.Values.Max() / (double)all;
        Assert.True(share <= 0.9, $"{what}: one colour covers {share:P0} of the view ({shot.Path})");
    }

    private static double Brightness((int R, int G, int B) p) => (p.R + p.G + p.B) / 3.0;
}
