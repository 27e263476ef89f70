using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text.Json;

namespace Oradel.Engine;

/// <summary>
/// Reads accessor data straight out of the GLB's buffers. Tightly packed data is copied or cast as a
/// whole; an element-by-element loop runs only for strided or integer-coded attributes.
/// </summary>
internal sealed class GltfAccessors
{
    private const int Float = 5126;
    private static readonly string[] Types = ["SCALAR", "VEC2", "VEC3", "VEC4", "MAT2", "MAT3", "MAT4"];
    private static readonly int[] TypeComponents = [1, 2, 3, 4, 4, 9, 16];
    private static readonly string[] Bounds = ["min", "max"];

    private readonly GltfValue[] _accessors;
    private readonly GltfValue[] _views;
    /// <summary>Per buffer its bytes; null for a placeholder that only compressed views read, through their own data.</summary>
    private readonly ReadOnlyMemory<byte>?[] _buffers;
    /// <summary>Per buffer view its decoded bytes when it is meshopt-compressed.</summary>
    private readonly byte[]?[] _decoded;
    private readonly BundleBudget _budget;
    // Layouts as worked out, and which are.
    private readonly Layout[] _layouts;
    private readonly bool[] _known;

    public GltfAccessors(GltfValue root, ReadOnlyMemory<byte>? bin, BundleBudget budget)
    {
        (_accessors, _views, _budget) = (root.List("accessors"), root.List("bufferViews"), budget);
        (_layouts, _known) = (new Layout[_accessors.Length], new bool[_accessors.Length]);
        for (var i = 0; i < _accessors.Length; i++) CheckBounds(i);
        var buffers = root.List("buffers");
        _buffers = new ReadOnlyMemory<byte>?[buffers.Length];
        for (var i = 0; i < buffers.Length; i++) _buffers[i] = Buffer(buffers[i], i, bin);
        _decoded = new byte[]?[_views.Length];
        // Compressed views are independent of each other: they decode on all cores, when there are any.
        var compressed = false;
        for (var i = 0; i < _views.Length && !compressed; i++) compressed = CompressionOf(_views[i]) is not null;
        if (compressed) FileOrder.RunOrThrow(_views.Length, i => _decoded[i] = Decompressed(i));
    }

    private readonly record struct Layout(ReadOnlyMemory<byte> Bytes, int Count, int ComponentType, int ComponentSize, int Components, bool Normalized, int Stride);

    /// <summary>The bytes of a buffer view.</summary>
    public ReadOnlyMemory<byte> View(int index) => View(index, out _);

    /// <summary>A float attribute of VEC2, VEC3 or VEC4 values, as a new array of those vectors.</summary>
    public T[] Vectors<T>(int accessor) where T : unmanaged
    {
        var components = Unsafe.SizeOf<T>() / sizeof(float);
        var values = Allocate<T>(VectorCount(accessor, components), $"accessor {accessor} of {Read(accessor).Count} values");
        ReadVectors(accessor, MemoryMarshal.Cast<T, float>(values.AsSpan()));
        return values;
    }

    /// <summary>How many vectors the accessor holds; it must hold vectors of that many components.</summary>
    public int VectorCount(int accessor, int components)
    {
        var layout = Read(accessor);
        return layout.Components == components ? layout.Count : throw new InvalidDataException($"accessor {accessor} has {layout.Components} components, not {components}");
    }

    /// <summary>
    /// Writes the accessor's vectors, component after component, into the floats, all of which it fills. Floats
    /// rather than vectors: code over the framework's vector types is what the precompiled program lacks.
    /// </summary>
    public void ReadVectors(int accessor, Span<float> floats)
    {
        var layout = Read(accessor);
        var components = layout.Components;
        var span = layout.Bytes.Span;
        floats = floats[..(layout.Count * components)];
        if (layout.ComponentType == Float && layout.Stride == components * sizeof(float))
            span[..(layout.Count * layout.Stride)].CopyTo(MemoryMarshal.AsBytes(floats));
        else
            for (var i = 0; i < layout.Count; i++)
                for (var c = 0; c < components; c++)
                    floats[i * components + c] = Component(span[(i * layout.Stride + c * layout.ComponentSize)..], layout.ComponentType, layout.Normalized);
        if (layout.ComponentType == Float && FirstNotFinite(floats) is var at and >= 0)
            throw new InvalidDataException($"accessor {accessor} holds a value that is not finite (value {at / components}: {floats[at].ToString(System.Globalization.CultureInfo.InvariantCulture)})");
    }

    /// <summary>The index of the first infinity or NaN, or -1: such a vertex puts the model's bounds and every ray cast out of order.</summary>
    private static int FirstNotFinite(ReadOnlySpan<float> values)
    {
        const uint exponent = 0x7F800000;
        var bits = MemoryMarshal.Cast<float, uint>(values);
        var i = 0;
        // Four at a time: all of a model's vertex data passes here.
        ref var first = ref MemoryMarshal.GetReference(bits);
        for (var mask = Vector128.Create(exponent); i + 4 <= bits.Length; i += 4)
            if (Vector128.EqualsAny(Vector128.LoadUnsafe(ref first, (nuint)i) & mask, mask)) break;
        for (; i < bits.Length; i++)
            if ((bits[i] & exponent) == exponent) return i;
        return -1;
    }

    /// <summary>An accessor's "min" and "max", when given, are finite numbers: a validator refuses the file otherwise.</summary>
    private void CheckBounds(int index)
    {
        foreach (var bound in Bounds)
        {
            if (_accessors[index].Member(bound) is not { } values) continue;
            if (values.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"accessor {index} has a \"{bound}\" that is no list of numbers");
            foreach (var value in values.EnumerateArray())
                if (!value.IsFiniteNumber())
                    throw new InvalidDataException($"accessor {index} has a \"{bound}\" that is not finite ({value})");
        }
    }

    /// <summary>
    /// How many triangle corners a primitive has, with its vertex count checked against its indices; without an
    /// indices accessor the vertices are taken in order.
    /// </summary>
    public long TriangleCorners(int? accessor, int mode, int vertexCount)
    {
        var n = accessor is { } index ? Indices(index).Length / Read(index).ComponentSize : vertexCount;
        return (mode == 4 ? n / 3 : Math.Max(0, n - 2)) * 3L;
    }

    /// <summary>
    /// Writes the <see cref="TriangleCorners"/> of a primitive as an index list, each triangle with its last two
    /// corners swapped (the x mirror turns faces over).
    /// </summary>
    public void ReadTriangles(int? accessor, int mode, int vertexCount, Span<int> triangles)
    {
        if (accessor is not { } index)
        {
            var order = Allocate<int>(vertexCount, "the vertex order of a primitive without indices");
            for (var i = 0; i < order.Length; i++) order[i] = i;
            Triangles<int>(order, mode, vertexCount, triangles);
            return;
        }
        var span = Indices(index);
        var size = Read(index).ComponentSize;
        if (mode == 4)
        {
            TriangleList(span, size, vertexCount, triangles);
            return;
        }
        switch (size)
        {
            case 1: Triangles<byte>(span, mode, vertexCount, triangles); break;
            case 2: Triangles(MemoryMarshal.Cast<byte, ushort>(span), mode, vertexCount, triangles); break;
            default: Triangles(MemoryMarshal.Cast<byte, uint>(span), mode, vertexCount, triangles); break;
        }
    }

    /// <summary>The packed bytes of an indices accessor.</summary>
    private ReadOnlySpan<byte> Indices(int index)
    {
        var layout = Read(index);
        if (layout.Components != 1 || layout.Stride != layout.ComponentSize || layout.ComponentType is not (5121 or 5123 or 5125))
            throw new InvalidDataException($"accessor {index} holds no packed unsigned integer indices");
        return layout.Bytes.Span[..(layout.Count * layout.Stride)];
    }

    /// <summary>
    /// A triangle list, the form nearly every model has: its indices widened in place and then turned over. No
    /// generic code here: over the framework's number interfaces the precompiled loop made a call for every index.
    /// </summary>
    private static void TriangleList(ReadOnlySpan<byte> indices, int size, int vertexCount, Span<int> triangles)
    {
        var n = indices.Length / size / 3 * 3;
        triangles = triangles[..n];
        switch (size)
        {
            case 1:
                for (var i = 0; i < n; i++) triangles[i] = indices[i];
                break;
            case 2:
                var shorts = MemoryMarshal.Cast<byte, ushort>(indices)[..n];
                for (var i = 0; i < shorts.Length; i++) triangles[i] = shorts[i];
                break;
            default:
                MemoryMarshal.Cast<byte, int>(indices)[..n].CopyTo(triangles);
                break;
        }
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            uint a = (uint)triangles[t], b = (uint)triangles[t + 1], c = (uint)triangles[t + 2];
            if (Math.Max(a, Math.Max(b, c)) >= (uint)vertexCount)
                throw new InvalidDataException($"an index is beyond the {vertexCount} vertices");
            (triangles[t + 1], triangles[t + 2]) = ((int)c, (int)b);
        }
    }

    private static void Triangles<T>(ReadOnlySpan<T> indices, int mode, int vertexCount, Span<int> triangles) where T : unmanaged, IBinaryInteger<T>
    {
        var n = indices.Length;
        var count = mode == 4 ? n / 3 : Math.Max(0, n - 2);
        triangles = triangles[..(count * 3)];
        for (var t = 0; t < count; t++)
        {
            // Corners one by one rather than as tuples: a tuple of the framework's is code the precompiled program lacks.
            int first, second, third;
            if (mode == 4) (first, second, third) = (3 * t, 3 * t + 1, 3 * t + 2);
            else if (mode == 5 && t % 2 == 0) (first, second, third) = (t, t + 1, t + 2);
            else if (mode == 5) (first, second, third) = (t + 1, t, t + 2);
            else (first, second, third) = (0, t + 1, t + 2);
            uint ia = uint.CreateTruncating(indices[first]), ib = uint.CreateTruncating(indices[second]), ic = uint.CreateTruncating(indices[third]);
            if (Math.Max(ia, Math.Max(ib, ic)) >= (uint)vertexCount)
                throw new InvalidDataException($"an index is beyond the {vertexCount} vertices");
            triangles[3 * t] = (int)ia;
            triangles[3 * t + 1] = (int)ic;
            triangles[3 * t + 2] = (int)ib;
        }
    }

    /// <summary>
    /// An array of mesh data, taken from the bundle's budget first. A plain array: the runtime's ordinary
    /// allocation path measured faster here than unzeroed or pinned-heap arrays, which take a slower path into
    /// the collector for every array.
    /// </summary>
    public T[] Allocate<T>(long length, string what) where T : unmanaged
    {
        _budget.Take(length * Unsafe.SizeOf<T>(), what);
        return length <= Array.MaxLength ? new T[length] : throw new InvalidDataException($"{what} holds {length} values, more than an array can");
    }

    /// <summary>An accessor's checked layout, worked out once: a mesh's accessors are asked for their size before they are read.</summary>
    private Layout Read(int index)
    {
        if ((uint)index < (uint)_known.Length && _known[index]) return _layouts[index];
        var layout = LayoutOf(index);
        (_layouts[index], _known[index]) = (layout, true);
        return layout;
    }

    private Layout LayoutOf(int index)
    {
        var accessor = _accessors.Item(index, "accessor");
        var count = accessor.Int("count");
        var componentType = accessor.Int("componentType");
        var componentSize = ComponentSize(componentType) ?? throw new InvalidDataException($"accessor {index} has component type {componentType}");
        var type = accessor.Member("type") ?? throw new InvalidDataException($"accessor {index} has no type");
        var components = 0;
        for (var t = 0; t < Types.Length && components == 0; t++)
            if (type.ValueEquals(Types[t])) components = TypeComponents[t];
        if (components == 0) throw new InvalidDataException($"accessor {index} has type {type}");
        var size = componentSize * components;
        if (count < 0) throw new InvalidDataException($"accessor {index} has {count} values");
        var normalized = accessor.Member("normalized") is { ValueKind: JsonValueKind.True };
        Layout layout;
        // Without a buffer view an accessor holds zeros.
        if (accessor.OptionalInt("bufferView") is not { } viewIndex)
            layout = new Layout(Allocate<byte>((long)count * size, $"accessor {index} of {count} values without a buffer view"), count, componentType, componentSize, components, normalized, size);
        else
        {
            var view = View(viewIndex, out var stride);
            stride = stride == 0 ? size : stride;
            var offset = accessor.Int("byteOffset", 0);
            if (offset < 0 || count > 0 && offset + (long)(count - 1) * stride + size > view.Length)
                throw new InvalidDataException($"accessor {index} of {count} values runs past its buffer view");
            layout = new Layout(view[offset..], count, componentType, componentSize, components, normalized, stride);
        }
        return accessor.Member("sparse") is { } sparse ? WithSparse(layout, size, sparse, index) : layout;
    }

    /// <summary>The accessor's values packed into a copy, with the sparse values written over those they replace.</summary>
    private Layout WithSparse(Layout dense, int size, GltfValue sparse, int index)
    {
        var what = $"sparse accessor {index}";
        var count = sparse.Int("count");
        if (count < 1 || count > dense.Count) throw new InvalidDataException($"{what} replaces {count} of {dense.Count} values");
        var indices = sparse.Member("indices") ?? throw new InvalidDataException($"{what} has no indices");
        var values = sparse.Member("values") ?? throw new InvalidDataException($"{what} has no values");
        var indexType = indices.Int("componentType");
        if (indexType is not (5121 or 5123 or 5125)) throw new InvalidDataException($"{what} has indices of component type {indexType}");
        var indexSize = ComponentSize(indexType)!.Value;
        var indexBytes = Part(indices, (long)count * indexSize, what).Span;
        var valueBytes = Part(values, (long)count * size, what).Span;

        var packed = Allocate<byte>((long)dense.Count * size, $"{what} of {dense.Count} values");
        var source = dense.Bytes.Span;
        for (var i = 0; i < dense.Count; i++) source.Slice(i * dense.Stride, size).CopyTo(packed.AsSpan(i * size));
        var previous = -1L;
        for (var i = 0; i < count; i++)
        {
            long target = indexType switch
            {
                5121 => indexBytes[i],
                5123 => BinaryPrimitives.ReadUInt16LittleEndian(indexBytes[(2 * i)..]),
                _ => BinaryPrimitives.ReadUInt32LittleEndian(indexBytes[(4 * i)..]),
            };
            if (target <= previous || target >= dense.Count) throw new InvalidDataException($"{what} has indices that do not rise strictly within its {dense.Count} values");
            previous = target;
            valueBytes.Slice(i * size, size).CopyTo(packed.AsSpan((int)target * size));
        }
        return dense with { Bytes = packed, Stride = size };
    }

    /// <summary>The bytes of a sparse accessor's indices or values.</summary>
    private ReadOnlyMemory<byte> Part(GltfValue part, long length, string what)
    {
        var view = View(part.Int("bufferView"), out _);
        var offset = part.Int("byteOffset", 0);
        if (offset < 0 || offset + length > view.Length) throw new InvalidDataException($"{what} runs past its buffer view");
        return view.Slice(offset, (int)length);
    }

    private static int? ComponentSize(int componentType) => componentType switch
    {
        5120 or 5121 => 1,
        5122 or 5123 => 2,
        5125 or Float => 4,
        _ => null,
    };

    private ReadOnlyMemory<byte> View(int index, out int stride)
    {
        var view = _views.Item(index, "buffer view");
        stride = view.Int("byteStride", 0);
        if (stride is < 0 or > 252) throw new InvalidDataException($"buffer view {index} has a stride of {stride}");
        if (_decoded[index] is { } decoded)
        {
            stride = CompressionOf(view)!.Value.Int("byteStride");
            return decoded;
        }
        return Slice(view, "buffer view", index);
    }

    /// <summary>The decoded bytes of a meshopt-compressed view; null for a plain one.</summary>
    private byte[]? Decompressed(int index)
    {
        if (CompressionOf(_views[index]) is not { } compressed) return null;
        var (count, stride) = (compressed.Int("count"), compressed.Int("byteStride"));
        _budget.Take((long)count * stride, $"the compressed data of buffer view {index}");
        var decoded = Meshopt.Decode(Slice(compressed, "the compressed data of buffer view", index).Span, count, stride, compressed.String("mode") ?? "", compressed.String("filter") ?? "NONE");
        if (decoded.Length > _views[index].Int("byteLength")) throw new InvalidDataException($"the compressed data of buffer view {index} holds more than the view's {_views[index].Int("byteLength")} bytes");
        return decoded;
    }

    private static GltfValue? CompressionOf(GltfValue view) => view.Member("extensions")?.Member(GltfExtensions.MeshoptCompression);

    /// <summary>The bytes a view (or a compressed view's own source) names in its buffer.</summary>
    private ReadOnlyMemory<byte> Slice(GltfValue view, string kind, int index)
    {
        // The message is made only on failure: loads pass here for every accessor.
        string What() => $"{kind} {index}";
        var buffer = view.Int("buffer");
        if (buffer < 0 || buffer >= _buffers.Length) throw new InvalidDataException($"{What()} names buffer {buffer} of {_buffers.Length}");
        if (_buffers[buffer] is not { } bytes) throw new InvalidDataException($"{What()} reads buffer {buffer}, which holds data only for compressed views");
        var (offset, length) = (view.Int("byteOffset", 0), view.Int("byteLength"));
        if (offset < 0 || length < 0 || (long)offset + length > bytes.Length)
            throw new InvalidDataException($"{What()} runs past its buffer");
        return bytes.Slice(offset, length);
    }

    /// <summary>
    /// A buffer's bytes. Only buffer 0 may be the BIN chunk; another without a URI must be a placeholder that
    /// meshopt compression fills (its uncompressed fallback is then not in the file).
    /// </summary>
    private static ReadOnlyMemory<byte>? Buffer(GltfValue buffer, int index, ReadOnlyMemory<byte>? bin)
    {
        var length = buffer.Int("byteLength");
        var uri = buffer.String("uri");
        if (uri is null && buffer.Member("extensions")?.Member(GltfExtensions.MeshoptCompression)?.Member("fallback") is { ValueKind: JsonValueKind.True })
            return null;
        ReadOnlyMemory<byte> bytes = uri switch
        {
            null when index == 0 => bin ?? throw new InvalidDataException("buffer 0 is the BIN chunk, which the file lacks"),
            null => throw new InvalidDataException($"buffer {index} has no URI, and only buffer 0 may be the BIN chunk"),
            _ => DataUri.Decode(uri) ?? throw new InvalidDataException($"buffer {index} refers to an outside file"),
        };
        if (length < 0 || length > bytes.Length) throw new InvalidDataException($"buffer {index} claims {length} bytes of {bytes.Length}");
        return bytes[..length];
    }

    private static float Component(ReadOnlySpan<byte> at, int type, bool normalized) => type switch
    {
        Float => BinaryPrimitives.ReadSingleLittleEndian(at),
        5121 => normalized ? at[0] / 255f : at[0],
        5123 => normalized ? BinaryPrimitives.ReadUInt16LittleEndian(at) / 65535f : BinaryPrimitives.ReadUInt16LittleEndian(at),
        5120 => normalized ? Math.Max((sbyte)at[0] / 127f, -1) : (sbyte)at[0],
        5122 => normalized ? Math.Max(BinaryPrimitives.ReadInt16LittleEndian(at) / 32767f, -1) : BinaryPrimitives.ReadInt16LittleEndian(at),
        _ => BinaryPrimitives.ReadUInt32LittleEndian(at),
    };
}
