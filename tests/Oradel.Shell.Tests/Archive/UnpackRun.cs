using System.Collections.Concurrent;
using Oradel.Engine;
using Oradel.Shell.Archive;

namespace Oradel.Shell.Tests.Archive;

/// <summary>What one unpack run did: its progress calls and the log lines of its own worker thread.</summary>
internal sealed class UnpackRun
{
    /// <summary>Far beyond any run of the small archives used here; only a hang reaches it.</summary>
    private static readonly TimeSpan MaxRunTime = TimeSpan.FromSeconds(60);

    public required List<(long FileSize, long ProcessSize)> Progress { get; init; }
    public required List<(string Message, LogLevel Level)> Log { get; init; }

    public bool Finished => Log.Any(line => line is ("解包完成", LogLevel.Info));
    public IEnumerable<string> Errors => Log.Where(line => line.Level == LogLevel.Error).Select(line => line.Message);

    /// <summary>Runs one unpack, waits (bounded) for its thread to end and gathers what it reported.</summary>
    public static UnpackRun Of(string inpath, string outpath, bool withCallback = true)
    {
        var progress = new List<(long, long)>();
        // The log is process-wide and other tests write to it at the same time, so each line
        // is kept with its thread and only this run's worker's lines are read back.
        var lines = new ConcurrentQueue<(Thread Thread, string Message, LogLevel Level)>();
        void Listen(string message, LogLevel level) => lines.Enqueue((Thread.CurrentThread, message, level));
        Debug.Logged += Listen;
        try
        {
            var worker = UPKFolder.Start(inpath, outpath, withCallback ? (total, done) => progress.Add((total, done)) : null);
            Assert.True(worker.Join(MaxRunTime), $"the unpack of {inpath} did not end within {MaxRunTime}");
            return new UnpackRun
            {
                Progress = progress,
                Log = lines.Where(line => line.Thread == worker).Select(line => (line.Message, line.Level)).ToList(),
            };
        }
        finally
        {
            Debug.Logged -= Listen;
        }
    }
}
