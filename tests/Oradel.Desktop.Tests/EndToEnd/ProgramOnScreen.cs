using System.Buffers.Binary;
using System.Diagnostics;
using Oradel.Desktop.Tests.Smoke;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>
/// The real program in a window on a virtual X server of its own, driven as a user would: the pointer and
/// keys through xdotool, pictures through its F12 screenshot key or straight from the server's frame
/// buffer, which Xvfb keeps as an XWD file. Its log is read as it runs. Startup permissions are answered
/// beforehand, so no prompt lies over the page, unless the test wants the prompt.
/// </summary>
internal sealed class ProgramOnScreen : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);
    // Longer than a frame of a loaded machine: the window reads the pointer and keys as state, not as events.
    private const int HoldMs = 150;
    private readonly List<string> _lines = new();
    private readonly Process _server;
    private readonly Process _program;
    private readonly string _display;
    private int _screenshots;
    private (int X, int Y) _origin;

    public ProgramOnScreen(string folder, params string[] settings) : this(folder, grantPermissions: true, settings) { }

    public ProgramOnScreen(string folder, bool grantPermissions, params string[] settings)
    {
        Folder = folder;
        if (grantPermissions) DesktopProgram.GrantStartupPermissions(folder);
        WriteUserFolders();
        var frames = Directory.CreateDirectory(Path.Combine(folder, "fb")).FullName;
        FrameBuffer = Path.Combine(frames, "Xvfb_screen0");

        var number = DesktopProgram.FreeDisplay();
        _display = ":" + number;
        _server = Start(DesktopProgram.RequireOnPath("Xvfb"), [_display, "-screen", "0", "1280x1024x24", "-fbdir", frames, "-nolisten", "tcp"], log: false);
        var socket = $"/tmp/.X11-unix/X{number}";
        WaitFor(() => File.Exists(socket) && File.Exists(FrameBuffer), "the X server's socket " + socket);
        _program = Start(DesktopProgram.DotNet, [DesktopProgram.ProgramDll, .. settings], log: true);
        var found = Xdotool("search", "--sync", "--name", "Oradel").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Window = found[0];
    }

    public string Folder { get; }
    public string Window { get; }

    /// <summary>The user's folders the program sees, inside the test's folder: never the real user's.</summary>
    public string Pictures => Path.Combine(Folder, "Pictures");
    public string Documents => Path.Combine(Folder, "Documents");
    public string Downloads => Path.Combine(Folder, "Downloads");

    private string ConfigFolder => Path.Combine(Folder, "config");

    private void WriteUserFolders()
    {
        Directory.CreateDirectory(ConfigFolder);
        File.WriteAllText(Path.Combine(ConfigFolder, "user-dirs.dirs"),
            $"XDG_PICTURES_DIR=\"{Pictures}\"\nXDG_DOCUMENTS_DIR=\"{Documents}\"\nXDG_DOWNLOAD_DIR=\"{Downloads}\"\n");
    }

    /// <summary>The window's size now.</summary>
    public (int Width, int Height) Size()
    {
        var geometry = Xdotool("getwindowgeometry", "--shell", Window).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
        return (geometry["WIDTH"], geometry["HEIGHT"]);
    }
    public string FrameBuffer { get; }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public string Log => string.Join("\n", Lines);

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until the log holds <paramref name="text"/> at least <paramref name="times"/> times.</summary>
    public void WaitFor(string text, int times = 1) => WaitFor(() => Count(text) >= times, $"\"{text}\" {times} time(s) in the log");

    /// <summary>Reads where the window lies on the screen now, for the frame buffer's pixels.</summary>
    public void FindWindow()
    {
        var geometry = Xdotool("getwindowgeometry", "--shell", Window).Split('\n')
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1]));
        _origin = (geometry["X"], geometry["Y"]);
    }

    /// <summary>A press held past a frame at a point of the window.</summary>
    public void Click(int x, int y)
    {
        Xdotool("mousemove", "--window", Window, x.ToString(), y.ToString());
        Thread.Sleep(HoldMs);
        Xdotool("mousedown", "1");
        Thread.Sleep(HoldMs);
        Xdotool("mouseup", "1");
        Thread.Sleep(HoldMs);
    }

    /// <summary>A press, a move in steps to another point, and the release there.</summary>
    public void Drag((int X, int Y) from, (int X, int Y) to)
    {
        Xdotool("mousemove", "--window", Window, from.X.ToString(), from.Y.ToString());
        Thread.Sleep(HoldMs);
        Xdotool("mousedown", "1");
        Thread.Sleep(HoldMs);
        for (var step = 1; step <= 5; step++)
        {
            Xdotool("mousemove", "--window", Window, (from.X + (to.X - from.X) * step / 5).ToString(), (from.Y + (to.Y - from.Y) * step / 5).ToString());
            Thread.Sleep(HoldMs / 2);
        }
        Xdotool("mouseup", "1");
        Thread.Sleep(HoldMs);
    }

    public void Wheel(int x, int y, int notchesDown)
    {
        Xdotool("mousemove", "--window", Window, x.ToString(), y.ToString());
        for (var i = 0; i < notchesDown; i++)
        {
            Xdotool("click", "5");
            Thread.Sleep(60);
        }
    }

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

    /// <summary>Waits until most pixels of a region of the window show a colour.</summary>
    public void WaitForColour((int R, int G, int B) colour, int left, int top, int right, int bottom, string what)
    {
        var share = 0.0;
        WaitFor(() => (share = Share(colour, left, top, right, bottom)) > 0.8, $"{what} ({share:P0} of the region matched)");
    }

    /// <summary>The share of a region of the window, as the frame buffer holds it, that shows a colour.</summary>
    public double Share((int R, int G, int B) colour, int left, int top, int right, int bottom)
    {
        var region = Pixels(left, top, right, bottom);
        return (double)region.Count(p => Smoke.Screenshot.Distance(p, colour) <= 24) / region.Count;
    }

    /// <summary>A region of the window as the frame buffer holds it, row by row.</summary>
    public List<(int R, int G, int B)> Pixels(int left, int top, int right, int bottom)
    {
        var screen = File.ReadAllBytes(FrameBuffer);
        var headerSize = (int)BinaryPrimitives.ReadUInt32BigEndian(screen);
        var bytesPerLine = (int)BinaryPrimitives.ReadUInt32BigEndian(screen.AsSpan(48));
        var colours = (int)BinaryPrimitives.ReadUInt32BigEndian(screen.AsSpan(76));
        var pixels = headerSize + colours * 12;
        var region = new List<(int, int, int)>();
        for (var y = top; y < bottom; y++)
            for (var x = left; x < right; x++)
            {
                // 32 bits a pixel, least significant byte first: blue, green, red.
                var i = pixels + (_origin.Y + y) * bytesPerLine + (_origin.X + x) * 4;
                region.Add((screen[i + 2], screen[i + 1], screen[i]));
            }
        return region;
    }

    /// <summary>The frame the window shows now, through the program's screenshot key.</summary>
    public Screenshot Screenshot()
    {
        var number = ++_screenshots;
        Key("F12");
        var path = Path.Combine(Folder, $"screenshot-{number}.png");
        WaitFor("screenshot: " + path);
        return new Screenshot(path);
    }

    /// <summary>Ends the program with SIGKILL, as a crash or the system would, and waits until it is gone.</summary>
    public void Kill()
    {
        _program.Kill(entireProcessTree: false);
        _program.WaitForExit();
    }

    /// <summary>Lets the program run on for a while of real time (tweens, page frames).</summary>
    public static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    public string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo(DesktopProgram.RequireOnPath("xdotool")) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = _display;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        if (!process.WaitForExit(Limit) || process.ExitCode != 0)
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {process.StandardError.ReadToEnd()}");
        return output;
    }

    private Process Start(string command, string[] args, bool log)
    {
        var start = new ProcessStartInfo(command) { WorkingDirectory = Folder, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = _display;
        start.Environment["XDG_DATA_HOME"] = Folder;
        start.Environment["XDG_CONFIG_HOME"] = ConfigFolder;
        var process = Process.Start(start) ?? throw new InvalidOperationException(command + " did not start");
        DataReceivedEventHandler keep = (_, e) =>
        {
            if (log && e.Data is { } line) lock (_lines) _lines.Add(line);
        };
        process.OutputDataReceived += keep;
        process.ErrorDataReceived += keep;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    public void WaitFor(Func<bool> done, string what)
    {
        var end = DateTime.UtcNow + Limit;
        while (!done())
        {
            if (DateTime.UtcNow > end) throw new TimeoutException($"gave up waiting for {what}; log:\n{string.Join("\n", Lines)}");
            if (_program is { HasExited: true }) throw new InvalidOperationException($"the program ended ({_program.ExitCode}) while waiting for {what}; log:\n{string.Join("\n", Lines)}");
            Thread.Sleep(50);
        }
    }

    public void Dispose()
    {
        // SIGTERM ends the program cleanly, Chromium with it.
        if (!_program.HasExited)
        {
            using var term = Process.Start("kill", ["-TERM", _program.Id.ToString()]);
            term.WaitForExit();
            if (!_program.WaitForExit(TimeSpan.FromSeconds(15))) _program.Kill(entireProcessTree: true);
        }
        if (!_server.HasExited) _server.Kill();
        _server.WaitForExit();
        _program.Dispose();
        _server.Dispose();
    }
}
