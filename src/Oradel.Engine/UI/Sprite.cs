namespace Oradel.Engine;

/// <summary>A picture for UI images: a whole texture under a name.</summary>
public sealed class Sprite(string name, object? texture)
{
    public string Name { get; } = name;

    /// <summary>The texture's pixels; to become the engine's texture type once that is in the repository.</summary>
    public object? Texture { get; } = texture;

    public override string ToString() => Name;
}
