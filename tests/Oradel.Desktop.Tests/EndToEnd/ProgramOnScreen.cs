using System.Diagnostics;
using Oradel.Desktop.Tests.Smoke;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>
/// The real program in a window on a virtual X server of its own, driven as a user would: the pointer and
/// keys through xdotool, pictures through its F12 screenshot key. Its log is read as it runs.
/// </summary>
internal sealed class ProgramOnScreen : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(40);
    private readonly List<string> _lines = new();
    private readonly Process _server;
    private readonly Process _program;
    private readonly string _display;
    private int _screenshots;

    public ProgramOnScreen(string folder, params string[] settings)
    {
        Folder = folder;
        DesktopProgram.GrantStartupPermissions(folder);

        var number = DesktopProgram.FreeDisplay();
        _display = ":" + number;
        _server = Start(DesktopProgram.RequireOnPath("Xvfb"), [_display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"], log: false);
        var socket = $"/tmp/.X11-unix/X{number}";
        Until(() => File.Exists(socket), "the X server's socket " + socket);
        _program = Start(DesktopProgram.DotNet, [DesktopProgram.ProgramDll, .. settings], log: true);
        var found = Xdotool("search", "--sync", "--name", "Oradel").Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Window = found[0];
    }

    public string Folder { get; }
    public string Window { get; }

    public IReadOnlyList<string> Lines
    {
        get { lock (_lines) return _lines.ToList(); }
    }

    public int Count(string text) => Lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until the log holds <paramref name="text"/> at least <paramref name="times"/> times.</summary>
    public void WaitFor(string text, int times = 1) => Until(() => Count(text) >= times, $"\"{text}\" {times} time(s) in the log");

    /// <summary>A press held for a few frames at a point of the window, as the window sees only what lasts a frame.</summary>
    public void Click(int x, int y)
    {
        Xdotool("mousemove", "--window", Window, x.ToString(), y.ToString());
        Thread.Sleep(100);
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        Xdotool("mouseup", "1");
        Thread.Sleep(100);
    }

    public void Key(string key, int times = 1)
    {
        for (var i = 0; i < times; i++)
        {
            Xdotool("keydown", key);
            Thread.Sleep(60);
            Xdotool("keyup", key);
            Thread.Sleep(40);
        }
    }

    public void Type(string text) => Xdotool("type", "--delay", "80", text);

    /// <summary>The frame the window shows now, through the program's screenshot key.</summary>
    public Screenshot Screenshot()
    {
        var number = ++_screenshots;
        Key("F12");
        var path = Path.Combine(Folder, $"screenshot-{number}.png");
        WaitFor("screenshot: " + path);
        return new Screenshot(path);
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

    private void Until(Func<bool> done, string what)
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
