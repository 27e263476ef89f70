using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfImage = SharpGLTF.Schema2.Image;
using GltfMesh = SharpGLTF.Schema2.Mesh;

namespace Oradel.Engine;

/// <summary>What a bundle holds once read: its templates and its assets in bundle order.</summary>
internal sealed record BundleContent(IReadOnlyList<SceneObject> Templates, IReadOnlyList<BundleAsset> Assets);

/// <summary>
/// Builds templates from a parsed GLB: one object tree in a store scene per root node of the default
/// scene. glTF is right-handed and the engine left-handed, so x is mirrored (positions, normals,
/// rotations, box centres) and triangles are turned over to keep their front faces.
/// </summary>
internal sealed class GlbBundleReader
{
    private const int MaxDepth = 256;

    private readonly ModelRoot _model;
    private readonly Scene _store = Scene.CreateStore();
    private readonly Texture2D?[] _textures;
    private readonly List<Mesh>[] _meshes;
    private readonly List<Material>[] _meshMaterials;
    private readonly Dictionary<int, Material> _materials = new();
    private readonly HashSet<int> _visited = new();

    private GlbBundleReader(ModelRoot model)
    {
        _model = model;
        _textures = model.LogicalImages.Select(DecodeImage).ToArray();
        _meshes = new List<Mesh>[model.LogicalMeshes.Count];
        _meshMaterials = new List<Material>[model.LogicalMeshes.Count];
        for (var i = 0; i < _meshes.Length; i++) ReadMesh(model.LogicalMeshes[i], i);
    }

    /// <summary>Reads the whole bundle; malformed content throws <see cref="InvalidDataException"/>.</summary>
    public static BundleContent Read(ModelRoot model)
    {
        var reader = new GlbBundleReader(model);
        var roots = model.DefaultScene?.VisualChildren ?? [];
        var templates = roots.Select(reader.BuildTemplate).ToList();

        var assets = new List<BundleAsset>();
        assets.AddRange(templates.Select(t => new BundleAsset(t.Name, t)));
        assets.AddRange(reader._meshes.SelectMany(list => list).Select(m => new BundleAsset(m.Name, m)));
        for (var i = 0; i < reader._textures.Length; i++)
            if (reader._textures[i] is { } texture) assets.Add(new BundleAsset(model.LogicalImages[i].Name ?? "", texture));
        return new BundleContent(templates, assets);
    }

    private static Texture2D? DecodeImage(GltfImage image)
    {
        var texture = new Texture2D(1, 1);
        if (texture.LoadImage(image.Content.Content.ToArray())) return texture;
        Debug.LogError($"AssetBundle: image {image.LogicalIndex} \"{image.Name}\" is no PNG or JPEG; left out");
        return null;
    }

    private void ReadMesh(GltfMesh mesh, int index)
    {
        _meshes[index] = new List<Mesh>();
        _meshMaterials[index] = new List<Material>();
        foreach (var primitive in mesh.Primitives)
        {
            if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
            {
                Debug.Log($"AssetBundle: mesh \"{mesh.Name}\" has {primitive.DrawPrimitiveType} which is not drawn; left out");
                continue;
            }
            _meshes[index].Add(ReadPrimitive(primitive, mesh.Name ?? ""));
            _meshMaterials[index].Add(MaterialOf(primitive.Material));
        }
    }

    private static Mesh ReadPrimitive(MeshPrimitive primitive, string name)
    {
        var positionAccessor = primitive.GetVertexAccessor("POSITION") ?? throw new InvalidDataException($"mesh \"{name}\" has no positions");
        var vertices = Floats(positionAccessor, DimensionType.VEC3, a => a.AsVector3Array());
        var count = vertices.Length;
        for (var i = 0; i < count; i++) vertices[i] = Mirror(vertices[i]);

        var normals = Attribute(primitive, "NORMAL", count, DimensionType.VEC3, a => a.AsVector3Array());
        for (var i = 0; i < normals.Length; i++) normals[i] = Mirror(normals[i]);

        var triangles = new List<int>();
        foreach (var (a, b, c) in primitive.GetTriangleIndices())
        {
            if ((uint)a >= count || (uint)b >= count || (uint)c >= count)
                throw new InvalidDataException($"mesh \"{name}\" has an index beyond its {count} vertices");
            triangles.Add(a);
            triangles.Add(c);
            triangles.Add(b);
        }
        return new Mesh
        {
            Name = name,
            Vertices = vertices,
            Normals = normals,
            Uv = Attribute(primitive, "TEXCOORD_0", count, DimensionType.VEC2, a => a.AsVector2Array()),
            Uv2 = Attribute(primitive, "TEXCOORD_1", count, DimensionType.VEC2, a => a.AsVector2Array()),
            Triangles = triangles.ToArray(),
        };
    }

    /// <summary>An optional vertex attribute: empty when absent, one value per vertex when present.</summary>
    private static T[] Attribute<T>(MeshPrimitive primitive, string key, int count, DimensionType dimensions, Func<Accessor, IList<T>> decode)
        where T : unmanaged
    {
        if (primitive.GetVertexAccessor(key) is not { } accessor) return [];
        var values = Floats(accessor, dimensions, decode);
        return values.Length == count ? values : throw new InvalidDataException($"{key} has {values.Length} values for {count} vertices");
    }

    /// <summary>
    /// Tightly packed floats are copied straight from the buffer, many times faster than SharpGLTF's
    /// element-wise decoding, which handles everything else (normalised integers, strides, sparse data).
    /// </summary>
    private static T[] Floats<T>(Accessor accessor, DimensionType dimensions, Func<Accessor, IList<T>> decode) where T : unmanaged
    {
        var size = Unsafe.SizeOf<T>();
        var view = accessor.SourceBufferView;
        var packed = view is not null && accessor.Dimensions == dimensions && accessor.Encoding == EncodingType.FLOAT
            && !accessor.Normalized && !accessor.IsSparse && (view.ByteStride == 0 || view.ByteStride == size);
        if (packed)
        {
            var content = view!.Content;
            if (accessor.ByteOffset < 0 || accessor.ByteOffset + (long)accessor.Count * size > content.Count)
                throw new InvalidDataException($"an accessor of {accessor.Count} values runs past its buffer view");
            return MemoryMarshal.Cast<byte, T>(content.AsSpan(accessor.ByteOffset, accessor.Count * size)).ToArray();
        }
        var values = decode(accessor);
        var array = new T[values.Count];
        for (var i = 0; i < array.Length; i++) array[i] = values[i];
        return array;
    }

    private Material MaterialOf(GltfMaterial? source)
    {
        var key = source?.LogicalIndex ?? -1;
        if (_materials.TryGetValue(key, out var known)) return known;
        var material = new Material { Name = source?.Name ?? "" };
        if (source?.FindChannel("BaseColor") is { } channel)
        {
            var c = channel.Color;
            material.Color = new Color(c.X, c.Y, c.Z, c.W);
            if (channel.Texture?.PrimaryImage is { } image) material.MainTexture = _textures[image.LogicalIndex];
        }
        return _materials[key] = material;
    }

    private SceneObject BuildTemplate(Node root)
    {
        var lit = new List<(MeshRenderer Renderer, int Index, Vector4 ScaleOffset)>();
        var template = BuildNode(root, null, 0, lit);
        var lightmaps = GlbExtras.TemplateLightmaps(Extras(root)).Select(LightmapTexture).ToArray();
        if (lightmaps.Length == 0 && lit.Count == 0) return template;
        foreach (var entry in lit)
            if (entry.Index < 0 || entry.Index >= lightmaps.Length)
                throw new InvalidDataException($"a renderer of \"{root.Name}\" names light map {entry.Index} of {lightmaps.Length}");
        var bake = template.AddComponent<LightmapBake>();
        bake.Lightmaps = lightmaps;
        bake.Renderers = lit.Select(e => e.Renderer).ToArray();
        bake.Indices = lit.Select(e => e.Index).ToArray();
        bake.ScaleOffsets = lit.Select(e => e.ScaleOffset).ToArray();
        return template;
    }

    private Texture2D LightmapTexture(int textureIndex)
    {
        if (textureIndex < 0 || textureIndex >= _model.LogicalTextures.Count)
            throw new InvalidDataException($"light map texture {textureIndex} does not exist");
        return _model.LogicalTextures[textureIndex].PrimaryImage is { } image && _textures[image.LogicalIndex] is { } texture
            ? texture
            : throw new InvalidDataException($"light map texture {textureIndex} has no decodable image");
    }

    private SceneObject BuildNode(Node node, Transform? parent, int depth, List<(MeshRenderer, int, Vector4)> lit)
    {
        if (depth > MaxDepth) throw new InvalidDataException($"nodes nest deeper than {MaxDepth}");
        if (!_visited.Add(node.LogicalIndex)) throw new InvalidDataException($"node {node.LogicalIndex} is used twice");

        var name = node.Name ?? "";
        var obj = new SceneObject(name, _store);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var local = node.LocalTransform.GetDecomposed();
        obj.Transform.LocalPosition = Mirror(local.Translation);
        obj.Transform.LocalRotation = Mirror(local.Rotation);
        obj.Transform.LocalScale = local.Scale;

        var extras = Extras(node);
        obj.Layer = GlbExtras.Layer(extras) ?? 0;
        var meshes = node.Mesh is { } mesh ? _meshes[mesh.LogicalIndex] : [];
        var materials = node.Mesh is { } m ? _meshMaterials[m.LogicalIndex] : [];
        foreach (var collider in GlbExtras.Colliders(extras))
        {
            if (collider.Type == "box")
            {
                var box = obj.AddComponent<BoxCollider>();
                (box.Center, box.Size) = (Mirror(collider.Center), collider.Size);
                continue;
            }
            if (meshes.Count == 0) throw new InvalidDataException($"node \"{name}\" has a mesh collider but no mesh");
            foreach (var part in meshes) obj.AddComponent<MeshCollider>().Mesh = part;
        }

        foreach (var child in node.VisualChildren) BuildNode(child, obj.Transform, depth + 1, lit);

        // The engine's mesh has one material, so each further primitive becomes a child of its own, after the node's children.
        var lightmap = GlbExtras.RendererLightmap(extras);
        for (var i = 0; i < meshes.Count; i++)
        {
            var holder = i == 0 ? obj : new SceneObject($"{name}_{i}", _store) { Layer = obj.Layer };
            if (i > 0) holder.Transform.SetParent(obj.Transform, worldPositionStays: false);
            holder.AddComponent<MeshFilter>().Mesh = meshes[i];
            var renderer = holder.AddComponent<MeshRenderer>();
            renderer.Materials.Add(materials[i]);
            if (lightmap is { } l) lit.Add((renderer, l.Index, l.ScaleOffset));
        }
        if (!GlbExtras.Active(extras)) obj.SetActive(false);
        return obj;
    }

    private static JsonObject Extras(Node node) => node.Extras as JsonObject ?? new JsonObject();

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
