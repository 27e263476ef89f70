namespace Oradel.Engine;

/// <summary>Base colour (texture times tint) of a surface.</summary>
public sealed class Material
{
    public string Name = "";
    public Color Color = Color.White;
    /// <summary>Base-colour texture, sampled with the first texture coordinates.</summary>
    public Texture2D? MainTexture;
}
