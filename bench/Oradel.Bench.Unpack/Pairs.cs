using System.Diagnostics;
using System.Globalization;

namespace Oradel.Bench.Unpack;

/// <summary>
/// Whole-process runs of ours and of tar, alternated pair by pair, each into a fresh output folder
/// after an untimed sync; wall time measured here (the start of /usr/bin/time to its end), CPU time and
/// peak memory as /usr/bin/time reports them.
/// </summary>
internal static class Pairs
{
    private record struct Run(double Wall, double Cpu, double PeakMiB);

    public static int Measure(string self, string output, int pairs)
    {
        string[] ours = [self, "upk", BenchData.UpkArchive, output + "/"];
        // The fair peer: like the unpacker, it restores no owner, mode or time.
        string[] reference = ["tar", "-xf", BenchData.TarArchive, "-C", output, "--no-same-owner", "--no-same-permissions", "-m"];
        var runs = new List<(Run Ours, Run Reference)>();
        for (var i = -1; i < pairs; i++)
        {
            var a = Once(ours, output);
            var b = Once(reference, output);
            if (i < 0) continue;
            runs.Add((a, b));
            Console.Error.WriteLine($"  pair {runs.Count}: upk {a.Wall:0.000} s {a.PeakMiB:0.0} MiB, tar {b.Wall:0.000} s {b.PeakMiB:0.0} MiB");
        }
        Print("wall", "s", runs.Select(r => (r.Ours.Wall, r.Reference.Wall)));
        Print("cpu (user + sys)", "s", runs.Select(r => (r.Ours.Cpu, r.Reference.Cpu)));
        Print("peak resident memory", "MiB", runs.Select(r => (r.Ours.PeakMiB, r.Reference.PeakMiB)));
        return 0;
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
