using System.Runtime.InteropServices;

namespace Oradel.Bench.Viewer;

/// <summary>Processor time of the calling thread and of the whole process: the main thread's share of a frame against the rasteriser's threads.</summary>
internal static class CpuClock
{
    private const int ThreadCpuTime = 3;

    public static TimeSpan Thread()
    {
        if (ClockGetTime(ThreadCpuTime, out var t) != 0) throw new InvalidOperationException("no thread processor clock");
        return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
    }

    public static TimeSpan Process()
    {
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return self.TotalProcessorTime;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);
}
