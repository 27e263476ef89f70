using System.Diagnostics;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Bench.Viewer;

/// <summary>
/// The entry's network steps one by one, each against the bare .NET call that does the same, in turn and warm:
/// the model-info GET, the engine's "file://" read of the cached bundle to a part file (the viewer itself now reads
/// its cache where it lies) and the bundle's download to a part file. The engine's side waits on the main thread as a loop between frames does.
/// </summary>
internal static class RequestBench
{
    public static void Run(ViewerBench bench, int rounds)
    {
        var queue = Scene.Current.Posted;
        var info = ModelInfo.RequestUrl(ViewerBench.Unit);
        var remote = bench.BackEnd.FileHost + "/upload/units/garden-flat/garden-flat.glb";
        var cached = Path.Combine(bench.DataFolder, "request-bench.glb");
        using (var http = new HttpClient()) File.WriteAllBytes(cached, http.GetByteArrayAsync(remote).GetAwaiter().GetResult());
        var part = Path.Combine(bench.DataFolder, "request-bench.part");
        using var bare = new HttpClient();
        (string Name, Action Engine, Action Bare)[] steps =
        [
            ("model info GET", () => Served(queue, WebRequest.Get(info, queue)), () => bare.GetByteArrayAsync(info).GetAwaiter().GetResult()),
            ("cached read to a part file", () => Served(queue, WebRequest.Download("file://" + cached, part, queue)), () => File.Copy(cached, part, overwrite: true)),
            ("download to a part file", () => Served(queue, WebRequest.Download(remote, part, queue)), () => BareDownload(bare, remote, part)),
        ];
        foreach (var step in steps)
        {
            var (engine, reference) = (new List<double>(), new List<double>());
            for (var i = 0; i < 5; i++) { step.Engine(); step.Bare(); }
            for (var i = 0; i < rounds; i++)
            {
                engine.Add(Time(step.Engine));
                reference.Add(Time(step.Bare));
            }
            var ratios = engine.Zip(reference, (a, b) => a / b).Order().ToList();
            Console.WriteLine($"{step.Name}: engine min {engine.Min():F3} median {Median(engine):F3} ms, bare min {reference.Min():F3} median {Median(reference):F3} ms, ratio median of pairs {ratios[ratios.Count / 2]:F2} (n={rounds})");
        }
        File.Delete(part);
        File.Delete(cached);
    }

    private static void Served(MainThreadQueue queue, WebRequest request)
    {
        using (request)
        {
            queue.ServeFor(TimeSpan.FromSeconds(10), () => request.IsDone);
            if (request.Result != WebRequestResult.Success) throw new InvalidOperationException(request.Url + ": " + request.Error);
        }
    }

    private static void BareDownload(HttpClient http, string url, string file)
    {
        using var response = http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        using var body = response.Content.ReadAsStream();
        using var target = File.Create(file);
        body.CopyTo(target);
    }

    private static double Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}
