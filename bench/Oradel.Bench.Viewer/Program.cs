using System.Diagnostics;
using Oradel.Bench.Viewer;
using Oradel.Desktop;
using Oradel.Engine;

// "entry N": N rounds, each of an uncached entry, a cached entry, the bundle load alone, and the two entries again
// with frames paced as the program's loop paces them, in turn.
// "fps N": the viewer's frame rate with the unit in the 3D view (with its menu, and with the menu off), in
// blocks of N frames alternated with a bare raylib loop drawing the same meshes.
if (DisplayGuard.Problem() is { } noDisplay)
{
    Console.Error.WriteLine(noDisplay);
    return 3;
}
using var bench = ViewerBench.Start();
switch (args)
{
    case ["entry", var rounds]:
        Entry(bench, int.Parse(rounds));
        return 0;
    case ["fps", var frames]:
        Fps(bench, int.Parse(frames));
        return 0;
    default:
        Console.Error.WriteLine("usage: entry <rounds> | fps <frames per block>");
        return 2;
}

static void Entry(ViewerBench bench, int rounds)
{
    var (uncached, cached, alone) = (new List<double>(), new List<double>(), new List<double>());
    var (uncachedFrames, cachedFrames) = (new List<double>(), new List<double>());
    var (uncachedPaced, cachedPaced) = (new List<double>(), new List<double>());
    // Warm-up: the first entry compiles the viewer's code paths.
    bench.Enter();
    bench.Leave();
    bench.EnterPaced();
    bench.Leave();
    for (var i = 0; i < rounds; i++)
    {
        Directory.Delete(bench.CacheFolder, recursive: true);
        Collect();
        uncached.Add(bench.Enter());
        uncachedFrames.Add(bench.EntryFrames);
        bench.Leave();
        Collect();
        cached.Add(bench.Enter());
        cachedFrames.Add(bench.EntryFrames);
        bench.Leave();
        var bytes = bench.BundleBytes();
        Collect();
        alone.Add(bench.LoadAlone(bytes));
        Directory.Delete(bench.CacheFolder, recursive: true);
        Collect();
        uncachedPaced.Add(bench.EnterPaced());
        bench.Leave();
        Collect();
        cachedPaced.Add(bench.EnterPaced());
        bench.Leave();
    }
    Report("bundle load alone", alone, null);
    Report("viewer entry, cached", cached, alone);
    Report("viewer entry, uncached", uncached, alone);
    Report("viewer entry paced by the program's loop, cached", cachedPaced, alone);
    Report("viewer entry paced by the program's loop, uncached", uncachedPaced, alone);
    Console.WriteLine($"frames per entry, median: cached {Median(cachedFrames)}, uncached {Median(uncachedFrames)}");
}

static void Fps(ViewerBench bench, int frames)
{
    bench.Enter();
    // The camera settles: the entry's placement is final, nothing tweens.
    for (var i = 0; i < 120; i++) bench.Frame();
    using var bare = new BareDraw();
    var canvas = Scene.Current.FindComponent<Canvas>()!;
    var (withMenu, sceneOnly, reference) = (new List<double>(), new List<double>(), new List<double>());
    for (var block = 0; block < 12; block++)
    {
        withMenu.Add(Rate(frames, bench.Frame));
        // The same frame without the viewer's menu and overlays: what the engine and renderer add to the meshes.
        canvas.Enabled = false;
        sceneOnly.Add(Rate(frames, bench.Frame));
        canvas.Enabled = true;
        reference.Add(Rate(frames, bare.Frame));
    }
    Report("bare raylib fps", reference, null);
    Report("viewer fps, 3D view with its menu", withMenu, reference);
    Report("viewer fps, meshes only (menu off)", sceneOnly, reference);
}

static double Rate(int frames, Action frame)
{
    for (var i = 0; i < 10; i++) frame();
    var clock = Stopwatch.StartNew();
    for (var i = 0; i < frames; i++) frame();
    return frames / clock.Elapsed.TotalSeconds;
}

static void Collect()
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
}

static void Report(string what, List<double> values, List<double>? reference)
{
    var line = $"{what}: min {values.Min():F1} median {Median(values):F1} (n={values.Count})";
    // Each block against the reference block beside it, so that drifting load on the machine cancels out.
    if (reference is not null) line += $", ratio: median {Median(values.Zip(reference, (a, b) => a / b).ToList()):F2} of pairs, {Median(values) / Median(reference):F2} of medians";
    Console.WriteLine(line);
}

static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
