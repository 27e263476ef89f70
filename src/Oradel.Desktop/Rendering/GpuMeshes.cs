using System.Numerics;
using Raylib_cs;
using EngineMesh = Oradel.Engine.Mesh;

namespace Oradel.Desktop;

/// <summary>Engine meshes on the GPU: uploaded when first drawn and again after each change of their version.</summary>
public sealed unsafe class GpuMeshes : IDisposable
{
    /// <summary>Stands in for missing texture coordinates, so every shader finds the attributes it reads.</summary>
    private static Vector2[] _zeros = [];

    // Entries of a class: a dictionary of value tuples is code the precompiled framework lacks until first use.
    private readonly Dictionary<EngineMesh, Uploaded> _uploaded = new();

    public Mesh[] Get(EngineMesh mesh)
    {
        if (_uploaded.TryGetValue(mesh, out var known))
        {
            if (known.Version == mesh.Version) return known.Parts;
            Unload(known.Parts);
        }
        var parts = mesh.Triangles.Length == 0 ? []
            : UploadWhole(mesh) is { } whole ? [whole]
            : MeshParts.Split(mesh.Triangles, mesh.Vertices.Length).Select(p => Upload(mesh, p)).ToArray();
        _uploaded[mesh] = new Uploaded(mesh.Version, parts);
        return parts;
    }

    public void Release(EngineMesh mesh)
    {
        if (_uploaded.Remove(mesh, out var known)) Unload(known.Parts);
    }

    public void Dispose()
    {
        foreach (var known in _uploaded.Values) Unload(known.Parts);
        _uploaded.Clear();
    }

    /// <summary>
    /// A mesh that 16-bit indices can address whole goes up straight from the engine's arrays; only its
    /// indices are narrowed into raylib's own buffer, which drawing needs to stay.
    /// </summary>
    private static Mesh? UploadWhole(EngineMesh source)
    {
        if (source.Vertices.Length > MeshParts.MaxVertices || source.Triangles.Length % 3 != 0) return null;
        var mesh = new Mesh(source.Vertices.Length, source.Triangles.Length / 3);
        if (!MeshParts.TryNarrow(source.Triangles, source.Vertices.Length, AllocIndices(ref mesh)))
        {
            Raylib.UnloadMesh(mesh);
            return null;
        }
        var count = source.Vertices.Length;
        fixed (Vector3* vertices = source.Vertices)
        fixed (Vector2* uv = source.Uv.Length == count ? source.Uv : Zeros(count))
        fixed (Vector2* uv2 = source.Uv2.Length == count ? source.Uv2 : Zeros(count))
        {
            mesh.Vertices = (float*)vertices;
            mesh.TexCoords = (float*)uv;
            mesh.TexCoords2 = (float*)uv2;
            Raylib.UploadMesh(ref mesh, false);
            // The GPU has its copy; raylib must neither keep nor free these managed arrays.
            mesh.Vertices = mesh.TexCoords = mesh.TexCoords2 = null;
        }
        return mesh;
    }

    /// <summary>
    /// Raylib's index buffer for the mesh. Not the binding's generic helper: its code over the binding's types is what
    /// the precompiled program lacks until the first upload compiles it.
    /// </summary>
    private static Span<ushort> AllocIndices(ref Mesh mesh)
    {
        var count = mesh.TriangleCount * 3;
        mesh.Indices = (ushort*)Raylib.MemAlloc((uint)(count * sizeof(ushort)));
        return new Span<ushort>(mesh.Indices, count);
    }

    private static Vector2[] Zeros(int count) => _zeros.Length >= count ? _zeros : _zeros = new Vector2[count];

    /// <summary>A part of a mesh split for 16-bit indices: its vertices gathered into raylib's buffers.</summary>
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

    private static void Gather<T>(ReadOnlySpan<T> source, int[]? picked, Span<T> target)
    {
        if (picked is null)
        {
            source.CopyTo(target);
            return;
        }
        for (var i = 0; i < picked.Length; i++) target[i] = source[picked[i]];
    }

    private sealed record Uploaded(int Version, Mesh[] Parts);

    private static void Unload(Mesh[] parts)
    {
        foreach (var part in parts) Raylib.UnloadMesh(part);
    }
}
