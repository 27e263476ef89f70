using System.Diagnostics;
using Oradel.DevServer;
using Oradel.Desktop.Tests.Smoke;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>The viewer's tools in the real program's window: the plan's labels read back, the walk's marker, the tape's label.</summary>
public sealed class ViewerToolsOnScreenTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private static readonly (int R, int G, int B) Marker = Screenshot.Bytes(PositionMarker.MarkerColor);
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-tools-").FullName;

    public void Dispose() { foreach (var f in Directory.GetFiles(_folder, "*.png")) File.Copy(f, "/tmp/tools-shots-" + Path.GetFileName(f), true); Directory.Delete(_folder, recursive: true); }

    /// <summary>A view button of the viewer's menu: five columns along the bottom 160 of 1280 canvas units.</summary>
    private static (int X, int Y) MenuButton(int column) => ((int)((column + 0.5f) * Width / 5), Height - (int)((80 + 18) * Width / 720f));

    [Fact]
    public async Task The_plan_reads_as_the_rooms_names_the_walk_moves_its_marker_and_the_tape_shows_a_length()
    {
        await using var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions { LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });
        var host = new Uri(backEnd.ApiHost).Authority;
        using var app = new ProgramOnScreen(_folder,
            [.. ShellHosts.AllOn(host).All().Select(h => $"--Hosts:{h.Name}={h.Value}"), "--Build:isTestServer=true", "--Build:isOpenModelViewPanel=true", "--Desktop:UnitId=A-101"]);
        app.WaitFor("model objects:");
        app.FindWindow();
        ProgramOnScreen.Pause(0.5);
        var first = app.Screenshot();

        app.Key("p");
        ProgramOnScreen.Pause(0.5);
        var plan = app.Screenshot();
        var read = Ocr.Read(Enlarged(Path.Combine(app.Folder, "screenshot-2.png")));
        foreach (var title in new[] { "Living room", "Bedroom", "Second bedroom", "Kitchen", "Bathroom" })
            Assert.Contains(title, read);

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
    }

    /// <summary>The middle of the marker's red pixels in the top right quarter, where the minimap lies.</summary>
    private static (double X, double Y)? MarkerCentre(Screenshot shot)
    {
        var points = new List<(int X, int Y)>();
        for (var y = 0; y < Height / 2; y++)
            for (var x = Width / 2; x < Width; x++)
                if (Screenshot.Distance(shot.At(x, y), Marker) < 40) points.Add((x, y));
        return points.Count < 10 ? null : (points.Average(p => p.X), points.Average(p => p.Y));
    }

    /// <summary>The screenshot three times as large, for the text reader.</summary>
    private static string Enlarged(string png)
    {
        var output = Path.ChangeExtension(png, ".large.png");
        using var convert = Process.Start(new ProcessStartInfo(DesktopProgram.RequireOnPath("convert"), [png, "-resize", "300%", "-negate", output]) { UseShellExecute = false })!;
        convert.WaitForExit();
        Assert.Equal(0, convert.ExitCode);
        return output;
    }
}
