using System.Numerics;

namespace Oradel.Engine;

/// <summary>
/// Triangle mesh data on the CPU; <see cref="Version"/> tells a renderer when to upload again. A mesh read
/// from a bundle holds runs of arrays shared with the bundle's other meshes; any array can be assigned.
/// </summary>
public sealed class Mesh
{
    public string Name = "";
    public MeshValues<Vector3> Vertices;
    public MeshValues<Vector3> Normals;
    public MeshValues<Vector2> Uv;
    /// <summary>Second texture coordinates, for the baked light map.</summary>
    public MeshValues<Vector2> Uv2;
    public MeshValues<int> Triangles;
    public int Version { get; private set; }

    public void MarkChanged() => Version++;

    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (Vertices.Length == 0) return (Vector3.Zero, Vector3.Zero);
            var (min, max) = (Vertices[0], Vertices[0]);
            foreach (var v in Vertices) { min = Vector3.Min(min, v); max = Vector3.Max(max, v); }
            return (min, max);
        }
    }
}
