using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Oradel.Engine;

/// <summary>
/// The vertex data of a bundle's meshes in one array per kind of value, each mesh's attribute a run of it: runs
/// are reserved while the bundle is checked, the arrays are made once for all of them, and each run is then
/// filled whole. Not generic: code over the framework's vector types is what the precompiled program lacks.
/// </summary>
internal sealed class MeshStorage
{
    private long _vectors3, _vectors2, _corners;
    private Vector3[] _v3 = null!;
    private Vector2[] _v2 = null!;
    private int[] _c = null!;

    /// <summary>Reserves a run of that many 3-vectors (positions, normals); its start.</summary>
    public int ReserveVectors3(int count) => Reserve(ref _vectors3, count);

    /// <summary>Reserves a run of that many 2-vectors (texture coordinates); its start.</summary>
    public int ReserveVectors2(int count) => Reserve(ref _vectors2, count);

    /// <summary>Reserves a run of that many triangle corners; its start.</summary>
    public int ReserveCorners(int count) => Reserve(ref _corners, count);

    private static int Reserve(ref long length, int count)
    {
        var start = length;
        length += count;
        return length <= Array.MaxLength ? (int)start : throw new InvalidDataException("the bundle's meshes hold more values than an array can");
    }

    /// <summary>Makes the arrays, or takes those an earlier bundle left, values and all.</summary>
    public void Allocate()
    {
        _v3 = (Vector3[])LeftArrays.Take(typeof(Vector3), (int)_vectors3, n => new Vector3[n]);
        _v2 = (Vector2[])LeftArrays.Take(typeof(Vector2), (int)_vectors2, n => new Vector2[n]);
        _c = (int[])LeftArrays.Take(typeof(int), (int)_corners, n => new int[n]);
    }

    public MeshValues<Vector3> Vectors3(int start, int count) => new(_v3, start, count);

    public MeshValues<Vector2> Vectors2(int start, int count) => new(_v2, start, count);

    public MeshValues<int> Corners(int start, int count) => new(_c, start, count);

    /// <summary>A run of 3-vectors as their floats, to fill.</summary>
    public Span<float> Floats3(int start, int count) =>
        count == 0 ? [] : MemoryMarshal.CreateSpan(ref Unsafe.As<Vector3, float>(ref _v3[start]), checked(count * 3));

    /// <summary>A run of 2-vectors as their floats, to fill.</summary>
    public Span<float> Floats2(int start, int count) =>
        count == 0 ? [] : MemoryMarshal.CreateSpan(ref Unsafe.As<Vector2, float>(ref _v2[start]), checked(count * 2));

    public Span<int> CornerSpan(int start, int count) => _c.AsSpan(start, count);
}

/// <summary>
/// The arrays of bundles nothing refers to any more, kept for the next bundle, as C's allocator keeps freed
/// memory: the collector hands a new array pages fresh from the system, and here each page costs a fault
/// (about 20 MB of them, 10–15 ms, for a model of 200,000 triangles). An array is offered only once the
/// collector found nothing that reaches it, so no mesh, copy or span of it can see it reused. Of each element
/// type one array, the largest, is kept.
/// </summary>
internal static class LeftArrays
{
    private static readonly ConditionalWeakTable<Array, Watch> Watched = new();
    private static readonly Dictionary<Type, Array> Kept = new();

    /// <summary>A kept array of that element type holding at least that many values, or a new one (a new large array is zero already: it comes fresh from the system).</summary>
    public static Array Take(Type element, int length, Func<int, Array> make)
    {
        if (length == 0) return make(0);
        lock (Kept)
        {
            if (Kept.TryGetValue(element, out var kept) && kept.Length >= length)
            {
                Kept.Remove(element);
                Watched.AddOrUpdate(kept, new Watch(element, kept));
                return kept;
            }
        }
        var array = make(length);
        Watched.Add(array, new Watch(element, array));
        return array;
    }

    /// <summary>Keeps the array unless a larger one of its type is kept; a smaller one kept before is let go.</summary>
    private static void Offer(Type element, Array array)
    {
        lock (Kept)
            if (!Kept.TryGetValue(element, out var kept) || kept.Length < array.Length) Kept[element] = array;
    }

    /// <summary>
    /// Lives as long as its array (the table holds it for the array without keeping the array alive); when both
    /// are unreachable its finaliser, which still holds the array, offers it, once: a kept array gets a new watch
    /// when it is taken again.
    /// </summary>
    private sealed class Watch(Type element, Array array)
    {
        ~Watch() => Offer(element, array);
    }
}
