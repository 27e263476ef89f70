using System.Numerics;
using Raylib_cs;
using EngineMesh = Oradel.Engine.Mesh;

namespace Oradel.Desktop;

/// <summary>Engine meshes on the GPU: uploaded when first drawn and again after each change of their version.</summary>
public sealed class GpuMeshes : IDisposable
{
    private readonly Dictionary<EngineMesh, (int Version, Mesh[] Parts)> _uploaded = new();

    public Mesh[] Get(EngineMesh mesh)
    {
        if (_uploaded.TryGetValue(mesh, out var known))
        {
            if (known.Version == mesh.Version) return known.Parts;
            Unload(known.Parts);
        }
        var parts = MeshParts.Split(mesh.Triangles, mesh.Vertices.Length).Select(p => Upload(mesh, p)).ToArray();
        _uploaded[mesh] = (mesh.Version, parts);
        return parts;
    }

    public void Release(EngineMesh mesh)
    {
        if (_uploaded.Remove(mesh, out var known)) Unload(known.Parts);
    }

    public void Dispose()
    {
        foreach (var (_, parts) in _uploaded.Values) Unload(parts);
        _uploaded.Clear();
    }

    /// <summary>Missing texture coordinates go up as zeros, so every shader finds the attributes it reads.</summary>
    private static Mesh Upload(EngineMesh source, MeshParts.Part part)
    {
        var count = part.SourceVertices?.Length ?? source.Vertices.Length;
        var mesh = new Mesh(count, part.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocIndices();
        Gather(source.Vertices, part.SourceVertices, mesh.VerticesAs<Vector3>());
        if (source.Uv.Length == source.Vertices.Length) Gather(source.Uv, part.SourceVertices, mesh.TexCoordsAs<Vector2>());
        if (source.Uv2.Length == source.Vertices.Length) Gather(source.Uv2, part.SourceVertices, mesh.TexCoords2As<Vector2>());
        part.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Gather<T>(T[] source, int[]? picked, Span<T> target)
    {
        if (picked is null)
        {
            source.CopyTo(target);
            return;
        }
        for (var i = 0; i < picked.Length; i++) target[i] = source[picked[i]];
    }

    private static void Unload(Mesh[] parts)
    {
        foreach (var part in parts) Raylib.UnloadMesh(part);
    }
}
