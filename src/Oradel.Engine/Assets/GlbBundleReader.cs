using System.Numerics;
using System.Runtime.ExceptionServices;
using System.Text.Json;

namespace Oradel.Engine;

/// <summary>What a bundle holds once read: its templates and its assets in bundle order.</summary>
internal sealed record BundleContent(IReadOnlyList<SceneObject> Templates, IReadOnlyList<BundleAsset> Assets);

/// <summary>
/// Builds templates from GLB bytes: one object tree in a store scene per root node of the default
/// scene. glTF is right-handed and the engine left-handed, so x is mirrored (positions, normals,
/// rotations, box centres) and triangles are turned over to keep their front faces. Decoded images and
/// vertex data are taken from one memory budget before they are allocated.
/// </summary>
internal sealed class GlbBundleReader
{
    private const int MaxDepth = 256;
    private static readonly string[] NotDrawn = ["POINTS", "LINES", "LINE_LOOP", "LINE_STRIP"];

    private readonly GltfValue[] _nodes;
    private readonly GltfValue[] _materialSources;
    private readonly GltfValue[] _textureSources;
    private readonly GltfAccessors _accessors;
    private readonly Scene _store = Scene.CreateStore();
    private readonly GltfValue[] _imageSources;
    private readonly byte[]?[] _images;
    private readonly Task<Texture2D?[]> _decoding;
    private readonly List<Primitive>[] _primitives;
    /// <summary>The primitives' vertex data: filled on another thread while the templates are built, then by both.</summary>
    private readonly FileOrder.Parts _filling;
    private readonly Task _fillingAside;
    // Null until the images are decoded.
    private Texture2D?[]? _textures;
    // Arrays rather than lists: a list of an engine type is code the precompiled program lacks until first use.
    private Mesh[][] _meshes = [];
    private Material[][] _meshMaterials = [];
    private OwnLightmap?[][] _meshLightmaps = [];
    private string[] _variantNames = [];
    // Null for a primitive without finishes, which is most of them.
    private Dictionary<int, Material>?[][] _meshVariants = [];
    private readonly Dictionary<int, Material> _materials = new();
    private readonly bool[] _visited;
    private readonly TextureInfo?[] _materialTextures;
    private readonly bool[] _materialTexturesRead;
    private readonly BundleBudget _budget;
    private readonly MeshStorage _storage = new();

    private GlbBundleReader(GltfValue root, ReadOnlyMemory<byte>? bin, BundleBudget budget)
    {
        (_nodes, _materialSources, _textureSources, _budget) = (root.List("nodes"), root.List("materials"), root.List("textures"), budget);
        _visited = new bool[_nodes.Length];
        (_materialTextures, _materialTexturesRead) = (new TextureInfo?[_materialSources.Length * 2], new bool[_materialSources.Length * 2]);
        _accessors = new GltfAccessors(root, bin, budget);
        var sources = _imageSources = root.List("images");
        var images = _images = new byte[]?[sources.Length];
        for (var n = 0; n < images.Length; n++) images[n] = ImageBytes(sources[n], n);
        // Images are independent of each other and of the meshes: they decode on other threads meanwhile,
        // as many at once as the budget holds; the others wait for their turn.
        _decoding = Task.Run(() => Decode(images, sources));

        var meshList = root.List("meshes");
        var primitives = _primitives = new List<Primitive>[meshList.Length];
        for (var n = 0; n < primitives.Length; n++) primitives[n] = DrawnPrimitives(meshList[n]);
        // Every primitive is checked and its runs reserved before the shared arrays are made and filled.
        var unindexed = false;
        foreach (var list in primitives)
            foreach (var primitive in list)
            {
                primitive.Planned = Plan(primitive);
                unindexed |= primitive.Source.OptionalInt("indices") is null;
            }
        _storage.Allocate();
        var all = new List<Primitive>();
        foreach (var list in primitives) all.AddRange(list);
        foreach (var primitive in all) primitive.Mesh = MeshOf(primitive);
        // The meshes exist before their values, which no template reads: the values are filled on another thread
        // while the templates are built. Not when a primitive without indices takes its vertex order from the budget
        // on the way, which must come before what the templates take.
        _filling = new FileOrder.Parts(all.Count, i => FillValues(all[i]));
        _fillingAside = unindexed ? Task.CompletedTask : Task.Run(_filling.Work);
        if (!unindexed) return;
        _filling.Work();
        _filling.ThrowFirst();
    }

    /// <summary>Fills what the other thread has not begun, waits for it, and throws the first fault of the vertex data.</summary>
    private void EndFilling()
    {
        _filling.Work();
        _fillingAside.GetAwaiter().GetResult();
        _filling.ThrowFirst();
    }

    /// <summary>What follows the vertex data: images, materials, templates; run while the data is being filled.</summary>
    private BundleContent Build(GltfValue root)
    {
        var textures = _textures = _decoding.GetAwaiter().GetResult();
        _variantNames = VariantNames(root);
        var primitives = _primitives;
        (_meshes, _meshMaterials, _meshLightmaps, _meshVariants) = (new Mesh[primitives.Length][], new Material[primitives.Length][], new OwnLightmap?[primitives.Length][], new Dictionary<int, Material>?[primitives.Length][]);
        for (var m = 0; m < primitives.Length; m++)
        {
            var list = primitives[m];
            (_meshes[m], _meshMaterials[m], _meshLightmaps[m], _meshVariants[m]) = (new Mesh[list.Count], new Material[list.Count], new OwnLightmap?[list.Count], new Dictionary<int, Material>?[list.Count]);
            for (var p = 0; p < list.Count; p++)
                (_meshes[m][p], _meshMaterials[m][p], _meshLightmaps[m][p], _meshVariants[m][p]) = (list[p].Mesh, MaterialOf(list[p].Material), MaterialLightmap(list[p].Material), VariantMaterials(list[p]));
        }

        var templates = new List<SceneObject>();
        if (DefaultScene(root) is { } scene)
            foreach (var node in scene.Items("nodes"))
                templates.Add(BuildTemplate(node.TryGetInt32(out var index) ? index : throw new InvalidDataException($"a node of the scene is {node}, not a node's number")));

        var assets = new List<BundleAsset>();
        assets.AddRange(templates.Select(t => new BundleAsset(t.Name, t)));
        assets.AddRange(_meshes.SelectMany(list => list).Select(m => new BundleAsset(m.Name, m)));
        for (var i = 0; i < textures.Length; i++)
            if (textures[i] is { } texture) assets.Add(new BundleAsset(_imageSources[i].String("name") ?? "", texture));
        return new BundleContent(templates, assets);
    }

    /// <summary>Images that did not decode are left out, once the bundle's vertex data has been read.</summary>
    private void LogImagesLeftOut()
    {
        if (_textures is not { } textures) return;
        for (var i = 0; i < _imageSources.Length; i++)
            if (textures[i] is null && _images[i] is not null) Debug.LogError($"AssetBundle: image {i} \"{_imageSources[i].String("name") ?? ""}\" is no PNG, JPEG or WebP that decodes; left out");
    }

    /// <summary>The names of the bundle's finishes (KHR_materials_variants), by index; an unnamed one is called by its number.</summary>
    private static string[] VariantNames(GltfValue root)
    {
        if (root.Member("extensions")?.Member(GltfExtensions.MaterialsVariants) is not { } variants) return [];
        var names = new List<string>();
        foreach (var variant in variants.Items("variants"))
            names.Add(variant.ValueKind == JsonValueKind.Object ? variant.String("name") ?? $"Variant {names.Count + 1}" : throw new InvalidDataException("a material variant is not an object"));
        return names.ToArray();
    }

    /// <summary>
    /// The material each variant gives a primitive, null for one without finishes; a mapping that names a material
    /// or variant that is not there refuses the bundle.
    /// </summary>
    private Dictionary<int, Material>? VariantMaterials(Primitive primitive)
    {
        if (primitive.Source.Member("extensions")?.Member(GltfExtensions.MaterialsVariants) is not { } extension) return null;
        var mapped = new Dictionary<int, Material>();
        foreach (var mapping in extension.Items("mappings"))
        {
            var material = mapping.OptionalInt("material") is { } m && m >= 0 && m < _materialSources.Length ? m
                : throw new InvalidDataException($"a material variant mapping of mesh \"{primitive.Name}\" names no material of the bundle");
            foreach (var variant in mapping.Items("variants"))
            {
                var index = variant.ValueKind == JsonValueKind.Number && variant.TryGetInt32(out var v) ? v : -1;
                if (index < 0 || index >= _variantNames.Length)
                    throw new InvalidDataException($"a material variant mapping of mesh \"{primitive.Name}\" names variant {(index >= 0 ? index : variant)}, of {_variantNames.Length}");
                mapped[index] = MaterialOf(material);
            }
        }
        return mapped;
    }

    /// <summary>Reads the whole bundle within a memory budget of that many bytes.</summary>
    /// <exception cref="GlbRefusal">Whatever keeps the bytes from being read as a bundle, running out of memory included.</exception>
    public static BundleContent Read(byte[] glb, long budgetBytes)
    {
        try
        {
            return ReadWithin(glb, new BundleBudget(budgetBytes));
        }
        catch (Exception e) when (e is not GlbRefusal)
        {
            throw e switch
            {
                OutOfMemoryException => new GlbRefusal("the bundle needs more memory than there is", e),
                InvalidDataException => new GlbRefusal(e.Message, e),
                _ => new GlbRefusal($"{e.GetType().Name}: {e.Message}", e),
            };
        }
    }

    private static BundleContent ReadWithin(byte[] glb, BundleBudget budget)
    {
        var chunks = GlbChunks.Split(glb);
        var root = GltfDocument.Parse(chunks.Json);
        if (root.ValueKind != JsonValueKind.Object || root.Member("asset")?.String("version") is not { } version || !version.StartsWith("2."))
            throw new InvalidDataException("the JSON chunk is no glTF 2 document");
        GltfExtensions.Check(root);

        var reader = new GlbBundleReader(root, chunks.Bin, budget);
        BundleContent? content = null;
        ExceptionDispatchInfo? fault = null;
        try
        {
            content = reader.Build(root);
        }
        catch (Exception e)
        {
            fault = ExceptionDispatchInfo.Capture(e);
        }
        // Told in the order of reading one thing after the other: the vertex data's fault first, then the images.
        reader.EndFilling();
        reader.LogImagesLeftOut();
        fault?.Throw();
        return content!;
    }

    /// <summary>
    /// The scene the templates come from: the one "scene" names, else the first. None when the file has no
    /// scene at all; a "scene" that names none refuses the file.
    /// </summary>
    private static GltfValue? DefaultScene(GltfValue root)
    {
        var scenes = root.List("scenes");
        if (!root.TryGetProperty("scene", out var named)) return scenes.Length > 0 ? scenes[0] : null;
        return named.TryGetInt32(out var index) && index >= 0 && index < scenes.Length ? scenes[index]
            : throw new InvalidDataException($"\"scene\" is {named}, which names none of the file's {scenes.Length} scenes");
    }

    /// <summary>An image's encoded bytes; null for one in an outside file, which a bundle cannot bring along: it is left out.</summary>
    private byte[]? ImageBytes(GltfValue image, int index)
    {
        if (image.OptionalInt("bufferView") is { } view) return _accessors.View(view).ToArray();
        if (image.String("uri") is not { } uri) throw new InvalidDataException($"image {index} has neither a buffer view nor a URI");
        if (DataUri.Decode(uri) is { } bytes) return bytes;
        Debug.LogError($"AssetBundle: image {index} \"{image.String("name") ?? ""}\" refers to an outside file \"{Shortened(uri)}\"; loaded without it");
        return null;
    }

    private static string Shortened(string text) => text.Length <= 120 ? text : text[..120] + "…";

    private Texture2D?[] Decode(byte[]?[] images, GltfValue[] sources)
    {
        var textures = new Texture2D?[images.Length];
        FileOrder.RunOrThrow(images.Length, i =>
        {
            if (images[i] is not { } bytes || Texture2D.DecodeCost(bytes) is not { } cost) return;
            if (Texture2D.EncodedSize(bytes) is not (int width, int height)) return;
            _budget.StartDecoding(cost, $"image {i} \"{sources[i].String("name") ?? ""}\" of {width} × {height} pixels");
            var decoded = false;
            try
            {
                var texture = new Texture2D(1, 1);
                if (decoded = texture.LoadImage(bytes)) textures[i] = texture;
            }
            finally
            {
                // What the decoder held beside the pixels goes back, and all of it for an image that did not decode.
                _budget.EndDecoding(decoded ? cost - (long)width * height * 4 : cost);
            }
        });
        return textures;
    }

    /// <summary>A triangle primitive of a mesh, where its data go in the bundle's shared arrays, and the engine mesh once read.</summary>
    private sealed record Primitive(GltfValue Source, int Mode, string Name, int? Material)
    {
        public Planned Planned { get; set; }
        public Mesh Mesh { get; set; } = null!;
    }

    /// <summary>A checked accessor and the start of its run in a shared array; an accessor below 0 for an attribute the primitive lacks.</summary>
    private readonly record struct Run(int Accessor, int Start)
    {
        public static readonly Run None = new(-1, 0);
    }

    private readonly record struct Planned(int VertexCount, Run Positions, Run Normals, Run Uv, TextureInfo? BaseColor, Run Uv2, TextureInfo? Lightmap, int Corners, int CornersStart);

    private static List<Primitive> DrawnPrimitives(GltfValue mesh)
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

    /// <summary>Checks a primitive's accessors against each other and takes what their data need from the budget.</summary>
    private Planned Plan(Primitive primitive)
    {
        var name = primitive.Name;
        var attributes = primitive.Source.Member("attributes") ?? throw new InvalidDataException($"mesh \"{name}\" has a primitive without attributes");
        var positions = attributes.OptionalInt("POSITION") ?? throw new InvalidDataException($"mesh \"{name}\" has no positions");
        var count = _accessors.VectorCount(positions, 3);
        var vertices = Reserve(positions, count, 3);
        var normals = Attribute(attributes, "NORMAL", count, 3);
        var (baseColor, lightmap) = (BaseColorTexture(primitive.Material), LightmapTexture(primitive.Material));
        var uv = Attribute(attributes, TexCoord(baseColor?.TexCoord ?? 0), count, 2);
        var uv2 = Attribute(attributes, TexCoord(lightmap?.TexCoord ?? 1), count, 2);
        var indices = primitive.Source.OptionalInt("indices");
        var corners = _accessors.TriangleCorners(indices, primitive.Mode, count);
        var what = indices is { } i ? $"the triangles of accessor {i}" : "the triangles of a primitive without indices";
        _budget.Take(corners * 4, what);
        if (corners > Array.MaxLength) throw new InvalidDataException($"{what} hold {corners} corners, more than an array can");
        return new Planned(count, vertices, normals, uv, baseColor, uv2, lightmap, (int)corners, _storage.ReserveCorners((int)corners));
    }

    private static string TexCoord(int set) => set switch { 0 => "TEXCOORD_0", 1 => "TEXCOORD_1", _ => $"TEXCOORD_{set}" };

    /// <summary>An optional vertex attribute: none when absent, one value per vertex when present.</summary>
    private Run Attribute(GltfValue attributes, string key, int count, int components)
    {
        if (attributes.OptionalInt(key) is not { } accessor) return Run.None;
        var values = _accessors.VectorCount(accessor, components);
        return values == count ? Reserve(accessor, count, components) : throw new InvalidDataException($"{key} has {values} values for {count} vertices");
    }

    private Run Reserve(int accessor, int count, int components)
    {
        _budget.Take((long)count * components * sizeof(float), $"accessor {accessor} of {count} values");
        return new Run(accessor, components == 3 ? _storage.ReserveVectors3(count) : _storage.ReserveVectors2(count));
    }

    private void FillValues(Primitive primitive)
    {
        var planned = primitive.Planned;
        var count = planned.VertexCount;
        Mirror(Fill(_storage.Floats3(planned.Positions.Start, count), planned.Positions));
        if (planned.Normals.Accessor >= 0) Mirror(Fill(_storage.Floats3(planned.Normals.Start, count), planned.Normals));
        if (planned.Uv.Accessor >= 0)
        {
            var uv = Fill(_storage.Floats2(planned.Uv.Start, count), planned.Uv);
            planned.BaseColor?.Apply(uv);
        }
        if (planned.Uv2.Accessor >= 0)
        {
            var uv2 = Fill(_storage.Floats2(planned.Uv2.Start, count), planned.Uv2);
            // A light map's tile is the renderer's scale and offset; only a rotated one is turned into the coordinates.
            if (planned.Lightmap is { Rotation: not 0 } rotated) rotated.Apply(uv2);
        }
        _accessors.ReadTriangles(primitive.Source.OptionalInt("indices"), primitive.Mode, count, _storage.CornerSpan(planned.CornersStart, planned.Corners));
    }

    private Mesh MeshOf(Primitive primitive)
    {
        var (planned, count) = (primitive.Planned, primitive.Planned.VertexCount);
        return new Mesh
        {
            Name = primitive.Name,
            Vertices = _storage.Vectors3(planned.Positions.Start, count),
            Normals = planned.Normals.Accessor >= 0 ? _storage.Vectors3(planned.Normals.Start, count) : default,
            Uv = planned.Uv.Accessor >= 0 ? _storage.Vectors2(planned.Uv.Start, count) : default,
            Uv2 = planned.Uv2.Accessor >= 0 ? _storage.Vectors2(planned.Uv2.Start, count) : default,
            Triangles = _storage.Corners(planned.CornersStart, planned.Corners),
        };
    }

    private Span<float> Fill(Span<float> floats, Run run)
    {
        _accessors.ReadVectors(run.Accessor, floats);
        return floats;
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
            if (BaseColorTexture(index) is { } info) material.MainTexture = TextureImage(info.Texture);
        }
        return _materials[key] = material;
    }

    private TextureInfo? BaseColorTexture(int? material) => material is { } i ? MaterialTexture(i, BaseColor) : null;

    /// <summary>
    /// A material's light map: its occlusion texture, baked on the second texture coordinates (a tool that
    /// prunes an unused first set renumbers it). glTF has no light-map field; this one keeps the texture in
    /// use, and its tile in KHR_texture_transform, through the tools that rewrite models.
    /// </summary>
    private TextureInfo? LightmapTexture(int? material) => material is { } i ? MaterialTexture(i, Lightmap) : null;

    private const int BaseColor = 0, Lightmap = 1;

    /// <summary>A material's base-colour or light-map texture, read once: each primitive of the material asks for both, twice.</summary>
    private TextureInfo? MaterialTexture(int material, int kind)
    {
        var source = _materialSources.Item(material, "material");
        var slot = material * 2 + kind;
        if (_materialTexturesRead[slot]) return _materialTextures[slot];
        var info = (kind == BaseColor ? source.Member("pbrMetallicRoughness")?.Member("baseColorTexture") : source.Member("occlusionTexture")) is { } value
            ? TextureInfo.Of(value) : (TextureInfo?)null;
        (_materialTextures[slot], _materialTexturesRead[slot]) = (info, true);
        return info;
    }

    /// <summary>The decoded image of a glTF texture, its WebP image first; null when it has none or it did not decode.</summary>
    private Texture2D? TextureImage(int texture)
    {
        var source = _textureSources.Item(texture, "texture");
        var webp = source.Member("extensions")?.Member(GltfExtensions.TextureWebp)?.OptionalInt("source");
        return (webp is { } w ? Image(texture, w) : null) ?? (source.OptionalInt("source") is { } image ? Image(texture, image) : null);
    }

    private Texture2D? Image(int texture, int image) =>
        image >= 0 && image < _textures!.Length ? _textures[image] : throw new InvalidDataException($"texture {texture} names image {image} of {_textures!.Length}");

    /// <summary>
    /// A lit renderer: an index into its template's "lightmaps" extras (the older form), or the light-map
    /// texture of its material.
    /// </summary>
    private sealed record Lit(MeshRenderer Renderer, int Index, Texture2D? Texture, Vector4 ScaleOffset);

    private SceneObject BuildTemplate(int root)
    {
        var lit = new List<Lit>();
        var template = BuildNode(root, null, 0, lit);
        var listed = new List<Texture2D>();
        foreach (var texture in GlbExtras.TemplateLightmaps(Extras(_nodes[root]))) listed.Add(ListedLightmap(texture));
        if (listed.Count == 0 && lit.Count == 0) return template;
        var lightmaps = new List<Texture2D>(listed);
        var indices = new int[lit.Count];
        for (var i = 0; i < lit.Count; i++)
        {
            if (lit[i].Texture is not { } texture)
            {
                indices[i] = lit[i].Index >= 0 && lit[i].Index < listed.Count ? lit[i].Index
                    : throw new InvalidDataException($"a renderer of \"{template.Name}\" names light map {lit[i].Index} of {listed.Count}");
                continue;
            }
            indices[i] = lightmaps.IndexOf(texture);
            if (indices[i] >= 0) continue;
            indices[i] = lightmaps.Count;
            lightmaps.Add(texture);
        }
        var bake = template.AddComponent<LightmapBake>();
        bake.Lightmaps = lightmaps.ToArray();
        (bake.Renderers, bake.ScaleOffsets) = (new MeshRenderer[lit.Count], new Vector4[lit.Count]);
        for (var i = 0; i < lit.Count; i++) (bake.Renderers[i], bake.ScaleOffsets[i]) = (lit[i].Renderer, lit[i].ScaleOffset);
        bake.Indices = indices;
        return template;
    }

    private Texture2D ListedLightmap(int textureIndex)
    {
        if (textureIndex < 0 || textureIndex >= _textureSources.Length)
            throw new InvalidDataException($"light map texture {textureIndex} does not exist");
        return TextureImage(textureIndex) ?? throw new InvalidDataException($"light map texture {textureIndex} has no decodable image");
    }

    /// <summary>
    /// A primitive's light map from its material, with the renderer's scale and offset in it; none when its
    /// image did not decode (that is logged with the images), as with a base-colour texture.
    /// </summary>
    private OwnLightmap? MaterialLightmap(int? material) =>
        LightmapTexture(material) is { } info && TextureImage(info.Texture) is { } texture
            ? new OwnLightmap(texture, info.Rotation == 0 ? info.ScaleOffset : new Vector4(1, 1, 0, 0))
            : null;

    /// <summary>The light map of a primitive's own material, with the renderer's scale and offset in it.</summary>
    private sealed record OwnLightmap(Texture2D Texture, Vector4 ScaleOffset);

    /// <summary>A local placement. Records of ours rather than tuples: a tuple of the framework's is code the precompiled program lacks.</summary>
    private readonly record struct Placement(Vector3 Position, Quaternion Rotation, Vector3 Scale);

    /// <summary>
    /// What an unnamed node without extras takes from its parent: tools such as gltfpack move a node's mesh
    /// into such a child, so the parent's layer and mesh collider belong to it.
    /// </summary>
    private readonly record struct Inherited(int Layer, bool MeshCollider);

    private SceneObject BuildNode(int index, Transform? parent, int depth, List<Lit> lit, Inherited inherited = default)
    {
        if (depth > MaxDepth) throw new InvalidDataException($"nodes nest deeper than {MaxDepth}");
        var node = _nodes.Item(index, "node");
        if (_visited[index]) throw new InvalidDataException($"node {index} is used twice");
        _visited[index] = true;

        var name = node.String("name") ?? "";
        var obj = new SceneObject(name, _store);
        obj.Transform.SetParent(parent, worldPositionStays: false);
        var (translation, rotation, scale) = LocalTransform(node, index);
        obj.Transform.LocalPosition = Mirror(translation);
        obj.Transform.LocalRotation = Mirror(rotation);
        obj.Transform.LocalScale = scale;

        var extras = Extras(node);
        var inherits = name == "" && extras.ValueKind == JsonValueKind.Undefined;
        obj.Layer = inherits ? inherited.Layer : GlbExtras.Layer(extras) ?? 0;
        var mesh = node.OptionalInt("mesh");
        if (mesh is < 0 || mesh >= _meshes.Length) throw new InvalidDataException($"node {index} names mesh {mesh} of {_meshes.Length}");
        var instances = mesh is null ? null : Instances(node, index);
        var meshCollider = inherits && inherited.MeshCollider;
        if (instances is null) meshCollider = AddColliders(obj, extras, mesh, meshCollider);

        foreach (var child in node.Items("children"))
            BuildNode(child.ValueKind == JsonValueKind.Number && child.TryGetInt32(out var c) ? c : -1, obj.Transform, depth + 1, lit, new Inherited(obj.Layer, meshCollider && mesh is null));
        if (meshCollider && mesh is null && !obj.Transform.SelfAndDescendants().Any(t => t.SceneObject.GetComponent<MeshCollider>() is not null))
            throw new InvalidDataException($"node \"{name}\" has a mesh collider but no mesh");

        if (instances is null) AddMeshes(obj, extras, mesh, lit);
        // Each instance of a mesh is an object of its own, so that it is drawn, hit and picked like any other.
        for (var i = 0; i < instances?.Length; i++)
        {
            var instance = new SceneObject($"{name}_instance_{i}", _store) { Layer = obj.Layer };
            instance.Transform.SetParent(obj.Transform, worldPositionStays: false);
            (instance.Transform.LocalPosition, instance.Transform.LocalRotation, instance.Transform.LocalScale) = instances[i];
            AddColliders(instance, extras, mesh, meshCollider);
            AddMeshes(instance, extras, mesh, lit);
        }
        if (!GlbExtras.Active(extras)) obj.SetActive(false);
        return obj;
    }

    /// <summary>Adds the node's colliders; true when it asks for a mesh collider, which goes on its mesh (or its unnamed children's).</summary>
    private bool AddColliders(SceneObject obj, GltfValue extras, int? mesh, bool inheritedMeshCollider)
    {
        var meshCollider = inheritedMeshCollider;
        foreach (var collider in GlbExtras.Colliders(extras))
        {
            if (collider.Type == "mesh")
            {
                meshCollider = true;
                continue;
            }
            var box = obj.AddComponent<BoxCollider>();
            (box.Center, box.Size) = (Mirror(collider.Center), collider.Size);
        }
        if (meshCollider && mesh is { } m)
            foreach (var part in _meshes[m]) obj.AddComponent<MeshCollider>().Mesh = part;
        return meshCollider;
    }

    /// <summary>The engine's mesh has one material, so each further primitive becomes a child of its own, after the node's children.</summary>
    private void AddMeshes(SceneObject obj, GltfValue extras, int? mesh, List<Lit> lit)
    {
        if (mesh is not { } m) return;
        var listed = GlbExtras.RendererLightmap(extras);
        for (var i = 0; i < _meshes[m].Length; i++)
        {
            var holder = i == 0 ? obj : new SceneObject($"{obj.Name}_{i}", _store) { Layer = obj.Layer };
            if (i > 0) holder.Transform.SetParent(obj.Transform, worldPositionStays: false);
            holder.AddComponent<MeshFilter>().Mesh = _meshes[m][i];
            var renderer = holder.AddComponent<MeshRenderer>();
            renderer.Materials.Add(_meshMaterials[m][i]);
            if (_meshVariants[m][i] is { Count: > 0 } mapped)
            {
                var variants = holder.AddComponent<MaterialVariants>();
                (variants.Names, variants.Default, variants.Mapped) = (_variantNames, _meshMaterials[m][i], mapped);
            }
            if (listed is { } l) lit.Add(new Lit(renderer, l.Index, null, l.ScaleOffset));
            else if (_meshLightmaps[m][i] is { } own) lit.Add(new Lit(renderer, -1, own.Texture, own.ScaleOffset));
        }
    }

    /// <summary>The local placements of EXT_mesh_gpu_instancing, mirrored; null when the node has none.</summary>
    private Placement[]? Instances(GltfValue node, int index)
    {
        if (node.Member("extensions")?.Member(GltfExtensions.GpuInstancing)?.Member("attributes") is not { } attributes) return null;
        var translations = attributes.OptionalInt("TRANSLATION") is { } t ? _accessors.Vectors<Vector3>(t) : null;
        var rotations = attributes.OptionalInt("ROTATION") is { } r ? _accessors.Vectors<Vector4>(r) : null;
        var scales = attributes.OptionalInt("SCALE") is { } s ? _accessors.Vectors<Vector3>(s) : null;
        var counts = new[] { translations?.Length, rotations?.Length, scales?.Length }.OfType<int>().Distinct().ToArray();
        if (counts.Length != 1) throw new InvalidDataException($"node {index} has instancing attributes of differing counts, or none");
        var instances = new Placement[counts[0]];
        for (var i = 0; i < instances.Length; i++)
            instances[i] = new Placement(
                translations is null ? Vector3.Zero : Mirror(translations[i]),
                rotations is null ? Quaternion.Identity : Mirror(Quaternion.Normalize(new Quaternion(rotations[i].X, rotations[i].Y, rotations[i].Z, rotations[i].W))),
                scales?[i] ?? Vector3.One);
        return instances;
    }

    /// <summary>A node's translation, rotation and scale, given as such or as a column-major matrix; a fault names the node.</summary>
    private static Placement LocalTransform(GltfValue node, int index)
    {
        try
        {
            return LocalTransform(node);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"node {index} \"{node.String("name") ?? ""}\": {e.Message}", e);
        }
    }

    private static Placement LocalTransform(GltfValue node)
    {
        if (node.Member("matrix") is not null)
        {
            var m = node.Floats("matrix", new float[16]);
            var matrix = new Matrix4x4(m[0], m[1], m[2], m[3], m[4], m[5], m[6], m[7], m[8], m[9], m[10], m[11], m[12], m[13], m[14], m[15]);
            return Matrix4x4.Decompose(matrix, out var s, out var r, out var t)
                ? new Placement(t, r, s)
                : throw new InvalidDataException("a node matrix is no translation, rotation and scale");
        }
        var translation = node.Floats("translation", [0, 0, 0]);
        var rotation = node.Floats("rotation", [0, 0, 0, 1]);
        var scale = node.Floats("scale", [1, 1, 1]);
        return new Placement(new Vector3(translation), new Quaternion(rotation[0], rotation[1], rotation[2], rotation[3]), new Vector3(scale));
    }

    private static GltfValue Extras(GltfValue node) => node.Member("extras") is { ValueKind: JsonValueKind.Object } extras ? extras : default;

    /// <summary>Mirrors 3-vectors given as their floats.</summary>
    private static void Mirror(Span<float> vectors)
    {
        for (var i = 0; i < vectors.Length; i += 3) vectors[i] = -vectors[i];
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);
}
