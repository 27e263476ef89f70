namespace Oradel.Engine;

/// <summary>
/// One asset of a bundle by name: a template (<see cref="SceneObject"/>), a <see cref="Mesh"/> or a
/// <see cref="Texture2D"/>. A class: lists and queries of it then run code the precompiled framework already has.
/// </summary>
public sealed record BundleAsset(string Name, object Value);
