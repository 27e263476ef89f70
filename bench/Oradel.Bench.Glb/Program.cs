using System.Diagnostics;
using Oradel.Bench.Glb;
using Oradel.Engine;
using ModelRoot = SharpGLTF.Schema2.ModelRoot;
using ReadSettings = SharpGLTF.Schema2.ReadSettings;
using SharpGLTF.Validation;

// "write" makes the large test file; "ours" times GLB bytes to scene objects ready to draw, beside
// SharpGLTF's bare parse of the same bytes in the same run as the reference; "hostile" reads the suite's
// hostile bundles beside a demo unit.
return args switch
{
    ["write", var file] => Write(file),
    ["ours", var file] => Ours(file),
    ["hostile"] => HostileBundles.Run(),
    _ => Usage(),
};

static int Write(string file)
{
    File.WriteAllBytes(file, BigModel.Write());
    Console.WriteLine($"wrote {file}: {new FileInfo(file).Length / 1024} KiB, {BigModel.Triangles} triangles");
    return 0;
}

static int Ours(string file)
{
    const int warmUps = 3, runs = 10;
    var bytes = File.ReadAllBytes(file);
    var triangles = 0;
    Action parse = () => ModelRoot.ParseGLB(bytes, new ReadSettings { Validation = ValidationMode.Skip });
    Action ours = () =>
    {
        Scene.Current = new Scene();
        var bundle = AssetBundle.LoadFromMemory(bytes) ?? throw new InvalidDataException($"{file} is no loadable GLB");
        foreach (var template in bundle.LoadAllAssets().Select(a => a.Value).OfType<SceneObject>())
            SceneObject.Instantiate(template);
        bundle.Unload(false);
        triangles = Scene.Current.FindComponents<MeshFilter>().Sum(f => f.Mesh!.Triangles.Length / 3);
    };

    // Interleaved, so that tiered compilation and the machine's load reach both alike.
    var (parseTimes, ourTimes) = (new List<double>(), new List<double>());
    for (var i = 0; i < warmUps + runs; i++)
    {
        var (p, o) = (Time(parse), Time(ours));
        if (i < warmUps) continue;
        parseTimes.Add(p);
        ourTimes.Add(o);
    }
    var ratios = ourTimes.Zip(parseTimes, (o, p) => o / p).ToList();

    Console.WriteLine($"{file}: {bytes.Length / 1024} KiB, {triangles} triangles; {runs} interleaved pairs after {warmUps} warm-ups");
    Console.WriteLine($"  SharpGLTF parse only (yardstick)   min {parseTimes.Min(),7:F1} ms, median {Median(parseTimes),7:F1} ms");
    Console.WriteLine($"  ours: load bundle + instantiate    min {ourTimes.Min(),7:F1} ms, median {Median(ourTimes),7:F1} ms   ratio {Median(ratios):F2} (median of pairs)");
    return 0;
}

/// <summary>One timed call, after a full collection so that neither side pays for the other's garbage.</summary>
static double Time(Action action)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    var clock = Stopwatch.StartNew();
    action();
    return clock.Elapsed.TotalMilliseconds;
}

static double Median(List<double> times)
{
    var sorted = times.Order().ToList();
    return sorted[sorted.Count / 2];
}

static int Usage()
{
    Console.Error.WriteLine("usage: write <file.glb> | ours <file.glb> | hostile");
    return 2;
}
