using System.Numerics;
using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>
/// The two looks of a mesh in the 3D pass: base colour (texture times tint, raylib's default shader) and
/// base colour times a baked light map read through the second texture coordinates.
/// </summary>
public sealed class Surfaces : IDisposable
{
    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec2 vertexTexCoord2;
        uniform mat4 mvp;
        uniform vec4 lightmapScaleOffset;
        out vec2 baseUv;
        out vec2 lightUv;
        void main()
        {
            baseUv = vertexTexCoord;
            lightUv = vertexTexCoord2 * lightmapScaleOffset.xy + lightmapScaleOffset.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFragment = """
        #version 330
        in vec2 baseUv;
        in vec2 lightUv;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 baseColor = texture(texture0, baseUv) * colDiffuse;
            finalColor = vec4(baseColor.rgb * texture(texture1, lightUv).rgb, baseColor.a);
        }
        """;

    private readonly Material _base;
    private readonly Material _lit;
    private readonly int _scaleOffsetLocation;

    public unsafe Surfaces()
    {
        _base = Raylib.LoadMaterialDefault();
        _lit = Raylib.LoadMaterialDefault();
        _lit.Shader = Raylib.LoadShaderFromMemory(LitVertex, LitFragment);
        _scaleOffsetLocation = Raylib.GetShaderLocation(_lit.Shader, "lightmapScaleOffset");
        White = _base.Maps[(int)MaterialMapIndex.Diffuse].Texture;
    }

    /// <summary>raylib's 1×1 white texture, for surfaces without one.</summary>
    public Texture2D White { get; }

    public unsafe Material Base(Texture2D texture, Color tint)
    {
        _base.Maps[(int)MaterialMapIndex.Diffuse].Texture = texture;
        _base.Maps[(int)MaterialMapIndex.Diffuse].Color = tint;
        return _base;
    }

    public unsafe Material Lit(Texture2D texture, Color tint, Texture2D lightmap, Vector4 scaleOffset)
    {
        _lit.Maps[(int)MaterialMapIndex.Diffuse].Texture = texture;
        _lit.Maps[(int)MaterialMapIndex.Diffuse].Color = tint;
        // Map 1 is bound to the shader's texture1.
        _lit.Maps[(int)MaterialMapIndex.Specular].Texture = lightmap;
        Raylib.SetShaderValue(_lit.Shader, _scaleOffsetLocation, scaleOffset, ShaderUniformDataType.Vec4);
        return _lit;
    }

    /// <summary>raylib unloads a material's textures with it; these belong to the texture cache, so they are let go first.</summary>
    public unsafe void Dispose()
    {
        foreach (var material in new[] { _base, _lit })
        {
            material.Maps[(int)MaterialMapIndex.Diffuse].Texture = White;
            material.Maps[(int)MaterialMapIndex.Specular].Texture = default;
            Raylib.UnloadMaterial(material);
        }
    }
}
