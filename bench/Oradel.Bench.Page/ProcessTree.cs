using System.Globalization;

namespace Oradel.Bench.Page;

/// <summary>A process and its descendants as /proc shows them: CPU time used so far and resident memory.</summary>
internal static class ProcessTree
{
    private static readonly double TicksPerSecond = 100;

    public static List<int> Of(int root)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || Stat(pid) is not { } stat) continue;
            var parent = int.Parse(stat[1], CultureInfo.InvariantCulture);
            if (!children.TryGetValue(parent, out var list)) children[parent] = list = new();
            list.Add(pid);
        }
        var tree = new List<int> { root };
        for (var i = 0; i < tree.Count; i++)
            if (children.TryGetValue(tree[i], out var list)) tree.AddRange(list);
        return tree;
    }

    /// <summary>User and system seconds used so far by each process of the tree, summed.</summary>
    public static double CpuSeconds(int root) =>
        Of(root).Select(Stat).Where(s => s is not null)
            .Sum(s => (long.Parse(s![11], CultureInfo.InvariantCulture) + long.Parse(s[12], CultureInfo.InvariantCulture)) / TicksPerSecond);

    /// <summary>A field of /proc/PID/status in MiB (VmRSS, VmHWM), 0 for a process gone.</summary>
    public static double StatusMiB(int pid, string field)
    {
        try
        {
            var line = File.ReadLines($"/proc/{pid}/status").FirstOrDefault(l => l.StartsWith(field + ":", StringComparison.Ordinal));
            return line is null ? 0 : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (IOException) { return 0; }
    }

    /// <summary>Resident memory of the tree's processes other than the root, summed.</summary>
    public static double DescendantsRssMiB(int root) => Of(root).Skip(1).Sum(pid => StatusMiB(pid, "VmRSS"));

    // Fields after the command name, which may hold spaces: [0] state, [1] parent, [11] utime, [12] stime.
    private static string[]? Stat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            return text[(text.LastIndexOf(')') + 2)..].Split(' ');
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
