namespace Oradel.Engine;

/// <summary>An object tree kept outside the live scene, ready to be copied into it.</summary>
public sealed class Template
{
    internal Template(SceneObject root) => Root = root;

    public SceneObject Root { get; }
    public string Name => Root.Name;

    /// <summary>A live copy under a parent, with the template's local placement; named with "(Clone)".</summary>
    public SceneObject Instantiate(Transform? parent = null) => SceneObject.Instantiate(Root, parent);
}
