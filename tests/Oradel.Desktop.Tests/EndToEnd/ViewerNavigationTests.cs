using System.Globalization;
using System.Numerics;
using Oradel.DevServer;
using Oradel.DevServer.Models;
using Oradel.DevServer.Units;
using Oradel.Desktop.Tests.Smoke;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

public sealed class ViewerNavigationTests : IDisposable
{
    private const int Width = 450, Height = 800;
    private static readonly (int R, int G, int B) Sky = Screenshot.Bytes(new Camera().BackgroundColor);
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-walk-").FullName;
    private int _shots;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task In_the_viewer_a_drag_turns_the_model_the_wheel_zooms_a_click_flies_into_a_room_W_walks_and_back_leaves()
    {
        // A back end of its own on a free port, so the program leaves the embedded one's usual port to other runs.
        await using var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions { LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });
        var host = new Uri(backEnd.ApiHost).Authority;
        using var window = new ProgramOnScreen(_folder,
            [.. ShellHosts.AllOn(host).All().Select(h => $"--Hosts:{h.Name}={h.Value}"), "--Build:isTestServer=true", "--Build:isOpenModelViewPanel=true", "--Desktop:UnitId=A-101"]);
        window.WaitFor("model objects:");
        ProgramOnScreen.Pause(0.5);
        var placed = Shot(window);

        // A drag to the right orbits the rig 0.1° per pixel about the model: the near wall slides the way the
        // camera math says, and by about as much.
        Drag(window, new Vector2(120, 450), new Vector2(270, 450));
        var turned = Shot(window);
        // The first view looks from +z, so the near wall is the flat's side at z = 4.
        var nearWall = new Vector3(0, DemoModelWriter.WallHeight, 4);
        var (before, after) = (Project(nearWall, yaw: 0), Project(nearWall, yaw: 15));
        var shift = BandShift(placed, turned, (int)before.Y);
        Assert.True(Math.Sign(shift) == Math.Sign(after.X - before.X) && Math.Abs(shift) >= Math.Abs(after.X - before.X) / 3,
            $"the near wall moved {shift} px; the orbit moves it {after.X - before.X:0} px");

        // The wheel narrows the field of view: the model covers more of the screen.
        for (var i = 0; i < 12; i++) window.Xdotool("click", "4");
        ProgramOnScreen.Pause(0.3);
        var zoomed = Shot(window);
        Assert.True(ModelPixels(zoomed) > ModelPixels(turned) * 1.05, $"{ModelPixels(turned)} model pixels before the wheel, {ModelPixels(zoomed)} after");

        // A click on the model flies into the room under the pointer; the stick appears when the flight lands.
        // The stick's centre: its ring of 240 canvas units at (60, 200) from the bottom left, 720 units wide.
        var knob = new Vector2((60 + 120) * Width / 720f, Height - (200 + 120) * Width / 720f);
        window.Click(225, 400);
        window.WaitFor("moveComplete");
        var room = window.Lines.Last(l => l.StartsWith("hit name:", StringComparison.Ordinal))["hit name:".Length..];
        var landed = DemoModelWriter.Rooms.Single(r => r.Name == room);
        ProgramOnScreen.Pause(0.8);
        var walking = Shot(window);
        // The knob, 85 % white, lies over the view.
        Assert.True(Brightness(walking.At((int)knob.X, (int)knob.Y)) >= 215, "the joystick's knob shows");

        // Pushing the stick up walks forward, the way the room's marker looks; S walks back the way it came
        // (so the room's furniture cannot be in the way) and W forward again.
        var stand = new Vector3(-landed.Stand.X, 1.5f, landed.Stand.Y);
        var yaw = -landed.Yaw * MathF.PI / 180;
        var forward = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        Drag(window, knob, knob - new Vector2(0, 50), hold: 0.8);
        var pushed = WalkedTo(window, 1);
        Assert.True(Vector3.Dot(pushed - stand, forward) > 0.2f, $"the stick walked from {stand} to {pushed} in {room}, facing {forward}");
        Hold(window, "s", 0.5);
        var back = WalkedTo(window, 2);
        Assert.True(Vector3.Dot(back - pushed, forward) < -0.2f, $"S walked from {pushed} to {back} in {room}, facing {forward}");
        Hold(window, "w", 0.5);
        var stop = WalkedTo(window, 3);
        Assert.True(Vector3.Dot(stop - back, forward) > 0.2f, $"W walked from {back} to {stop} in {room}, facing {forward}");
        Assert.Equal(1.5f, stop.Y, 2);

        // The back key leaves the viewer for the page.
        Hold(window, "Escape", 0.2);
        window.WaitFor("url:");
    }

    /// <summary>
    /// The frame shown now, through the program's screenshot key held long enough for a slow frame of a
    /// loaded machine to see it (a press and release between two frames is lost).
    /// </summary>
    private Screenshot Shot(ProgramOnScreen window)
    {
        var path = Path.Combine(_folder, $"screenshot-{++_shots}.png");
        Hold(window, "F12", 0.2);
        window.WaitFor("screenshot: " + path);
        return new Screenshot(path);
    }

    /// <summary>Where the walk-through's <paramref name="walk"/>th walk of the run stopped, from its log line.</summary>
    private static Vector3 WalkedTo(ProgramOnScreen window, int walk)
    {
        window.WaitFor("walk stopped at:", walk);
        return Vector(window.Lines.Where(l => l.StartsWith("walk stopped at:", StringComparison.Ordinal)).ElementAt(walk - 1)["walk stopped at:".Length..]);
    }

    private static void Hold(ProgramOnScreen window, string key, double seconds)
    {
        window.Xdotool("keydown", key);
        ProgramOnScreen.Pause(seconds);
        window.Xdotool("keyup", key);
        ProgramOnScreen.Pause(0.1);
    }

    /// <summary>The left button pressed at one window point, moved to another in steps, held still a moment, released.</summary>
    private static void Drag(ProgramOnScreen window, Vector2 from, Vector2 to, int steps = 12, double hold = 0.1)
    {
        void MoveTo(Vector2 at) => window.Xdotool("mousemove", "--window", window.Window, ((int)at.X).ToString(), ((int)at.Y).ToString());
        MoveTo(from);
        window.Xdotool("mousedown", "1");
        ProgramOnScreen.Pause(0.1);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            ProgramOnScreen.Pause(0.03);
        }
        ProgramOnScreen.Pause(hold);
        window.Xdotool("mouseup", "1");
        ProgramOnScreen.Pause(0.2);
    }

    /// <summary>Where a point shows in the window from the demo unit's model info placement, orbited about the model by a yaw.</summary>
    private static Vector2 Project(Vector3 world, float yaw)
    {
        var unit = DemoUnits.Find("A-101")!;
        var turn = EulerAngles.ToQuaternion(new Vector3(0, yaw, 0));
        var position = Vector3.Transform(Vector(unit.Position), turn);
        var rotation = turn * EulerAngles.ToQuaternion(Vector(unit.Rotation));
        var local = Vector3.Transform(world - position, Quaternion.Inverse(rotation));
        var tan = MathF.Tan(float.Parse(unit.Field, CultureInfo.InvariantCulture) / 2 * MathF.PI / 180);
        var x = local.X / (local.Z * tan * Width / Height);
        var y = local.Y / (local.Z * tan);
        return new Vector2((x + 1) / 2 * Width, Height - (y + 1) / 2 * Height);
    }

    /// <summary>How far a band of rows moved sideways between two pictures: the shift that best lines up its column brightness.</summary>
    private static int BandShift(Screenshot from, Screenshot to, int row)
    {
        var (a, b) = (Profile(from, row), Profile(to, row));
        var (best, bestCost) = (0, double.MaxValue);
        for (var s = -150; s <= 150; s++)
        {
            double cost = 0;
            var n = 0;
            for (var x = Math.Max(0, -s); x < Width && x + s < Width; x++, n++) cost += Math.Abs(a[x] - b[x + s]);
            if (n > Width / 2 && cost / n < bestCost) (best, bestCost) = (s, cost / n);
        }
        return best;
    }

    private static double[] Profile(Screenshot shot, int row) =>
        Enumerable.Range(0, Width).Select(x => Enumerable.Range(row - 10, 21).Average(y => Brightness(shot.At(x, Math.Clamp(y, 0, Height - 1))))).ToArray();

    /// <summary>Pixels of the 3D view, between the status bar and the menu, that are not the empty sky.</summary>
    private static int ModelPixels(Screenshot shot) => shot.Region(0, 30, Width, 690).Count(p => Screenshot.Distance(p, Sky) > 40);

    private static double Brightness((int R, int G, int B) p) => (p.R + p.G + p.B) / 3.0;

    private static Vector3 Vector(string text)
    {
        var parts = text.Trim('(', ')').Split(',').Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(parts[0], parts[1], parts[2]);
    }
}
