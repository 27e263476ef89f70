namespace Oradel.Desktop;

/// <summary>
/// Splits a triangle list into parts that 16-bit indices can address, as raylib's meshes index with
/// unsigned shorts. Each part lists the source vertex of each of its own vertices.
/// </summary>
public static class MeshParts
{
    public const int MaxVertices = ushort.MaxValue + 1;

    public readonly record struct Part(int[] SourceVertices, ushort[] Indices);

    /// <summary>Triangles naming a vertex outside the mesh are left out.</summary>
    public static List<Part> Split(int[] triangles, int vertexCount, int maxVertices = MaxVertices)
    {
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

    private static ushort LocalIndex(int source, Dictionary<int, ushort> local, List<int> sources)
    {
        if (local.TryGetValue(source, out var index)) return index;
        index = (ushort)sources.Count;
        local[source] = index;
        sources.Add(source);
        return index;
    }
}
