namespace Oradel.Engine;

/// <summary>A text resource.</summary>
public sealed record TextAsset(string Name, string Text);
