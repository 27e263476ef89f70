using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Oradel.DevServer;
using FolderBundle = Oradel.DevServer.Bundle.FolderBundle;
using Oradel.Shell.Archive;
using Oradel.Shell.Update;

namespace Oradel.Bench.Unpack;

/// <summary>
/// An update of the 10,000-file bundle from the dev back end on loopback, by its changed files against the
/// whole archive, pair by pair: bytes downloaded and wall time from the version reply to the installed bundle, on a
/// device whose bundle came by its changed files before (so it has its record of digests).
/// Both sides use the shell's own parts (manifest check, assembly and install; archive check, unpacker and
/// install); the downloads are plain HTTP GETs of the same back end.
/// </summary>
internal static class DeltaPairs
{
    /// <param name="keepPrevious">Whether the device still keeps the bundle before its last one (its successor's trial
    /// has not passed yet), or not (the usual device, whose last trial passed and deleted it).</param>
    public static async Task<int> MeasureAsync(int pairs, double changedShare, bool keepPrevious)
    {
        BenchData.Prepare();
        var work = Directory.CreateTempSubdirectory("oradel-bench-delta-").FullName;
        try
        {
            var site = Path.Combine(work, "site");
            CopyTree(Path.Combine(BenchData.Tree, "StreamingAssets"), site);
            File.WriteAllText(Path.Combine(site, "index.html"), "<p>version 2</p>");
            await using var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions
            {
                DataFolder = Path.Combine(work, "backend"), LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance,
            });
            FolderBundle.Publish(backEnd.Catalogue, site, 2);
            var installed = Path.Combine(work, "installed");
            Directory.CreateDirectory(installed);
            await FullAsync(backEnd, installed, await ReplyAsync(backEnd));

            // Version 3 changes the entry page and comes by its changed files, as a device that updates regularly has it.
            File.WriteAllText(Path.Combine(site, "index.html"), "<p>version 3</p>");
            FolderBundle.Publish(backEnd.Catalogue, site, 3);
            await DeltaAsync(backEnd, installed, await ReplyAsync(backEnd));

            var files = Directory.GetFiles(site, "*.bin", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToArray();
            var changed = Math.Max(1, (int)(files.Length * changedShare));
            foreach (var file in files.Take(changed)) File.AppendAllText(file, "changed");
            FolderBundle.Publish(backEnd.Catalogue, site, 4);
            var reply = await ReplyAsync(backEnd);
            Console.WriteLine($"bundle: {files.Length + 1} files; changed for version 4: {changed}");

            var runs = new List<((long Bytes, double Seconds) Delta, (long Bytes, double Seconds) Full)>();
            for (var i = -1; i < pairs; i++)
            {
                var delta = await TimedAsync(installed, work, keepPrevious, device => DeltaAsync(backEnd, device, reply));
                var full = await TimedAsync(installed, work, keepPrevious, device => FullAsync(backEnd, device, reply));
                if (i < 0) continue;
                runs.Add((delta, full));
                Console.Error.WriteLine($"  pair {runs.Count}: changed files {delta.Bytes} bytes {delta.Seconds:0.000} s, archive {full.Bytes} bytes {full.Seconds:0.000} s");
            }
            var (d, f) = (runs.Select(r => r.Delta.Seconds).ToList(), runs.Select(r => r.Full.Seconds).ToList());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"bytes: changed files {runs[0].Delta.Bytes}, archive {runs[0].Full.Bytes}, ratio {(double)runs[0].Delta.Bytes / runs[0].Full.Bytes:0.0000}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"wall ({runs.Count} pairs): changed files min {d.Min():0.000} / median {Pairs.Median(d):0.000} s; archive min {f.Min():0.000} / median {Pairs.Median(f):0.000} s; ratio median {Pairs.Median(runs.Select(r => r.Delta.Seconds / r.Full.Seconds)):0.00}"));
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static readonly HttpClient Http = new();

    private static async Task<JsonNode> ReplyAsync(DevBackEnd backEnd) =>
        JsonNode.Parse(await Http.GetStringAsync(backEnd.ApiHost + "/app-service/version/queryAppVersion?type=2&appName=bench"))!["datas"]!;

    /// <summary>A copy of the installed device for each run (untimed), then the timed update into it.</summary>
    private static async Task<(long Bytes, double Seconds)> TimedAsync(string installed, string work, bool keepPrevious, Func<string, Task<long>> update)
    {
        var device = Path.Combine(work, "device");
        if (Directory.Exists(device)) Directory.Delete(device, recursive: true);
        CopyTree(installed, device);
        if (!keepPrevious && Directory.Exists(Path.Combine(device, BundleTrial.PreviousFolder)))
            Directory.Delete(Path.Combine(device, BundleTrial.PreviousFolder), recursive: true);
        Process.Start("sync")!.WaitForExit();
        var clock = Stopwatch.StartNew();
        var bytes = await update(device);
        return (bytes, clock.Elapsed.TotalSeconds);
    }

    private static async Task<long> DeltaAsync(DevBackEnd backEnd, string device, JsonNode reply)
    {
        var manifestBytes = await Http.GetByteArrayAsync((string)reply["manifest"]!);
        var files = Oradel.Shell.Update.BundleManifest.Read(manifestBytes, (string)reply["manifestSignature"]!, backEnd.Key.PublicKey, (string)reply["versionNo"]!);
        var staging = WebBundleFolder.NewStaging(device);
        var missing = DeltaAssembly.Reuse(device, staging, files);
        if (!DeltaAssembly.WorthIt(missing, files)) Console.Error.WriteLine($"  ({missing.Count} of {files.Count} files changed: the program would take the archive)");
        long bytes = manifestBytes.Length;
        foreach (var file in missing)
        {
            var target = staging + "/" + file.Path;
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            await using (var body = await Http.GetStreamAsync((string)reply["files"]! + file.Sha256))
            await using (var output = File.Create(target))
                await body.CopyToAsync(output);
            if (!DeltaAssembly.Matches(target, file)) throw new InvalidDataException(file.Path);
            bytes += file.Size;
        }
        DeltaAssembly.Finish(staging, files);
        WebBundleFolder.Install(device, staging, (string)reply["versionNo"]!);
        return bytes;
    }

    private static async Task<long> FullAsync(DevBackEnd backEnd, string device, JsonNode reply)
    {
        var archive = Path.Combine(device, "web-bundle.upk");
        await using (var body = await Http.GetStreamAsync((string)reply["url"]!))
        await using (var output = File.Create(archive))
            await body.CopyToAsync(output);
        ArchiveCheck.OpenChecked(archive, (string)reply["sha256"]!, (string)reply["signature"]!, backEnd.Key.PublicKey).Dispose();
        var staging = WebBundleFolder.NewStaging(device);
        using var ended = new ManualResetEventSlim();
        UPKFolder.UnPackFolderAsync(archive, staging + "/", (total, processed) =>
        {
            if (processed == total) ended.Set();
        });
        ended.Wait();
        WebBundleFolder.Install(device, staging, (string)reply["versionNo"]!);
        var length = new FileInfo(archive).Length;
        File.Delete(archive);
        return length;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
