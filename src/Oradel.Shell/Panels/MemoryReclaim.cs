using Oradel.Engine;

namespace Oradel.Shell;

internal static class MemoryReclaim
{
    /// <summary>A complete collection, then unloading of every asset nothing references.</summary>
    public static void Run()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // Collects again once the released assets are unreferenced.
        AssetBundle.ReleaseUnusedAssets();
    }
}
