using System.Diagnostics;
using Oradel.Engine;
using Debug = Oradel.Engine.Debug;
using static Oradel.PdfWorker.WorkerProtocol;

namespace Oradel.Desktop.Pdf;

/// <summary>
/// One PDF worker process (<c>Oradel.PdfWorker</c>) and the pipe to it. Every exchange runs under a watchdog
/// that kills the worker once its resident memory passes the budget or its processor time for the exchange
/// passes the time allowed; the exchange then fails and the worker is gone. Used by one thread at a time.
/// </summary>
internal sealed class PdfWorkerProcess : IDisposable
{
    private const int PollMilliseconds = 5;
    private static readonly string WorkerDll = Path.Combine(AppContext.BaseDirectory, "Oradel.PdfWorker.dll");

    private readonly Process _process;
    private readonly BinaryWriter _requests;
    private readonly BinaryReader _answers;
    private readonly PdfBudget _budget;

    private PdfWorkerProcess(Process process, PdfBudget budget)
    {
        (_process, _budget) = (process, budget);
        _requests = new BinaryWriter(process.StandardInput.BaseStream);
        _answers = new BinaryReader(new BufferedStream(process.StandardOutput.BaseStream, 1 << 16));
    }

    /// <summary>Why the worker was stopped, for the log; null while it was not.</summary>
    public string? Stopped { get; private set; }

    public bool Alive => Stopped is null && !_process.HasExited;

    public long PeakMemoryBytes { get; private set; }

    private static readonly object SpareLock = new();
    private static PdfWorkerProcess? _spare;

    /// <summary>Starts a worker ahead, while a document downloads: the runtime's start is most of the first page's wait.</summary>
    public static void Prepare(PdfBudget budget)
    {
        lock (SpareLock)
            if (_spare is not { Alive: true } || _spare._budget != budget)
            {
                _spare?.Dispose();
                _spare = Launch(budget);
            }
    }

    /// <summary>The worker started ahead for this budget, or a new one.</summary>
    public static PdfWorkerProcess Start(PdfBudget budget)
    {
        lock (SpareLock)
            if (_spare is { Alive: true } spare && spare._budget == budget)
            {
                _spare = null;
                return spare;
            }
        return Launch(budget);
    }

    private static PdfWorkerProcess Launch(PdfBudget budget)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            ArgumentList = { "exec", WorkerDll, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // No tiered start-up work nor a server collector in a process that lives for one document.
        start.Environment["DOTNET_gcServer"] = "0";
        start.Environment["DOTNET_TieredPGO"] = "0";
        return new PdfWorkerProcess(Process.Start(start) ?? throw new InvalidOperationException("the PDF worker did not start"), budget);
    }

    /// <summary>Sends the document; its page sizes in points, or why it cannot be shown.</summary>
    public (OpenAnswer Answer, SizeF[] Sizes) Open(byte[] document) =>
        Guarded<(OpenAnswer, SizeF[])?>(() =>
        {
            _requests.Write((long)document.Length);
            _requests.Write(document);
            _requests.Flush();
            var answer = (OpenAnswer)_answers.ReadByte();
            if (answer != OpenAnswer.Opened) return (answer, []);
            var count = _answers.ReadInt32();
            var sizes = new SizeF[count];
            for (var i = 0; i < count; i++) sizes[i] = new SizeF(_answers.ReadSingle(), _answers.ReadSingle());
            return (answer, sizes);
        }, _budget.PageSeconds * PdfBudget.OpenPages, "opening the document") is { } opened ? opened : (OpenAnswer.Damaged, []);

    /// <summary>The page at that size; null when the worker could not draw it or was stopped meanwhile.</summary>
    public RenderedPage? Render(int index, int width, int height) =>
        Guarded(() =>
        {
            _requests.Write(index);
            _requests.Write(width);
            _requests.Write(height);
            _requests.Flush();
            if (_answers.ReadByte() != Drawn) return null;
            var page = new RenderedPage(index, width, height);
            try
            {
                _answers.BaseStream.ReadExactly(page.Pixels);
                return page;
            }
            catch
            {
                page.Dispose();
                throw;
            }
        }, _budget.PageSeconds, $"page {index + 1}");

    /// <summary>
    /// Runs one exchange on another thread while this one watches the worker. A failed exchange (the worker
    /// stopped, ended or said something unreadable) gives null; the worker is then gone.
    /// </summary>
    private T? Guarded<T>(Func<T> exchange, double seconds, string what)
    {
        if (!Alive) return default;
        var cpuAtStart = CpuSeconds();
        var clock = Stopwatch.StartNew();
        var running = Task.Run(exchange);
        while (!running.Wait(PollMilliseconds))
        {
            if (OverMemory(what) || _process.HasExited) break;
            if (CpuSeconds() - cpuAtStart > seconds) Stop($"{what} took more than {seconds:0.#} s");
            else if (clock.Elapsed.TotalSeconds > seconds * PdfBudget.ClockBudgets) Stop($"{what} made no progress in {clock.Elapsed.TotalSeconds:0} s");
        }
        try
        {
            var result = running.GetAwaiter().GetResult();
            // An exchange quicker than a look still counts: a worker left above the budget is no use.
            return Stopped is null && !OverMemory(what) ? result : default;
        }
        catch (Exception e)
        {
            if (Stopped is null) Stop($"{what} failed: the worker {(_process.HasExited ? $"ended with {_process.ExitCode}" : e.Message)}");
            return default;
        }
    }

    /// <summary>True when the worker was stopped now for passing the memory budget.</summary>
    private bool OverMemory(string what)
    {
        if (_process.HasExited || ResidentBytes() is not { } resident) return false;
        PeakMemoryBytes = Math.Max(PeakMemoryBytes, resident);
        if (resident <= _budget.WorkerMemoryBytes) return false;
        Stop($"{what} took more than {_budget.WorkerMemoryBytes / (1024 * 1024)} MiB");
        return true;
    }

    /// <summary>The worker's resident memory now, read from the system; null once it is gone.</summary>
    private long? ResidentBytes()
    {
        try
        {
            var statm = File.ReadAllText($"/proc/{_process.Id}/statm").Split(' ');
            return long.Parse(statm[1]) * Environment.SystemPageSize;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private double CpuSeconds()
    {
        try
        {
            _process.Refresh();
            return _process.TotalProcessorTime.TotalSeconds;
        }
        catch (InvalidOperationException)
        {
            return 0;
        }
    }

    /// <summary>From any thread: the exchange in hand fails and the worker ends.</summary>
    public void Cancel()
    {
        Stopped ??= "closed";
        Kill();
    }

    private void Stop(string why)
    {
        Stopped = why;
        Debug.LogError("pdf: " + why + "; the PDF worker was stopped");
        Kill();
    }

    private void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already ended.
        }
    }

    public void Dispose()
    {
        Cancel();
        _process.WaitForExit(1000);
        _process.Dispose();
    }

    /// <summary>The dotnet host that runs this program, so that the worker runs on the same runtime.</summary>
    private static string DotnetHost() =>
        Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path
            : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host
            : "dotnet";
}
