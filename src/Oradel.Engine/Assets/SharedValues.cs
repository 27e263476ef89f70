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

    /// <summary>Makes the array. Unzeroed, as every run is written whole before it is used.</summary>
    public void Allocate() => _values = GC.AllocateUninitializedArray<T>((int)_length);

    public MeshValues<T> Run(int start, int count) => new(_values, start, count);
}
