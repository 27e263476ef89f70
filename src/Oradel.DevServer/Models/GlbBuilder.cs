using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Oradel.DevServer.Models;

/// <summary>Writes meshes, PNG textures, materials and a node tree as one GLB file, in glTF axes.</summary>
public sealed class GlbBuilder
{
    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly Scene _scene;

    public GlbBuilder() => _scene = _model.UseScene("default");

    /// <summary>A root node of the default scene: one template of the bundle.</summary>
    public Node AddRoot(string name) => _scene.CreateNode(name);

    public Texture AddTexture(string name, byte[] png, bool repeat)
    {
        var image = _model.CreateImage(name);
        image.Content = png;
        var wrap = repeat ? TextureWrapMode.REPEAT : TextureWrapMode.CLAMP_TO_EDGE;
        return _model.UseTexture(image, _model.UseTextureSampler(wrap, wrap, TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR));
    }

    public Material AddMaterial(string name, Vector4 baseColor, Texture? baseColorTexture = null)
    {
        var material = _model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        var channel = material.FindChannel("BaseColor")!.Value;
        channel.Color = baseColor;
        if (baseColorTexture is not null) channel.SetTexture(0, baseColorTexture);
        material.FindChannel("MetallicRoughness")!.Value.SetFactor("MetallicFactor", 0f);
        return material;
    }

    /// <summary>
    /// A copy of the material lit by a light map: the map as its occlusion texture on the second texture
    /// coordinates, the renderer's tile in its texture transform (scale, then offset).
    /// </summary>
    public Material AddLitMaterial(string name, Material surface, Texture lightmap, Vector4 scaleOffset)
    {
        var baseColor = surface.FindChannel("BaseColor")!.Value;
        var material = AddMaterial(name, baseColor.Color, baseColor.Texture);
        var occlusion = material.FindChannel("Occlusion")!.Value;
        occlusion.SetTexture(1, lightmap);
        occlusion.SetTransform(new Vector2(scaleOffset.Z, scaleOffset.W), new Vector2(scaleOffset.X, scaleOffset.Y));
        return material;
    }

    /// <summary>A mesh of one primitive with positions, normals and both texture coordinates.</summary>
    public Mesh AddMesh(string name, MeshData data, Material material)
    {
        var mesh = _model.CreateMesh(name);
        var primitive = mesh.CreatePrimitive();
        primitive.Material = material;
        primitive.SetVertexAccessor("POSITION", Vertices(data.Positions(), DimensionType.VEC3));
        primitive.SetVertexAccessor("NORMAL", Vertices(data.Normals(), DimensionType.VEC3));
        primitive.SetVertexAccessor("TEXCOORD_0", Vertices(data.Uv(), DimensionType.VEC2));
        primitive.SetVertexAccessor("TEXCOORD_1", Vertices(data.Uv2(), DimensionType.VEC2));
        var indices = data.Indices();
        var accessor = _model.CreateAccessor();
        accessor.SetIndexData(View(indices, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        primitive.SetIndexAccessor(accessor);
        return mesh;
    }

    public byte[] ToGlb() => _model.WriteGLB().ToArray();

    private Accessor Vertices<T>(T[] values, DimensionType dimensions) where T : unmanaged
    {
        var accessor = _model.CreateAccessor();
        accessor.SetVertexData(View(values, BufferMode.ARRAY_BUFFER), 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT));
        accessor.UpdateBounds();
        return accessor;
    }

    private BufferView View<T>(T[] values, BufferMode mode) where T : unmanaged =>
        _model.UseBufferView(MemoryMarshal.AsBytes(values.AsSpan()).ToArray(), 0, null, 0, mode);
}
