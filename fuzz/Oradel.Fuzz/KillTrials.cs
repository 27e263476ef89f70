using System.Diagnostics;
using Oradel.DevServer;
using Oradel.DevServer.Packing;
using Oradel.Shell.Update;

namespace Oradel.Fuzz;

/// <summary>
/// Updates killed at random points: each trial starts the shell's update in a process of its own (the
/// update helper: the shell's first scene, headless, against a dev back end on loopback), kills it after
/// a random part of an unkilled update's time, then starts it again to the web view and through the new
/// bundle's first start (its trial). A broken start ends without the new bundle complete and named by the
/// version file; a leftover is what an ended update and trial must not leave in the data folder: a staging
/// or old bundle folder (the replaced bundle is kept only during the trial), an archive or part file, the
/// download folder, or the trial's record. With <c>changedFiles</c> the device has the new version's files but
/// its entry page already and a publisher key, so the update comes by its changed files (the delta path).
/// </summary>
public static class KillTrials
{
    private const int BuiltIn = 3;
    private const int ExtraFiles = 1500;
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(90);

    public sealed record Tally(int Trials, int BrokenStarts, int Leftovers, int KilledBeforeTheEnd, List<string> Findings)
    {
        public override string ToString() =>
            $"trials {Trials} / broken starts {BrokenStarts} / leftovers {Leftovers} (killed before the update ended: {KilledBeforeTheEnd})";
    }

    public static async Task<Tally> RunAsync(int trials, int seed, string workFolder, Action<string> progress, bool changedFiles = false)
    {
        var helper = HelperPath();
        await using var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions
        {
            BundleVersion = "8", DataFolder = Path.Combine(workFolder, "backend"),
            LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance,
        });
        var bundle = Bundle("8", ExtraFiles);
        Pack(bundle, backEnd.BundleArchivePath("8"), Path.Combine(workFolder, "pack"));
        var host = new Uri(backEnd.ApiHost).Authority;
        var key = changedFiles ? backEnd.Key.PublicKey : null;
        var earlier = changedFiles ? new Dictionary<string, byte[]>(bundle) { ["StreamingAssets/index.html"] = "<p>version 7</p>"u8.ToArray() } : Bundle("7", 10);

        // The shortest of three unkilled updates, the first of which also warms the disk and the back end.
        var span = TimeSpan.MaxValue;
        string data;
        for (var run = 0; run < 3; run++)
        {
            data = FreshDataFolder(workFolder, earlier);
            var reference = Stopwatch.StartNew();
            var (code, _) = await RunHelperAsync(helper, data, host, killAfter: null, key);
            if (code != 0) throw new InvalidOperationException($"an unkilled update failed (exit {code})");
            if (reference.Elapsed < span) span = reference.Elapsed;
        }
        progress($"an unkilled update takes {span.TotalMilliseconds:0} ms");

        var random = new Random(seed);
        var tally = new Tally(0, 0, 0, 0, []);
        for (var trial = 1; trial <= trials; trial++)
        {
            data = FreshDataFolder(workFolder, earlier);
            // Leaning late: the first part of a run is the process starting, the later part the download and the install.
            var delay = span * (0.05 + 0.95 * Math.Sqrt(random.NextDouble()));
            var (_, killed) = await RunHelperAsync(helper, data, host, delay, key);
            var (again, _) = await RunHelperAsync(helper, data, host, killAfter: null, key);
            var name = $"trial {trial} (killed after {delay.TotalMilliseconds:0} ms{(killed ? "" : ", ended before")})";
            var broken = again != 0 || !HoldsBundle(data, bundle) || File.ReadAllText(Path.Combine(data, WebBundleFolder.VersionFileName)) != "8\n";
            var left = Leftovers(data);
            tally = tally with
            {
                Trials = trial,
                BrokenStarts = tally.BrokenStarts + (broken ? 1 : 0),
                Leftovers = tally.Leftovers + left.Count,
                KilledBeforeTheEnd = tally.KilledBeforeTheEnd + (killed ? 1 : 0),
            };
            if (broken) tally.Findings.Add(name + ": the next start did not end on the complete new bundle");
            foreach (var item in left) tally.Findings.Add(name + ": left " + item);
            progress(name + (broken ? ": broken" : "") + (left.Count > 0 ? $": {left.Count} leftovers" : ""));
        }
        return tally;
    }

    private static string FreshDataFolder(string workFolder, Dictionary<string, byte[]> earlier)
    {
        var data = Path.Combine(workFolder, "data");
        if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        Directory.CreateDirectory(data);
        var staging = WebBundleFolder.NewStaging(data);
        WriteTree(staging, earlier);
        WebBundleFolder.Install(data, staging, "7");
        return data;
    }

    /// <returns>The exit code (-1 when killed) and whether it was killed before it ended.</returns>
    private static async Task<(int Code, bool Killed)> RunHelperAsync(string helper, string data, string host, TimeSpan? killAfter, string? publisherKey)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { helper, data, host, BuiltIn.ToString(), "none" }) start.ArgumentList.Add(arg);
        if (publisherKey is not null) start.ArgumentList.Add(publisherKey);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(killAfter ?? StartLimit);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            await Task.WhenAll(output, errors);
            return (-1, true);
        }
        await Task.WhenAll(output, errors);
        return (process.ExitCode, false);
    }

    private static bool HoldsBundle(string data, Dictionary<string, byte[]> bundle)
    {
        var live = Path.Combine(data, WebBundleFolder.BundleFolder);
        return bundle.All(f => File.Exists(Path.Combine(data, f.Key)) && File.ReadAllBytes(Path.Combine(data, f.Key)).AsSpan().SequenceEqual(f.Value))
               && Directory.EnumerateFiles(live, "*", SearchOption.AllDirectories).Count(f => Path.GetFileName(f) is not (WebBundleFolder.VersionMarker or DeltaAssembly.RecordName)) == bundle.Count;
    }

    private static List<string> Leftovers(string data)
    {
        var left = Directory.GetDirectories(data).Select(Path.GetFileName).Where(n => n!.StartsWith(WebBundleFolder.BundleFolder + ".", StringComparison.Ordinal)).ToList();
        left.AddRange(Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories)
            .Where(f => f.EndsWith(".upk", StringComparison.Ordinal) || f.EndsWith(".part", StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(data, f)));
        if (Directory.Exists(Path.Combine(data, WebBundleFolder.DownloadFolder))) left.Add(WebBundleFolder.DownloadFolder + "/");
        if (File.Exists(Path.Combine(data, BundleTrial.FileName))) left.Add(BundleTrial.FileName);
        return left!;
    }

    private static Dictionary<string, byte[]> Bundle(string version, int extraFiles)
    {
        var files = new Dictionary<string, byte[]> { ["StreamingAssets/index.html"] = System.Text.Encoding.UTF8.GetBytes($"<p>version {version}</p>") };
        for (var i = 0; i < extraFiles; i++)
            files[$"StreamingAssets/files/{i % 20}/f{i}-{version}.bin"] = Enumerable.Range(0, 2000 + i % 700).Select(b => (byte)(b * 13 + i)).ToArray();
        return files;
    }

    private static void WriteTree(string root, Dictionary<string, byte[]> files)
    {
        foreach (var (path, bytes) in files)
        {
            var full = Path.Combine(root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
        }
    }

    private static void Pack(Dictionary<string, byte[]> files, string archive, string scratch)
    {
        if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true);
        WriteTree(scratch, files);
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        UpkPacker.Pack(scratch, archive);
        Directory.Delete(scratch, recursive: true);
    }

    private static DirectoryInfo? RepositoryAbove(string folder)
    {
        var root = new DirectoryInfo(folder);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Oradel.sln"))) root = root.Parent;
        return root;
    }

    /// <summary>The update helper built beside the tests (brought up to date first), in the repository around the working or the program's folder.</summary>
    private static string HelperPath()
    {
        var root = RepositoryAbove(Environment.CurrentDirectory) ?? RepositoryAbove(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("run from inside the repository: the update helper is found beside Oradel.sln");
        var project = Path.Combine(root.FullName, "tests", "Oradel.UpdateHelper", "Oradel.UpdateHelper.csproj");
        var build = Process.Start("dotnet", ["build", project, "-c", "Release", "-v", "quiet", "-nologo"])!;
        build.WaitForExit();
        var dll = Path.Combine(root.FullName, "tests", "Oradel.UpdateHelper", "bin", "Release", "net10.0", "Oradel.UpdateHelper.dll");
        return build.ExitCode == 0 && File.Exists(dll) ? dll : throw new InvalidOperationException("the update helper could not be built: " + project);
    }
}
