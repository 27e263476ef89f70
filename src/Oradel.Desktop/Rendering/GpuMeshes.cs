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
        var mesh = new Mesh(part.SourceVertices.Length, part.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var uv2 = mesh.TexCoords2As<Vector2>();
        var hasUv = source.Uv.Length == source.Vertices.Length;
        var hasUv2 = source.Uv2.Length == source.Vertices.Length;
        for (var i = 0; i < part.SourceVertices.Length; i++)
        {
            var v = part.SourceVertices[i];
            vertices[i] = source.Vertices[v];
            if (hasUv) uv[i] = source.Uv[v];
            if (hasUv2) uv2[i] = source.Uv2[v];
        }
        part.Indices.CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    private static void Unload(Mesh[] parts)
    {
        foreach (var part in parts) Raylib.UnloadMesh(part);
    }
}
