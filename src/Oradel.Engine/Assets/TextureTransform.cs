using System.Numerics;
using System.Text.Json;

namespace Oradel.Engine;

/// <summary>
/// How a material reads a texture: the texture, which texture-coordinate set, and the KHR_texture_transform
/// of those coordinates (offset, rotation, scale).
/// </summary>
internal readonly record struct TextureInfo(int Texture, int TexCoord, Vector2 Offset, float Rotation, Vector2 Scale)
{
    public static TextureInfo Of(GltfValue info)
    {
        var texCoord = info.Int("texCoord", 0);
        if (info.Member("extensions")?.Member(GltfExtensions.TextureTransform) is not { } transform)
            return new TextureInfo(info.Int("index"), texCoord, Vector2.Zero, 0, Vector2.One);
        var (offset, scale) = (transform.Floats("offset", [0, 0]), transform.Floats("scale", [1, 1]));
        var rotation = transform.Member("rotation") is { ValueKind: JsonValueKind.Number } r ? r.GetSingle() : 0;
        return new TextureInfo(info.Int("index"), transform.Int("texCoord", texCoord), new Vector2(offset[0], offset[1]), rotation, new Vector2(scale[0], scale[1]));
    }

    public bool IsIdentity => Offset == Vector2.Zero && Rotation == 0 && Scale == Vector2.One;

    /// <summary>Scale (x, y) and offset (z, w), which is all a transform without rotation is.</summary>
    public Vector4 ScaleOffset => new(Scale.X, Scale.Y, Offset.X, Offset.Y);

    /// <summary>
    /// Applies the transform in place to texture coordinates given as their floats, u then v: offset, then
    /// rotation, then scale, as glTF composes them.
    /// </summary>
    public void Apply(Span<float> uv)
    {
        if (IsIdentity) return;
        var (cos, sin) = (MathF.Cos(Rotation), MathF.Sin(Rotation));
        for (var i = 0; i + 1 < uv.Length; i += 2)
        {
            var (u, v) = (uv[i] * Scale.X, uv[i + 1] * Scale.Y);
            (uv[i], uv[i + 1]) = (cos * u + sin * v + Offset.X, -sin * u + cos * v + Offset.Y);
        }
    }
}
