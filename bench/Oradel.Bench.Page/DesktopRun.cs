using System.Diagnostics;

namespace Oradel.Bench.Page;

/// <summary>
/// The desktop program run as the README runs it, as a child process with its debug lines on, until
/// its first page picture is drawn; then it is asked to stop.
/// </summary>
internal sealed class DesktopRun : IDisposable
{
    public const string FirstPageLine = "webview: first page picture drawn";
    private readonly Process _process;
    private readonly TaskCompletionSource<string> _startUrl = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _firstPage = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Stopwatch _sinceStart;
    private readonly List<(string Text, TaskCompletionSource Seen)> _awaited = new();

    private DesktopRun(string program, IEnumerable<string> args)
    {
        var info = program.EndsWith(".dll", StringComparison.Ordinal) ? new ProcessStartInfo("dotnet") { ArgumentList = { program } } : new ProcessStartInfo(program);
        foreach (var arg in args) info.ArgumentList.Add(arg);
        info.RedirectStandardError = true;
        info.RedirectStandardOutput = true;
        _sinceStart = Stopwatch.StartNew();
        _process = Process.Start(info)!;
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Pid => _process.Id;

    /// <summary>The page the program opened, from its "url:" line.</summary>
    public Task<string> StartUrl => _startUrl.Task;

    /// <summary>Completes when a later line of the program contains <paramref name="text"/>.</summary>
    public Task LineContaining(string text)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_awaited) _awaited.Add((text, seen));
        return seen.Task;
    }

    /// <summary>Starts the program and waits for its first page; returns the run and the seconds from start to that picture.</summary>
    public static Task<(DesktopRun Run, double Seconds)> UntilFirstPageAsync(string program, string dataFolder) =>
        UntilLineAsync(program, [$"--Desktop:DataFolder={dataFolder}", "--Desktop:DebugLog=true"]);

    /// <summary>Any program that writes <see cref="FirstPageLine"/> on its error stream when its first page shows.</summary>
    public static async Task<(DesktopRun Run, double Seconds)> UntilLineAsync(string program, IEnumerable<string> args)
    {
        var run = new DesktopRun(program, args);
        var seen = await Task.WhenAny(run._firstPage.Task, Task.Delay(TimeSpan.FromSeconds(60)), run._process.WaitForExitAsync());
        if (seen != run._firstPage.Task)
        {
            run.Dispose();
            throw new InvalidOperationException("the program showed no first page within a minute (is Chromium installed, a display set?)");
        }
        return (run, run._sinceStart.Elapsed.TotalSeconds);
    }

    private void OnLine(string? line)
    {
        if (line is null) return;
        lock (_awaited)
            foreach (var (text, seen) in _awaited)
                if (line.Contains(text, StringComparison.Ordinal)) seen.TrySetResult();
        if (line.Contains(FirstPageLine, StringComparison.Ordinal)) _firstPage.TrySetResult();
        if (line.StartsWith("url:", StringComparison.Ordinal)) _startUrl.TrySetResult(line["url:".Length..]);
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }
}
