using System.Runtime.CompilerServices;

namespace Oradel.Engine;

/// <summary>
/// One array of values that a bundle's meshes share, each mesh a run of it: runs are reserved while the
/// bundle is checked, the array is made once for all of them, and each run is then filled whole.
/// </summary>
internal sealed class SharedValues<T> where T : unmanaged
{
    private long _length;
    private T[] _values = [];

    /// <summary>Reserves a run of that many values; its start.</summary>
    public int Reserve(int count, string what)
    {
        var start = _length;
        _length += count;
        return _length <= Array.MaxLength ? (int)start : throw new InvalidDataException($"the bundle's {what} hold more values than an array can");
    }

    /// <summary>Makes the array, or takes one that an earlier bundle left. Unzeroed: every run is written whole before it is used.</summary>
    public void Allocate() => _values = LeftArrays<T>.Take((int)_length);

    public MeshValues<T> Run(int start, int count) => new(_values, start, count);
}

/// <summary>
/// The arrays of bundles nothing refers to any more, kept for the next bundle, as C's allocator keeps freed
/// memory: the collector hands a new array pages fresh from the system, and here each page costs a fault
/// (about 20 MB of them, 10–15 ms, for a model of 200,000 triangles). An array is offered only once the
/// collector found nothing that reaches it, so no mesh, copy or span of it can see it reused. One array, the
/// largest, is kept.
/// </summary>
internal static class LeftArrays<T> where T : unmanaged
{
    private static readonly ConditionalWeakTable<T[], Watch> Watched = new();
    private static readonly object Lock = new();
    private static T[]? _kept;

    public static T[] Take(int length)
    {
        if (length == 0) return [];
        lock (Lock)
        {
            if (_kept is { } kept && kept.Length >= length)
            {
                _kept = null;
                Watched.AddOrUpdate(kept, new Watch(kept));
                return kept;
            }
        }
        var array = GC.AllocateUninitializedArray<T>(length);
        Watched.Add(array, new Watch(array));
        return array;
    }

    /// <summary>Keeps the array unless a larger one is kept; a smaller one kept before is let go.</summary>
    private static void Offer(T[] array)
    {
        lock (Lock)
            if (_kept is not { } kept || kept.Length < array.Length) _kept = array;
    }

    /// <summary>
    /// Lives as long as its array (the table holds it for the array without keeping the array alive); when both
    /// are unreachable its finaliser, which still holds the array, offers it, once: a kept array gets a new watch
    /// when it is taken again.
    /// </summary>
    private sealed class Watch(T[] array)
    {
        ~Watch() => Offer(array);
    }
}
