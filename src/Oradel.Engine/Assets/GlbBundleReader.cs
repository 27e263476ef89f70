using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Oradel.Engine;

/// <summary>What a bundle holds once read: its templates and its assets in bundle order.</summary>
internal sealed record BundleContent(IReadOnlyList<SceneObject> Templates, IReadOnlyList<BundleAsset> Assets);

/// <summary>
/// Builds templates from GLB bytes: one object tree in a store scene per root node of the default
/// scene. glTF is right-handed and the engine left-handed, so x is mirrored (positions, normals,
/// rotations, box centres) and triangles are turned over to keep their front faces.
/// </summary>
internal sealed class GlbBundleReader
{
    private const int MaxDepth = 256;
    private static readonly string[] NotDrawn = ["POINTS", "LINES", "LINE_LOOP", "LINE_STRIP"];

    private readonly JsonElement[] _nodes;
    private readonly JsonElement[] _materialSources;
    private readonly JsonElement[] _textureSources;
    private readonly GltfAccessors _accessors;
    private readonly Scene _store = Scene.CreateStore();
    private readonly Texture2D?[] _textures;
    private readonly List<Mesh>[] _meshes;
    private readonly List<Material>[] _meshMaterials;
    private readonly Dictionary<int, Material> _materials = new();
    private readonly HashSet<int> _visited = new();

    private GlbBundleReader(JsonElement root, ReadOnlyMemory<byte>? bin)
    {
        (_nodes, _materialSources, _textureSources) = (root.List("nodes"), root.List("materials"), root.List("textures"));
        _accessors = new GltfAccessors(root, bin);
        var images = root.Items("images").Select(ImageBytes).ToArray();
        // Images are independent of each other and of the meshes: they decode on other threads meanwhile.
        var decoding = Task.Run(() => Decode(images));

        var primitives = root.Items("meshes").Select(DrawnPrimitives).ToArray();
        // So are the primitives: their vertex data is copied out on all cores.
        var all = primitives.SelectMany(list => list).ToArray();
        Parallel.For(0, all.Length, i => all[i].Mesh = ReadPrimitive(all[i]));

        _textures = decoding.GetAwaiter().GetResult();
        var i = 0;
        foreach (var image in root.Items("images"))
        {
            if (_textures[i] is null) Debug.LogError($"AssetBundle: image {i} \"{image.String("name") ?? ""}\" is no PNG or JPEG; left out");
            i++;
        }
        _meshes = primitives.Select(list => list.Select(p => p.Mesh).ToList()).ToArray();
        _meshMaterials = primitives.Select(list => list.Select(p => MaterialOf(p.Material)).ToList()).ToArray();
    }

    /// <summary>Reads the whole bundle; malformed content throws <see cref="InvalidDataException"/>.</summary>
    public static BundleContent Read(byte[] glb)
    {
        var chunks = GlbChunks.Split(glb);
        using var json = JsonDocument.Parse(chunks.Json);
        var root = json.RootElement;
        if (root.ValueKind != JsonValueKind.Object || root.Member("asset")?.String("version") is not { } version || !version.StartsWith("2."))
            throw new InvalidDataException("the JSON chunk is no glTF 2 document");

        var reader = new GlbBundleReader(root, chunks.Bin);
        var templates = new List<SceneObject>();
        if (root.Member("scene") is not null || root.Count("scenes") > 0)
            foreach (var node in root.List("scenes").Item(root.Int("scene", 0), "scene").Items("nodes"))
                templates.Add(reader.BuildTemplate(node.GetInt32()));

        var assets = new List<BundleAsset>();
        assets.AddRange(templates.Select(t => new BundleAsset(t.Name, t)));
        assets.AddRange(reader._meshes.SelectMany(list => list).Select(m => new BundleAsset(m.Name, m)));
        var i = 0;
        foreach (var image in root.Items("images"))
            if (reader._textures[i++] is { } texture) assets.Add(new BundleAsset(image.String("name") ?? "", texture));
        return new BundleContent(templates, assets);
    }

    private byte[] ImageBytes(JsonElement image, int index)
    {
        if (image.OptionalInt("bufferView") is { } view) return _accessors.View(view).ToArray();
        return image.String("uri") is { } uri
            ? DataUri.Decode(uri) ?? throw new InvalidDataException($"image {index} refers to an outside file")
            : throw new InvalidDataException($"image {index} has neither a buffer view nor a URI");
    }

    private static Texture2D?[] Decode(byte[][] images)
    {
        var textures = new Texture2D?[images.Length];
        Parallel.For(0, images.Length, i =>
        {
            var texture = new Texture2D(1, 1);
            if (texture.LoadImage(images[i])) textures[i] = texture;
        });
        return textures;
    }

    /// <summary>A triangle primitive of a mesh, and the engine mesh once read.</summary>
    private sealed record Primitive(JsonElement Source, int Mode, string Name, int? Material)
    {
        public Mesh Mesh { get; set; } = null!;
    }

    private static List<Primitive> DrawnPrimitives(JsonElement mesh)
    {
        var name = mesh.String("name") ?? "";
        var primitives = new List<Primitive>();
        foreach (var primitive in mesh.Items("primitives"))
        {
            var mode = primitive.Int("mode", 4);
            if (mode is < 0 or > 6) throw new InvalidDataException($"mesh \"{name}\" has primitive mode {mode}");
            if (mode < 4)
            {
                Debug.Log($"AssetBundle: mesh \"{name}\" has {NotDrawn[mode]} which is not drawn; left out");
                continue;
            }
            primitives.Add(new Primitive(primitive, mode, name, primitive.OptionalInt("material")));
        }
        return primitives;
    }

    private Mesh ReadPrimitive(Primitive primitive)
    {
        var name = primitive.Name;
        var attributes = primitive.Source.Member("attributes") ?? throw new InvalidDataException($"mesh \"{name}\" has a primitive without attributes");
        var positions = attributes.OptionalInt("POSITION") ?? throw new InvalidDataException($"mesh \"{name}\" has no positions");
        var vertices = _accessors.Vectors<Vector3>(positions);
        var count = vertices.Length;
        Mirror(vertices);
        var normals = Attribute<Vector3>(attributes, "NORMAL", count);
        Mirror(normals);
        return new Mesh
        {
            Name = name,
            Vertices = vertices,
            Normals = normals,
            Uv = Attribute<Vector2>(attributes, "TEXCOORD_0", count),
            Uv2 = Attribute<Vector2>(attributes, "TEXCOORD_1", count),
            Triangles = _accessors.Triangles(primitive.Source.OptionalInt("indices"), primitive.Mode, count),
        };
    }

    /// <summary>An optional vertex attribute: empty when absent, one value per vertex when present.</summary>
    private T[] Attribute<T>(JsonElement attributes, string key, int count) where T : unmanaged
    {
        if (attributes.OptionalInt(key) is not { } accessor) return [];
        var values = _accessors.Vectors<T>(accessor);
        return values.Length == count ? values : throw new InvalidDataException($"{key} has {values.Length} values for {count} vertices");
    }

    private Material MaterialOf(int? index)
    {
        var key = index ?? -1;
        if (_materials.TryGetValue(key, out var known)) return known;
        var source = index is { } i ? _materialSources.Item(i, "material") : default;
        var material = new Material { Name = index is null ? "" : source.String("name") ?? "" };
        if (source.Member("pbrMetallicRoughness") is { } pbr)
        {
            var c = pbr.Floats("baseColorFactor", [1, 1, 1, 1]);
            material.Color = new Color(c[0], c[1], c[2], c[3]);
            if (pbr.Member("baseColorTexture") is { } info) material.MainTexture = TextureImage(info.Int("index"));
        }
        return _materials[key] = material;
    }

    /// <summary>The decoded image of a glTF texture; null when it has none or it did not decode.</summary>
    private Texture2D? TextureImage(int texture)
    {
        if (_textureSources.Item(texture, "texture").OptionalInt("source") is not { } image) return null;
        return image >= 0 && image < _textures.Length ? _textures[image] : throw new InvalidDataException($"texture {texture} names image {image} of {_textures.Length}");
    }

    private SceneObject BuildTemplate(int root)
    {
        var lit = new List<(MeshRenderer Renderer, int Index, Vector4 ScaleOffset)>();
        var template = BuildNode(root, null, 0, lit);
        var lightmaps = GlbExtras.TemplateLightmaps(Extras(_nodes[root])).Select(LightmapTexture).ToArray();
        if (lightmaps.Length == 0 && lit.Count == 0) return template;
        foreach (var entry in lit)
            if (entry.Index < 0 || entry.Index >= lightmaps.Length)
                throw new InvalidDataException($"a renderer of \"{template.Name}\" names light map {entry.Index} of {lightmaps.Length}");
        var bake = template.AddComponent<LightmapBake>();
        bake.Lightmaps = lightmaps;
        bake.Renderers = lit.Select(e => e.Renderer).ToArray();
        bake.Indices = lit.Select(e => e.Index).ToArray();
        bake.ScaleOffsets = lit.Select(e => e.ScaleOffset).ToArray();
        return template;
    }

    private Texture2D LightmapTexture(int textureIndex)
    {
        if (textureIndex < 0 || textureIndex >= _textureSources.Length)
            throw new InvalidDataException($"light map texture {textureIndex} does not exist");
        return TextureImage(textureIndex) ?? throw new InvalidDataException($"light map texture {textureIndex} has no decodable image");
    }

    private SceneObject BuildNode(int index, Transform? parent, int depth, List<(MeshRenderer, int, Vector4)> lit)
    {
        if (depth > MaxDepth) throw new InvalidDataException($"nodes nest deeper than {MaxDepth}");
        var node = _nodes.Item(index, "node");
        if (!_visited.Add(index)) throw new InvalidDataException($"node {index} is used twice");

        var name = node.String("name") ?? "";
        var obj = new SceneObject(name, _store);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var (translation, rotation, scale) = LocalTransform(node);
        obj.Transform.LocalPosition = Mirror(translation);
        obj.Transform.LocalRotation = Mirror(rotation);
        obj.Transform.LocalScale = scale;

        var extras = Extras(node);
        obj.Layer = GlbExtras.Layer(extras) ?? 0;
        var mesh = node.OptionalInt("mesh");
        if (mesh is < 0 || mesh >= _meshes.Length) throw new InvalidDataException($"node {index} names mesh {mesh} of {_meshes.Length}");
        var meshes = mesh is { } m ? _meshes[m] : [];
        var materials = mesh is { } n ? _meshMaterials[n] : [];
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

        foreach (var child in node.Items("children"))
            BuildNode(child.ValueKind == JsonValueKind.Number && child.TryGetInt32(out var c) ? c : -1, obj.Transform, depth + 1, lit);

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

    /// <summary>A node's translation, rotation and scale, given as such or as a column-major matrix.</summary>
    private static (Vector3, Quaternion, Vector3) LocalTransform(JsonElement node)
    {
        if (node.Member("matrix") is not null)
        {
            var m = node.Floats("matrix", new float[16]);
            var matrix = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
            return Matrix4x4.Decompose(matrix, out var s, out var r, out var t)
                ? (t, r, s)
                : throw new InvalidDataException("a node matrix is no translation, rotation and scale");
        }
        var translation = node.Floats("translation", [0, 0, 0]);
        var rotation = node.Floats("rotation", [0, 0, 0, 1]);
        var scale = node.Floats("scale", [1, 1, 1]);
        return (new Vector3(translation), new Quaternion(rotation[0], rotation[1], rotation[2], rotation[3]), new Vector3(scale));
    }

    private static JsonElement Extras(JsonElement node) => node.Member("extras") is { ValueKind: JsonValueKind.Object } extras ? extras : default;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Mirror(Vector3[] vectors)
    {
        for (var i = 0; i < vectors.Length; i++) vectors[i].X = -vectors[i].X;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
