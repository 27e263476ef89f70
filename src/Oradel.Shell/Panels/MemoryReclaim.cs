using Oradel.Engine;

namespace Oradel.Shell;

internal static class MemoryReclaim
{
    /// <summary>
    /// A complete collection, then unloading of every asset nothing references. The collection runs beside
    /// the main thread: a panel leaves on the way to the next one, which should not wait for it.
    /// </summary>
    public static void Run()
    {
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
        // Collects again once the released assets are unreferenced.
        AssetBundle.ReleaseUnusedAssets();
    }
}
