using System.Diagnostics;
using System.Text.Json;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.Smoke;

/// <summary>Runs the built Oradel.Desktop.dll as its own process, under a virtual display when asked.</summary>
internal static class DesktopProgram
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public sealed record Result(int ExitCode, string Output, string Errors);

    /// <summary>
    /// Under a virtual display of its own number: "xvfb-run -a" picks the first free number from 99 on,
    /// so two runs started at once may share a server and crash when one of them stops it.
    /// </summary>
    public static Result RunUnderXvfb(string workingDirectory, params string[] args) =>
        Run(workingDirectory, RequireOnPath("xvfb-run"), ["-n", FreeDisplay().ToString(), "-s", "-screen 0 1280x1024x24", DotNet, ProgramDll, .. args], _ => { });

    /// <summary>As <see cref="RunUnderXvfb"/>, with a shell script running beside the program on its display (to drive it with xdotool).</summary>
    public static Result RunUnderXvfbBeside(string workingDirectory, string besideScript, params string[] args) =>
        Run(workingDirectory, RequireOnPath("xvfb-run"),
            ["-n", FreeDisplay().ToString(), "-s", "-screen 0 1280x1024x24", "bash", "-c", $"{{ {besideScript}; }} >/dev/null 2>&1 & exec \"$0\" \"$@\"", DotNet, ProgramDll, .. args], _ => { });

    // A random start far from xvfb-run -a's 99 on: test processes started together (their ids close) walked the
    // same numbers in step, and two of them could both find a number free before either server took it.
    private static int _lastDisplay = Random.Shared.Next(1000, 30000);

    internal static int FreeDisplay()
    {
        while (true)
        {
            var n = Interlocked.Increment(ref _lastDisplay);
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
        }
    }

    public static Result RunWithoutDisplay(string workingDirectory, params string[] args) =>
        Run(workingDirectory, DotNet, [ProgramDll, .. args], env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });

    /// <summary>
    /// Makes the program's data folder under <paramref name="folder"/> with every startup permission already
    /// granted, so no prompt lies over the page; returns the data folder.
    /// </summary>
    internal static string GrantStartupPermissions(string folder)
    {
        var data = Directory.CreateDirectory(Path.Combine(folder, "oradel")).FullName;
        var answers = OradelManager.StartupPermissions.ToDictionary(p => p.permissionValue, _ => true);
        File.WriteAllText(Path.Combine(data, PermissionStore.FileName), JsonSerializer.Serialize(answers));
        return data;
    }

    internal static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Oradel.Desktop.dll");

    /// <summary>The host that runs the tests, so the program runs on the same runtime.</summary>
    internal static string DotNet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static Result Run(string workingDirectory, string command, string[] args, Action<IDictionary<string, string?>> environment)
    {
        var start = new ProcessStartInfo(command)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        // The program's data folder goes to the test's temp folder, not the user's.
        start.Environment["XDG_DATA_HOME"] = workingDirectory;
        environment(start.Environment);

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{command} did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{command} {string.Join(' ', args)} ran longer than {Limit}");
        }
        return new Result(process.ExitCode, output.Result, errors.Result);
    }

    internal static string RequireOnPath(string tool)
    {
        var found = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':')
            .Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);
        return found ?? throw new InvalidOperationException($"{tool} is not installed; run scripts/install-test-deps.sh (Debian packages xvfb and xauth)");
    }
}
