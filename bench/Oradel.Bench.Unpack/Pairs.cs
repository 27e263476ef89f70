using System.Diagnostics;
using System.Globalization;

namespace Oradel.Bench.Unpack;

/// <summary>
/// Whole-process runs of ours (one build, or an earlier build and this one) and of tar, alternated round by round,
/// each into a fresh output folder after an untimed sync; wall time measured here (the start of /usr/bin/time to its
/// end), CPU time and peak memory as /usr/bin/time reports them. Each unpacker is compared with the tar run of its round.
/// </summary>
internal static class Pairs
{
    private record struct Run(double Wall, double Cpu, double PeakMiB);

    public static int Measure(IReadOnlyList<string> unpackers, string output, int rounds)
    {
        var commands = unpackers.Select(u => (string[])[u, "upk", BenchData.UpkArchive, output + "/"]).ToList();
        // The fair peer: like the unpacker, it restores no owner, mode or time.
        commands.Add(["tar", "-xf", BenchData.TarArchive, "-C", output, "--no-same-owner", "--no-same-permissions", "-m"]);
        var runs = new List<Run[]>();
        for (var i = -1; i < rounds; i++)
        {
            // Each side goes first in turn, so that none always follows the same one.
            var round = new Run[commands.Count];
            for (var k = 0; k < commands.Count; k++)
            {
                var which = (k + Math.Max(i, 0)) % commands.Count;
                round[which] = Once(commands[which], output);
            }
            if (i < 0) continue;
            runs.Add(round);
            Console.Error.WriteLine($"  round {runs.Count}: " + string.Join(", ", round.Select((r, k) => $"{Name(k)} {r.Wall:0.000} s {r.PeakMiB:0.0} MiB")));
        }
        var tar = commands.Count - 1;
        for (var k = 0; k < tar; k++)
        {
            if (unpackers.Count > 1) Console.WriteLine($"{Name(k)}: {unpackers[k]}");
            Print("wall", "s", runs.Select(r => (r[k].Wall, r[tar].Wall)));
            Print("cpu (user + sys)", "s", runs.Select(r => (r[k].Cpu, r[tar].Cpu)));
            Print("peak resident memory", "MiB", runs.Select(r => (r[k].PeakMiB, r[tar].PeakMiB)));
        }
        if (unpackers.Count > 1)
            Console.WriteLine($"upk / earlier build, median of rounds: wall {Median(runs.Select(r => r[1].Wall / r[0].Wall)):0.00}, "
                + $"cpu {Median(runs.Select(r => r[1].Cpu / r[0].Cpu)):0.00}, peak {Median(runs.Select(r => r[1].PeakMiB / r[0].PeakMiB)):0.00}");
        return 0;

        string Name(int k) => k == commands.Count - 1 ? "tar" : unpackers.Count > 1 && k == 0 ? "earlier" : "upk";
    }

    private static Run Once(string[] command, string output)
    {
        if (Directory.Exists(output)) Directory.Delete(output, recursive: true);
        Directory.CreateDirectory(output);
        Process.Start("sync")!.WaitForExit();
        var report = Path.GetTempFileName();
        var time = new ProcessStartInfo("/usr/bin/time") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in (string[])["-f", "%U %S %M", "-o", report, .. command]) time.ArgumentList.Add(arg);
        // The wall time from here: /usr/bin/time reports it in hundredths of a second, a few per cent of a run.
        var clock = Stopwatch.StartNew();
        using (var process = Process.Start(time)!)
        {
            // Read as it comes, so that a full pipe never holds the run up.
            var drained = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
            process.WaitForExit();
            clock.Stop();
            drained.Wait();
            if (process.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', command)} failed with exit code {process.ExitCode}");
        }
        var f = File.ReadAllText(report).Trim().Split(' ').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        File.Delete(report);
        return new Run(clock.Elapsed.TotalSeconds, f[0] + f[1], f[2] / 1024);
    }

    private static void Print(string what, string unit, IEnumerable<(double Ours, double Reference)> pairs)
    {
        var list = pairs.ToList();
        var ours = list.Select(p => p.Ours).ToList();
        var reference = list.Select(p => p.Reference).ToList();
        // The ratio is taken within each pair before the median, so below 1 means upk needed less
        // than the tar run beside it.
        Console.WriteLine($"{what} ({list.Count} pairs): upk min {ours.Min():0.000} / median {Median(ours):0.000} {unit}; "
            + $"tar min {reference.Min():0.000} / median {Median(reference):0.000} {unit}; ratio median {Median(list.Select(p => p.Ours / p.Reference)):0.00}");
    }

    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
