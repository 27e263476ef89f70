using System.Runtime.ExceptionServices;

namespace Oradel.Engine;

/// <summary>
/// Independent parts of a bundle read on all cores, with their faults told as reading them one after the other
/// would tell them: the part first in the file is the one reported. Workers of its own rather than the framework's
/// parallel loop, whose generic code the precompiled program lacks until a first load compiles it.
/// </summary>
internal static class FileOrder
{
    /// <summary>
    /// Reads every part, the caller's thread among the workers; the fault of each part that failed, by part. Once
    /// a part has failed, parts after it that have not begun are skipped, while every part before it is read.
    /// </summary>
    public static Exception?[] RunAll(int count, Action<int> read)
    {
        var run = new Run(count, read);
        var helpers = new Task[Math.Max(0, Math.Min(Environment.ProcessorCount, count) - 1)];
        for (var i = 0; i < helpers.Length; i++) helpers[i] = Task.Run(run.Work);
        run.Work();
        Task.WaitAll(helpers);
        return run.Faults;
    }

    /// <summary>Reads every part; throws the fault of the first part in the file that failed.</summary>
    public static void RunOrThrow(int count, Action<int> read)
    {
        var faults = RunAll(count, read);
        for (var i = 0; i < faults.Length; i++) ThrowIfFailed(faults, i);
    }

    /// <summary>Throws the part's fault as it was thrown, when it failed.</summary>
    public static void ThrowIfFailed(Exception?[] faults, int part)
    {
        if (faults[part] is { } fault) ExceptionDispatchInfo.Throw(fault);
    }

    private sealed class Run(int count, Action<int> read)
    {
        public readonly Exception?[] Faults = new Exception?[count];
        private int _next = -1;
        private int _firstFault = int.MaxValue;

        public void Work()
        {
            // Parts are taken in file order, so every part before a failed one has been taken and is read whole.
            for (int i; (i = Interlocked.Increment(ref _next)) < count && i < Volatile.Read(ref _firstFault);)
            {
                try
                {
                    read(i);
                }
                catch (Exception e)
                {
                    Faults[i] = e;
                    for (int first; i < (first = Volatile.Read(ref _firstFault)) && Interlocked.CompareExchange(ref _firstFault, i, first) != first;) { }
                }
            }
        }
    }
}
