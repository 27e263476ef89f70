using System.Numerics;

namespace Oradel.Engine;

/// <summary>Triangle mesh data on the CPU; <see cref="Version"/> tells a renderer when to upload again.</summary>
public sealed class Mesh
{
    public string Name = "";
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Vector2[] Uv = [];
    /// <summary>Second texture coordinates, for the baked light map.</summary>
    public Vector2[] Uv2 = [];
    public int[] Triangles = [];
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
