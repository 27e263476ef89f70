namespace Oradel.Fuzz;

/// <summary>This process's peak resident memory as the system counts it, which can be set back to the present.</summary>
public static class PeakMemory
{
    /// <summary>The high-water mark from now on starts at what is resident now.</summary>
    public static void Reset() => File.WriteAllText("/proc/self/clear_refs", "5");

    public static long Bytes() =>
        File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:")) is var line
            ? long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024 : 0;

    public static string Mib(long bytes) => $"{bytes / (1024.0 * 1024):0} MiB";
}
