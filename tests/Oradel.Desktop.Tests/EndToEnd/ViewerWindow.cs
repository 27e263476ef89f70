/*
 * Runs an X server and the desktop program as child processes and turns points and keys into
 * xdotool calls against the program's window. The server, the program and xdotool are started by
 * one method that hands them the same display and data folder, so both fields must be set before
 * its first call. Background handlers gather the program's output into a log that is guarded by a
 * lock. Waiting is done by polling, and disposal ends the program before the server it draws on.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Oradel.Desktop.Tests.Smoke;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>
/// The program on a virtual X display of its own, opened by the developer start on a demo unit, driven by
/// real X input (xdotool) while it runs; screenshots come from the window's own screenshot key (F12).
/// </summary>
internal sealed class ViewerWindow : IDisposable
{
    /// <summary>
    /// Begins between 600 and 899 by process id, so test processes running side by side tend to try
    /// different numbers: id 12345 gives 645, and the first display tried is 646.
    /// </summary>
    private static int _lastDisplay = 600 + Environment.ProcessId % 300;
    private readonly List<string> _log = new();
    private readonly Process _xserver;
    private readonly Process _program;
    private readonly string _display;
    private readonly string _window;
    private int _shots;

    public ViewerWindow(string folder, string unitId)
    {
        Folder = folder;
        // Answered before, so no prompt lies over the viewer.
        var data = Directory.CreateDirectory(Path.Combine(folder, "oradel")).FullName;
        File.WriteAllText(Path.Combine(data, PermissionStore.FileName),
            JsonSerializer.Serialize(OradelManager.StartupPermissions.ToDictionary(p => p.permissionValue, _ => true)));

        var display = FreeDisplay();
        _display = ":" + display;
        _xserver = Start("Xvfb", [_display, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"]);
        // The socket file appears once the server has opened its display; a program started sooner
        // could fail to connect.
        WaitFor(() => File.Exists($"/tmp/.X11-unix/X{display}"), "the virtual display");
        _program = Start(DotNet, [Path.Combine(AppContext.BaseDirectory, "Oradel.Desktop.dll"),
            "--Build:isOpenModelViewPanel=true", $"--Desktop:UnitId={unitId}"], capture: true);
        // With --sync the search blocks until a window of exactly this name exists. It can print
        // several ids, one to a line, and the first is kept for the pointer moves.
        _window = Xdotool("search", "--sync", "--name", "^Oradel$").Split('\n')[0].Trim();
    }

    public string Folder { get; }
    public IReadOnlyList<string> Log { get { lock (_log) return _log.ToList(); } }

    /// <summary>
    /// Looks through the whole log, so a line written before the call satisfies it at once; it
    /// cannot wait for a second line with the same prefix.
    /// </summary>
    public void WaitForLog(string prefix, string what, int seconds = 30) =>
        WaitFor(() => Log.Any(l => l.StartsWith(prefix, StringComparison.Ordinal)), what, seconds);

    /// <summary>The left button pressed at one window point, moved to another in steps, held still a moment, released.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 12)
    {
        MoveTo(from);
        Xdotool("mousedown", "1");
        Pause(0.1);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
            Pause(0.03);
        }
        Pause(0.1);
        Xdotool("mouseup", "1");
        Pause(0.2);
    }

    /// <summary>Pressed and held over a few frames, then released where it went down.</summary>
    public void Click(Vector2 at)
    {
        MoveTo(at);
        Xdotool("mousedown", "1");
        Pause(0.1);
        Xdotool("mouseup", "1");
        Pause(0.1);
    }

    public void WheelUp(int notches, Vector2 at)
    {
        // A wheel click carries no position and lands where the pointer is, so the pointer moves
        // first. X reports an upward notch as button 4.
        MoveTo(at);
        for (var i = 0; i < notches; i++)
        {
            Xdotool("click", "4");
            Pause(0.04);
        }
    }

    /// <summary>A key held down for a while; the pointer stays in the window, so the window has the keyboard.</summary>
    public void Hold(string key, double seconds)
    {
        Xdotool("keydown", key);
        Pause(seconds);
        Xdotool("keyup", key);
        Pause(0.2);
    }

    public Screenshot Screenshot()
    {
        var path = Path.Combine(Folder, $"screenshot{_shots++:000}.png");
        Hold("F12", 0.1);
        // A file can exist before it is fully written, so it counts as ready only once it has
        // content and decodes.
        WaitFor(() => File.Exists(path) && new FileInfo(path).Length > 0 && Readable(path), "the screenshot " + path);
        return new Screenshot(path);
    }

    private static bool Readable(string path)
    {
        try { _ = new Screenshot(path); return true; }
        catch (Exception) { return false; }
    }

    private void MoveTo(Vector2 at) => Xdotool("mousemove", "--window", _window, ((int)at.X).ToString(), ((int)at.Y).ToString());

    private static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    private string Xdotool(params string[] args)
    {
        using var run = Start("xdotool", args, capture: false, redirect: true);
        // Output is read to its end before the wait: a child blocked on a full pipe would never
        // exit.
        var output = run.StandardOutput.ReadToEnd();
        if (!run.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException("xdotool " + string.Join(' ', args));
        if (run.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {run.StandardError.ReadToEnd()}");
        return output;
    }

    /// <summary>
    /// With capture, both streams go line by line into the log; with redirect, they are left for
    /// the caller to read, because event reading and direct reading cannot be mixed on one stream.
    /// With neither, the child shares the test's own output.
    /// </summary>
    private Process Start(string command, string[] args, bool capture = false, bool redirect = false)
    {
        var start = new ProcessStartInfo(command) { UseShellExecute = false, RedirectStandardOutput = capture || redirect, RedirectStandardError = capture || redirect, WorkingDirectory = Folder };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = _display ?? "";
        start.Environment["XDG_DATA_HOME"] = Folder;
        var process = Process.Start(start) ?? throw new InvalidOperationException(command + " did not start");
        if (capture)
        {
            // These handlers run on pool threads, hence the lock; a null Data marks the end of the
            // stream and is not logged.
            process.OutputDataReceived += (_, e) => { if (e.Data is { } line) lock (_log) _log.Add(line); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is { } line) lock (_log) _log.Add(line); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        return process;
    }

    private void WaitFor(Func<bool> condition, string what, int seconds = 30)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"gave up waiting for {what}; log:\n{string.Join("\n", Log)}");
            Thread.Sleep(50);
        }
    }

    private static string DotNet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static int FreeDisplay()
    {
        while (true)
        {
            // The atomic increment gives each caller in this process its own number, even when two
            // windows start together; the file checks pass over displays already in use.
            var n = Interlocked.Increment(ref _lastDisplay);
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        }
    }

    /// <summary>
    /// The program goes first because it still needs its display while closing. The folder belongs
    /// to the caller and is left in place.
    /// </summary>
    public void Dispose()
    {
        // SIGTERM: the program ends cleanly and takes its Chromium with it.
        if (!_program.HasExited)
        {
            using (var term = Process.Start("kill", ["-TERM", _program.Id.ToString()])) term.WaitForExit();
            // After 15 seconds the whole process tree is killed, since a forced end gives the
            // program no chance to stop its own children.
            if (!_program.WaitForExit(TimeSpan.FromSeconds(15))) _program.Kill(entireProcessTree: true);
        }
        _program.Dispose();
        if (!_xserver.HasExited) _xserver.Kill();
        _xserver.WaitForExit();
        _xserver.Dispose();
    }
}
