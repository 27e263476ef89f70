namespace Oradel.Engine;

/// <summary>
/// The engine's own asset-bundle caches. This engine loads bundles only from bytes its caller holds and
/// never keeps a downloaded bundle itself (the shell's model cache is the shell's own folder), so there
/// is no engine cache: none to count, nothing occupied.
/// </summary>
public static class Caching
{
    public static int CacheCount => 0;

    /// <summary>Bytes on disk taken by all engine caches together.</summary>
    public static long SpaceOccupied => 0;
}
