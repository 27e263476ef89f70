/*
 * Starts the update helper as a child dotnet process, waits for it, and returns its exit code and
 * printed text. RunAsync gets the helper's path from a lazy lookup that builds the project if its
 * DLL is missing. Being killed is a normal result for the caller to check, while running past the
 * time limit throws.
 */
using System.Diagnostics;

namespace Oradel.Shell.Tests.Update;

/// <summary>Runs tests/Oradel.UpdateHelper: the app's start-up in a process of its own, which it kills at a chosen point.</summary>
internal static class UpdateHelperProcess
{
    private static readonly TimeSpan MaxRunTime = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Looked up on first use and then kept, including an exception, so a failed build is not
    /// repeated for each test.
    /// </summary>
    private static readonly Lazy<string> Program = new(Locate);

    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        /// <summary>Ended by SIGKILL (128 + 9), not by returning.</summary>
        public bool Killed => ExitCode == 137;
    }

    public static async Task<Result> RunAsync(string dataFolder, string host, int builtIn, string killAt, string? publisherKey = null)
    {
        var start = new ProcessStartInfo(DotNet, [Program.Value, dataFolder, host, builtIn.ToString(), killAt, .. publisherKey is null ? Array.Empty<string>() : [publisherKey]])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Both streams are read from the start, because a child blocked on a full pipe would never
        // exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(MaxRunTime);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Cancelling ends only the wait, so the process and its children must be stopped here.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the update helper did not end within {MaxRunTime}");
        }
        return new Result(process.ExitCode, await output, await errors);
    }

    private static string DotNet => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";

    /// <summary>The helper built with the solution, beside this test project's output; built here when it is not.</summary>
    private static string Locate()
    {
        // Expects the layout tests/project/bin/configuration/framework: the last two names are
        // reused for the helper's path, and four steps up lead to tests.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        var tests = output.Parent.Parent!.Parent!.Parent!.FullName;
        var project = Path.Combine(tests, "Oradel.UpdateHelper", "Oradel.UpdateHelper.csproj");
        var dll = Path.Combine(tests, "Oradel.UpdateHelper", "bin", configuration, framework, "Oradel.UpdateHelper.dll");
        if (!File.Exists(dll))
        {
            using var build = Process.Start(new ProcessStartInfo(DotNet, ["build", project, "-c", configuration, "--nologo", "-v", "q"]))!;
            build.WaitForExit();
            Assert.True(build.ExitCode == 0 && File.Exists(dll), $"the update helper could not be built: {project}");
        }
        return dll;
    }
}
