using System.Collections;
using System.Runtime.CompilerServices;

namespace Oradel.Engine;

/// <summary>
/// One attribute of a mesh: a whole array of values, or a run of an array that a model bundle shares among
/// its meshes. A bundle keeps one array per kind of value because thousands of small arrays per load are
/// memory the collector takes fresh from the system every time, which costs more than the copying.
/// </summary>
[CollectionBuilder(typeof(MeshValues), nameof(MeshValues.Create))]
public readonly struct MeshValues<T> : IReadOnlyList<T>
{
    private readonly T[]? _array;
    private readonly int _start;

    public MeshValues(T[] array, int start, int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, array.Length - start);
        (_array, _start, Length) = (array, start, length);
    }

    public int Length { get; }

    public Span<T> Span => _array is null ? [] : _array.AsSpan(_start, Length);

    public ref T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Length) throw new IndexOutOfRangeException();
            return ref _array![_start + index];
        }
    }

    public static implicit operator MeshValues<T>(T[] array) => new(array, 0, array.Length);

    public static implicit operator Span<T>(MeshValues<T> data) => data.Span;

    public static implicit operator ReadOnlySpan<T>(MeshValues<T> data) => data.Span;

    /// <summary>For <c>fixed</c>: the first value, or a null reference when there is none.</summary>
    public ref T GetPinnableReference() => ref Length == 0 ? ref Unsafe.NullRef<T>() : ref _array![_start];

    public Span<T>.Enumerator GetEnumerator() => Span.GetEnumerator();

    public T[] ToArray() => Span.ToArray();

    int IReadOnlyCollection<T>.Count => Length;

    T IReadOnlyList<T>.this[int index] => this[index];

    IEnumerator<T> IEnumerable<T>.GetEnumerator()
    {
        for (var i = 0; i < Length; i++) yield return _array![_start + i];
    }

    IEnumerator IEnumerable.GetEnumerator() => ((IEnumerable<T>)this).GetEnumerator();
}

/// <summary>Builds <see cref="MeshValues{T}"/> from collection expressions.</summary>
public static class MeshValues
{
    public static MeshValues<T> Create<T>(ReadOnlySpan<T> values) => values.ToArray();
}
