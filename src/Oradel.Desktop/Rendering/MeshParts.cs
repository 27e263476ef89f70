namespace Oradel.Desktop;

/// <summary>
/// Splits a triangle list into parts that 16-bit indices can address, as raylib's meshes index with
/// unsigned shorts. Each part lists the source vertex of each of its own vertices.
/// </summary>
public static class MeshParts
{
    public const int MaxVertices = ushort.MaxValue + 1;

    /// <summary>A part's vertices; null when they are the whole mesh's, in order.</summary>
    public readonly record struct Part(int[]? SourceVertices, ushort[] Indices);

    /// <summary>Triangles naming a vertex outside the mesh are left out.</summary>
    public static List<Part> Split(ReadOnlySpan<int> triangles, int vertexCount, int maxVertices = MaxVertices)
    {
        if (vertexCount <= maxVertices && AsShorts(triangles, vertexCount) is { } whole)
            return whole.Length == 0 ? [] : [new Part(null, whole)];
        var parts = new List<Part>();
        var local = new Dictionary<int, ushort>();
        var sources = new List<int>();
        var indices = new List<ushort>();
        for (var t = 0; t + 2 < triangles.Length; t += 3)
        {
            var (a, b, c) = (triangles[t], triangles[t + 1], triangles[t + 2]);
            if ((uint)a >= vertexCount || (uint)b >= vertexCount || (uint)c >= vertexCount) continue;
            if (sources.Count + 3 > maxVertices)
            {
                parts.Add(new Part(sources.ToArray(), indices.ToArray()));
                (local, sources, indices) = (new(), new(), new());
            }
            indices.Add(LocalIndex(a, local, sources));
            indices.Add(LocalIndex(b, local, sources));
            indices.Add(LocalIndex(c, local, sources));
        }
        if (indices.Count > 0) parts.Add(new Part(sources.ToArray(), indices.ToArray()));
        return parts;
    }

    /// <summary>The indices as they are, when the mesh is one part and every triangle is whole and valid.</summary>
    private static ushort[]? AsShorts(ReadOnlySpan<int> triangles, int vertexCount)
    {
        var indices = new ushort[triangles.Length];
        return TryNarrow(triangles, vertexCount, indices) ? indices : null;
    }

    /// <summary>Writes the triangles as 16-bit indices; false when a triangle is cut short or names a vertex outside the mesh.</summary>
    public static bool TryNarrow(ReadOnlySpan<int> triangles, int vertexCount, Span<ushort> target)
    {
        if (triangles.Length % 3 != 0 || vertexCount > MaxVertices) return false;
        for (var i = 0; i < triangles.Length; i++)
        {
            if ((uint)triangles[i] >= (uint)vertexCount) return false;
            target[i] = (ushort)triangles[i];
        }
        return true;
    }

    private static ushort LocalIndex(int source, Dictionary<int, ushort> local, List<int> sources)
    {
        if (local.TryGetValue(source, out var index)) return index;
        index = (ushort)sources.Count;
        local[source] = index;
        sources.Add(source);
        return index;
    }
}
