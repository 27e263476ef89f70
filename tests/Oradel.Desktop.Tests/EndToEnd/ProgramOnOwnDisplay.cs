using System.Diagnostics;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>
/// Runs the built program under a virtual display of its own number. "xvfb-run -a" picks the first free
/// number from 99 on, so two runs started at once may share a server and crash when one stops it; this
/// one takes a number far from that range.
/// </summary>
internal static class ProgramOnOwnDisplay
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    public sealed record Result(int ExitCode, string Output);

    public static Result Run(string workingDirectory, params string[] args)
    {
        var start = new ProcessStartInfo("xvfb-run")
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string[] command = ["-n", FreeDisplay().ToString(), "-s", "-screen 0 1280x1024x24", DotNet, Path.Combine(AppContext.BaseDirectory, "Oradel.Desktop.dll"), .. args];
        foreach (var arg in command) start.ArgumentList.Add(arg);
        start.Environment["XDG_DATA_HOME"] = workingDirectory;

        using var process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start; run scripts/install-test-deps.sh");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the program ran longer than {Limit}");
        }
        return new Result(process.ExitCode, errors.Result + output.Result);
    }

    private static string DotNet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    private static int FreeDisplay() =>
        Enumerable.Range(200 + Environment.ProcessId % 500, 500).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));
}
