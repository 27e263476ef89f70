using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Oradel.Desktop.Tests.Smoke;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>
/// The real program in its window on a virtual X server of its own, driven by xdotool as a user would, and
/// looked at through the server's frame buffer, which Xvfb keeps as an XWD file. Startup permissions are
/// answered beforehand, so no prompt lies over the page.
/// </summary>
internal sealed class DrivenWindow : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);
    // Longer than a frame of a loaded machine.
    private const int HoldMs = 120;
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-driven-").FullName;
    private readonly string _display;
    private readonly Process _server;
    private readonly Process _program;
    private readonly StringBuilder _log = new();
    private string _window = "";
    private (int X, int Y) _origin;

    public DrivenWindow(params string[] args)
    {
        DesktopProgram.GrantStartupPermissions(_folder);
        var frames = Directory.CreateDirectory(Path.Combine(_folder, "fb")).FullName;

        _display = ":" + DesktopProgram.FreeDisplay();
        _server = Start(DesktopProgram.RequireOnPath("Xvfb"), [_display, "-screen", "0", "1280x1024x24", "-fbdir", frames, "-nolisten", "tcp"], _ => { }, redirect: false);
        FrameBuffer = Path.Combine(frames, "Xvfb_screen0");
        WaitFor(() => File.Exists(FrameBuffer), "the virtual display");
        DesktopProgram.RequireOnPath("xdotool");
        _program = Start(DesktopProgram.DotNet, [DesktopProgram.ProgramDll, "--frames", "100000", .. args], env =>
        {
            env["DISPLAY"] = _display;
            env["XDG_DATA_HOME"] = _folder;
        });
        _program.OutputDataReceived += (_, e) => Note(e.Data);
        _program.ErrorDataReceived += (_, e) => Note(e.Data);
        _program.BeginOutputReadLine();
        _program.BeginErrorReadLine();
    }

    public string FrameBuffer { get; }

    public string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    public void WaitForLog(string text) => WaitFor(() => Log.Contains(text), $"\"{text}\" in the log");

    /// <summary>Finds the program's window and where it lies on the screen.</summary>
    public void FindWindow()
    {
        WaitFor(() => (_window = Xdotool("search", "--name", "^Oradel$").Split('\n')[0].Trim()).Length > 0, "the window");
        var geometry = Xdotool("getwindowgeometry", "--shell", _window).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
        _origin = (geometry["X"], geometry["Y"]);
    }

    /// <summary>Presses and releases the left button at a point of the window, each held past a frame.</summary>
    public void Click(int x, int y)
    {
        Xdotool("mousemove", "--window", _window, x.ToString(), y.ToString());
        Thread.Sleep(HoldMs);
        Xdotool("mousedown", "1");
        Thread.Sleep(HoldMs);
        Xdotool("mouseup", "1");
        Thread.Sleep(HoldMs);
    }

    public void Wheel(int x, int y, int notchesDown)
    {
        Xdotool("mousemove", "--window", _window, x.ToString(), y.ToString());
        for (var i = 0; i < notchesDown; i++)
        {
            Xdotool("click", "5");
            Thread.Sleep(60);
        }
    }

    /// <summary>Presses a key, held long enough for a frame to see it: the window reads keys as state, not as events.</summary>
    public void Key(string key, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Xdotool("keydown", key);
            Thread.Sleep(HoldMs);
            Xdotool("keyup", key);
            Thread.Sleep(HoldMs / 2);
        }
    }

    public void Type(string text) => Xdotool("type", "--delay", "40", text);

    /// <summary>Waits until most pixels of a region of the window show a colour.</summary>
    public void WaitForColour((int R, int G, int B) colour, int left, int top, int right, int bottom, string what)
    {
        var share = 0.0;
        WaitFor(() => (share = Share(colour, left, top, right, bottom)) > 0.8, $"{what} ({share:P0} of the region matched)");
    }

    public double Share((int R, int G, int B) colour, int left, int top, int right, int bottom)
    {
        var screen = File.ReadAllBytes(FrameBuffer);
        var headerSize = (int)BinaryPrimitives.ReadUInt32BigEndian(screen);
        var bytesPerLine = (int)BinaryPrimitives.ReadUInt32BigEndian(screen.AsSpan(48));
        var colours = (int)BinaryPrimitives.ReadUInt32BigEndian(screen.AsSpan(76));
        var pixels = headerSize + colours * 12;
        int matching = 0, all = 0;
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                // 32 bits a pixel, least significant byte first: blue, green, red.
                var i = pixels + (_origin.Y + y) * bytesPerLine + (_origin.X + x) * 4;
                all++;
                if (Screenshot.Distance((screen[i + 2], screen[i + 1], screen[i]), colour) <= 24) matching++;
            }
        return (double)matching / all;
    }

    public void Dispose()
    {
        foreach (var process in new[] { _program, _server })
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
        Directory.Delete(_folder, recursive: true);
    }

    private string Xdotool(params string[] args)
    {
        using var run = Start("xdotool", args, env => env["DISPLAY"] = _display);
        var output = run.StandardOutput.ReadToEnd();
        run.WaitForExit();
        return output;
    }

    public void WaitFor(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!done())
        {
            if (_program is { HasExited: true }) Assert.Fail($"the program ended (exit code {_program.ExitCode}) while waiting for {what}\n{Log}");
            if (DateTime.UtcNow > deadline) Assert.Fail($"gave up after {Limit.TotalSeconds} s waiting for {what}\n{Log}");
            Thread.Sleep(50);
        }
    }

    private void Note(string? line)
    {
        if (line is null) return;
        lock (_log) _log.AppendLine(line);
    }

    private static Process Start(string command, string[] args, Action<IDictionary<string, string?>> environment, bool redirect = true)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = redirect, RedirectStandardError = redirect, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        environment(start.Environment);
        return Process.Start(start) ?? throw new InvalidOperationException($"{command} did not start");
    }
}
