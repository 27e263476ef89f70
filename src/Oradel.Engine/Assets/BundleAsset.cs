namespace Oradel.Engine;

/// <summary>
/// One asset of a bundle by name: a template (<see cref="SceneObject"/>), a <see cref="Mesh"/> or a
/// <see cref="Texture2D"/>.
/// </summary>
public readonly record struct BundleAsset(string Name, object Value);
