namespace Oradel.Engine;

/// <summary>One entry of the scene-wide light-map list.</summary>
public sealed class LightmapData
{
    /// <summary>The baked light, multiplied onto the base colour through the second texture coordinates.</summary>
    public Texture2D? LightmapColor;
}
