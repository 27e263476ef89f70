using System.Diagnostics;
using System.Text;

namespace Oradel.Desktop.Tests.Smoke;

/// <summary>
/// The built program running under a virtual display of its own, for tests that act on it while it runs:
/// its output is collected as it comes, and its process (not the display's wrapper) can be signalled.
/// Temporary files, Chromium's profile among them, go to the given folder, so its Chromium is findable.
/// </summary>
internal sealed class RunningProgram : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(1);
    private readonly Process _wrapper;
    private readonly int _display = DesktopProgram.FreeDisplay();
    private readonly StringBuilder _log = new();

    public RunningProgram(string folder, params string[] args)
    {
        Folder = folder;
        var start = new ProcessStartInfo("xvfb-run")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Without access control, so that the test's own X clients (xdotool) reach the display.
        foreach (var arg in (string[])["-n", _display.ToString(), "-s", "-screen 0 1280x1024x24 -ac", DesktopProgram.DotNet, DesktopProgram.ProgramDll, .. args])
            start.ArgumentList.Add(arg);
        start.Environment["XDG_DATA_HOME"] = folder;
        start.Environment["TMPDIR"] = folder;
        _wrapper = Process.Start(start)!;
        _wrapper.OutputDataReceived += (_, e) => Add(e.Data);
        _wrapper.ErrorDataReceived += (_, e) => Add(e.Data);
        _wrapper.BeginOutputReadLine();
        _wrapper.BeginErrorReadLine();
    }

    public string Folder { get; }

    /// <summary>The number of the program's virtual display.</summary>
    public int Display => _display;

    public string Log
    {
        get { lock (_log) return _log.ToString(); }
    }

    public void WaitForLog(string text)
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!Log.Contains(text))
        {
            if (_wrapper.HasExited) Assert.Fail($"the program ended before logging \"{text}\":\n{Log}");
            if (DateTime.UtcNow > deadline) Assert.Fail($"gave up waiting for \"{text}\":\n{Log}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends a signal to the program itself, the dotnet process under the display's wrapper.</summary>
    public void Signal(string signal)
    {
        var program = ChildrenOf(_wrapper.Id).Single(pid => CommandLine(pid).Contains("Oradel.Desktop.dll"));
        using var kill = Process.Start("kill", ["-" + signal, program.ToString()]);
        kill.WaitForExit();
    }

    /// <summary>Waits until the program's window is on the display.</summary>
    public void WaitForWindow()
    {
        var deadline = DateTime.UtcNow + Limit;
        while (!TryXdotool(out _, "search", "--name", "^Oradel$"))
        {
            if (_wrapper.HasExited) Assert.Fail($"the program ended before its window opened:\n{Log}");
            if (DateTime.UtcNow > deadline) Assert.Fail($"gave up waiting for the window:\n{Log}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Holds a key down in the program's window for a few frames (a press and release within one frame is missed).</summary>
    public void PressKey(string key)
    {
        var window = Xdotool("search", "--name", "^Oradel$").Trim().Split('\n')[0];
        Xdotool("windowfocus", "--sync", window);
        Xdotool("keydown", "--window", window, key);
        Thread.Sleep(300);
        Xdotool("keyup", "--window", window, key);
    }

    /// <summary>Presses a key in the program's window and keeps it down, for a key that ends the program (and its display).</summary>
    public void HoldKeyDown(string key)
    {
        var window = Xdotool("search", "--name", "^Oradel$").Trim().Split('\n')[0];
        Xdotool("windowfocus", "--sync", window);
        Xdotool("keydown", "--window", window, key);
    }

    /// <summary>The program's window size as the X server has it.</summary>
    public (int Width, int Height) WindowSize()
    {
        var window = Xdotool("search", "--name", "^Oradel$").Trim().Split('\n')[0];
        var geometry = Xdotool("getwindowgeometry", window).Split('\n').Single(l => l.Contains("Geometry:"));
        var size = geometry[(geometry.IndexOf(':') + 1)..].Trim().Split('x');
        return (int.Parse(size[0]), int.Parse(size[1]));
    }

    private string Xdotool(params string[] args)
    {
        if (!TryXdotool(out var output, args)) Assert.Fail($"xdotool {string.Join(' ', args)} failed: {output}");
        return output;
    }

    private bool TryXdotool(out string output, params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        start.Environment["DISPLAY"] = ":" + _display;
        using var tool = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start; run scripts/install-test-deps.sh");
        output = tool.StandardOutput.ReadToEnd();
        var errors = tool.StandardError.ReadToEnd();
        tool.WaitForExit();
        if (tool.ExitCode != 0) output = errors;
        return tool.ExitCode == 0;
    }

    /// <summary>The wrapper's exit code, which is the program's.</summary>
    public int WaitForExit()
    {
        if (!_wrapper.WaitForExit(Limit)) Assert.Fail($"the program did not end:\n{Log}");
        _wrapper.WaitForExit();
        return _wrapper.ExitCode;
    }

    /// <summary>
    /// The program's Chromium and its helpers: processes of chromium whose command line names the folder, or whose
    /// environment does (a crash handler is started with its own command line, away from the browser's tree).
    /// </summary>
    public List<int> ChromiumProcesses() =>
        Directory.EnumerateDirectories("/proc").Select(Path.GetFileName).Where(n => n!.All(char.IsAsciiDigit)).Select(int.Parse!)
            .Where(pid => CommandLine(pid).Contains("chromium") && (CommandLine(pid).Contains(Folder) || EnvironmentOf(pid).Contains("TMPDIR=" + Folder + "\0")))
            .ToList();

    public void Dispose()
    {
        if (!_wrapper.HasExited) _wrapper.Kill(entireProcessTree: true);
        foreach (var pid in ChromiumProcesses())
            try { Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { }
        _wrapper.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_log) _log.AppendLine(line);
    }

    private static IEnumerable<int> ChildrenOf(int pid) =>
        Directory.EnumerateDirectories($"/proc/{pid}/task")
            .SelectMany(task => File.ReadAllText(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries))
            .Select(int.Parse);

    private static string EnvironmentOf(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/environ"); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }

    public static string CommandLine(int pid)
    {
        try { return File.ReadAllText($"/proc/{pid}/cmdline").Replace('\0', ' '); }
        catch (IOException) { return ""; }
        catch (UnauthorizedAccessException) { return ""; }
    }
}
