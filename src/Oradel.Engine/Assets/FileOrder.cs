using System.Runtime.ExceptionServices;

namespace Oradel.Engine;

/// <summary>
/// Independent parts of a bundle read on several threads, with their faults told as reading them one after the
/// other would tell them: the part first in the file is the one reported. Workers of its own rather than the
/// framework's parallel loop, whose generic code the precompiled program lacks until a first load compiles it.
/// </summary>
internal static class FileOrder
{
    /// <summary>Reads every part on all cores, the caller's thread among them; throws the fault of the first part in the file that failed.</summary>
    public static void RunOrThrow(int count, Action<int> read)
    {
        var parts = new Parts(count, read);
        var helpers = new Task[Math.Max(0, Math.Min(Environment.ProcessorCount, count) - 1)];
        for (var i = 0; i < helpers.Length; i++) helpers[i] = Task.Run(parts.Work);
        parts.Work();
        Task.WaitAll(helpers);
        parts.ThrowFirst();
    }

    /// <summary>
    /// Parts taken in file order by whichever threads call <see cref="Work"/>. Once a part has failed, parts after it
    /// that have not begun are skipped, while every part before it is read.
    /// </summary>
    internal sealed class Parts(int count, Action<int> read)
    {
        private readonly Exception?[] _faults = new Exception?[count];
        private int _next = -1;
        private int _firstFault = int.MaxValue;

        /// <summary>Reads parts until none is left.</summary>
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
                    _faults[i] = e;
                    for (int first; i < (first = Volatile.Read(ref _firstFault)) && Interlocked.CompareExchange(ref _firstFault, i, first) != first;) { }
                }
            }
        }

        /// <summary>Once every worker is done: throws the fault of the first part in the file that failed, as it was thrown.</summary>
        public void ThrowFirst()
        {
            foreach (var fault in _faults)
                if (fault is not null) ExceptionDispatchInfo.Throw(fault);
        }
    }
}
