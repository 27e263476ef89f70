using System.Diagnostics;
using Oradel.Bench.Viewer;
using Oradel.Desktop;
using Oradel.Engine;
using Oradel.Shell;

// "entry N": N rounds, each of an uncached entry, a cached entry, the bundle load alone, and the two entries again
// with frames paced as the program's loop paces them, in turn.
// "request N": the entry's network steps one by one, N rounds each, against the bare .NET calls.
// "fps N [B]": the viewer's frame rate with the unit in the 3D view and on the plan (as seen, without the room
// labels, without the canvas), in B blocks (12) of N frames alternated with a bare raylib loop drawing the same
// meshes from the same camera; "--shots FOLDER" first writes one frame of each as a PNG.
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
    case ["request", var rounds]:
        RequestBench.Run(bench, int.Parse(rounds));
        return 0;
    case ["fps", var frames, .. var rest]:
        Fps(bench, int.Parse(frames), rest is [var b, ..] && int.TryParse(b, out var blocks) ? blocks : 12, rest.SkipWhile(a => a != "--shots").Skip(1).FirstOrDefault());
        return 0;
    default:
        Console.Error.WriteLine("usage: entry <rounds> | request <rounds> | fps <frames per block> [blocks] [--shots FOLDER]");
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

static void Fps(ViewerBench bench, int frames, int blocks, string? shots)
{
    bench.Enter();
    // The camera settles: the entry's placement is final, nothing tweens.
    bench.Settle();
    var canvas = Scene.Current.FindComponent<Canvas>()!;
    var labels = bench.Panel.GetComponent<ViewerTools>()!.Labels.SceneObject;
    // The view against bare raylib, then the same frame with a part of it left out: the room labels, then the
    // whole canvas (menu, tools, labels).
    Side[] Sides(BareDraw bare, string view, string shown, string labelsName) =>
    [
        new($"bare raylib, the {view}'s meshes", bare.Frame),
        new($"viewer, {view} as seen (menu, {shown})", bench.Frame),
        new($"viewer, {view}, menu without the {labelsName}", bench.Frame, () => labels.SetActive(false), () => labels.SetActive(true)),
        new($"viewer, {view}, meshes only (canvas off)", bench.Frame, () => canvas.Enabled = false, () => canvas.Enabled = true),
    ];

    using var bare3D = new BareDraw();
    var threeD = Measure(frames, blocks, shots, "3d", Sides(bare3D, "3D view", "room labels", "room labels"));
    bench.Show(bench.Panel.Btn_img);
    using var barePlan = new BareDraw();
    var plan = Measure(frames, blocks, shots, "plan", Sides(barePlan, "plan", "labels with areas", "labels"));
    foreach (var phase in new[] { threeD, plan })
        for (var i = 0; i < phase.Count; i++)
        {
            Report(phase[i].Name, phase[i].Rates, i == 0 ? null : phase[0].Rates);
            // Processor time a frame, median of the blocks: the main thread, and all threads (the rasteriser's included).
            Console.WriteLine($"  processor ms a frame: main thread {Median(phase[i].Main):F3}, all threads {Median(phase[i].All):F3}");
        }
}

// Blocks of frames of each side in turn, the reference (the first) among them, so that drifting load cancels out
// in each block's ratio; with a folder given, one frame of each side is written there first.
static List<(string Name, List<double> Rates, List<double> Main, List<double> All)> Measure(int frames, int blocks, string? shots, string phase, Side[] sides)
{
    for (var i = 0; i < sides.Length && shots is not null; i++)
    {
        sides[i].On?.Invoke();
        for (var f = 0; f < 10; f++) sides[i].Frame(null);
        sides[i].Frame(Path.Combine(shots, $"{phase}-{i}.png"));
        sides[i].Off?.Invoke();
    }
    var rates = sides.Select(s => (s.Name, Rates: new List<double>(), Main: new List<double>(), All: new List<double>())).ToList();
    for (var block = 0; block < blocks; block++)
        for (var i = 0; i < sides.Length; i++)
        {
            sides[i].On?.Invoke();
            var (main, all) = (CpuClock.Thread(), CpuClock.Process());
            rates[i].Rates.Add(Rate(frames, () => sides[i].Frame(null)));
            rates[i].Main.Add((CpuClock.Thread() - main).TotalMilliseconds / (frames + 10));
            rates[i].All.Add((CpuClock.Process() - all).TotalMilliseconds / (frames + 10));
            sides[i].Off?.Invoke();
        }
    return rates.Select(r => (r.Name, r.Rates, r.Main, r.All)).ToList();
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

/// <summary>One thing measured: its frame (written to a PNG when given a path), and what switches it on and off around its block.</summary>
internal sealed record Side(string Name, Action<string?> Frame, Action? On = null, Action? Off = null);
