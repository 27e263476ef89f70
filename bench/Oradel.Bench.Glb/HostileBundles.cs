using Oradel.DevServer.Models;
using Oradel.Engine;
using Oradel.Engine.Tests.Assets;

namespace Oradel.Bench.Glb;

/// <summary>
/// The suite's hostile bundles through the loader within its default budget, each against a demo unit as the
/// reference in the same run: the process's peak resident memory while it is read, and what came of it.
/// </summary>
internal static class HostileBundles
{
    public static int Run()
    {
        var bundles = new (string Name, byte[] Glb)[]
        {
            ("demo unit A-101 (reference)", DemoModelWriter.WriteDemoUnit("A-101")),
            ("accessor of 100,000,000, no data", HandMadeGlb.AccessorWithoutData(100_000_000)),
            ("accessor of 178,956,970, no data", HandMadeGlb.AccessorWithoutData(178_956_970)),
            ("eight 16383² lossless WebP", HandMadeGlb.Images(Enumerable.Repeat(HandMadeGlb.WebpHeader(16383, 16383), 8).ToArray())),
            ("four 16384² PNG", HandMadeGlb.Images(Enumerable.Repeat(HandMadeGlb.PngHeader(16384, 16384), 4).ToArray())),
        };
        foreach (var (name, glb) in bundles)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            var before = Resident("VmRSS:");
            File.WriteAllText("/proc/self/clear_refs", "5");
            string outcome;
            try
            {
                AssetBundle.LoadOrRefuse(glb).Unload(true);
                outcome = "loaded";
            }
            catch (GlbRefusal refusal)
            {
                outcome = "refused: " + refusal.Message;
            }
            Console.WriteLine($"{name,-34} {glb.Length,7} bytes  peak {Resident("VmHWM:") / 1048576.0,5:0} MiB (from {before / 1048576.0:0})  {outcome}");
        }
        return 0;
    }

    private static long Resident(string field) =>
        long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith(field)).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
}
