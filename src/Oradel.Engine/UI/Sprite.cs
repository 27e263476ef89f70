namespace Oradel.Engine;

/// <summary>A picture for UI images: a whole texture under a name.</summary>
public sealed class Sprite(string name, Texture2D texture)
{
    public string Name { get; } = name;
    public Texture2D Texture { get; } = texture;

    public override string ToString() => Name;
}
