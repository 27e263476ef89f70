namespace Oradel.Engine;

/// <summary>
/// A model bundle read from GLB bytes. Its assets, in bundle order, are the templates (one per root
/// node of the default scene, named after it), then the meshes, then the decoded images.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>Meshes and textures made by bundles, with the bundle that made them, until released.</summary>
    private static readonly Dictionary<object, AssetBundle> Made = new(ReferenceEqualityComparer.Instance);

    private BundleContent? _content;

    private AssetBundle(BundleContent content)
    {
        _content = content;
        foreach (var asset in content.Assets)
            if (asset.Value is Mesh or Texture2D) Made[asset.Value] = this;
    }

    /// <summary>
    /// A mesh or texture that nothing uses any more: a renderer frees its copy on the GPU. The managed
    /// object itself goes with the garbage collector.
    /// </summary>
    public static event Action<object>? AssetReleased;

    public const long DefaultMemoryBudgetBytes = 384L * 1024 * 1024;

    /// <summary>The most memory one bundle's decoded images and vertex data may take together while it is read.</summary>
    public static long MemoryBudgetBytes { get; set; } = DefaultMemoryBudgetBytes;

    /// <summary>The bundle in the bytes, or null (the reason logged as an error) when they hold no loadable GLB.</summary>
    public static AssetBundle? LoadFromMemory(byte[] glb)
    {
        try
        {
            return LoadOrRefuse(glb);
        }
        catch (GlbRefusal refusal)
        {
            Debug.LogError($"AssetBundle: not a loadable GLB: {refusal.Message}");
            return null;
        }
    }

    /// <summary>The glTF extensions a bundle may require; one requiring any other is refused by name.</summary>
    public static IReadOnlySet<string> ExtensionsRead => GltfExtensions.Read;

    /// <summary>The bundle in the bytes, read within <see cref="MemoryBudgetBytes"/>.</summary>
    /// <exception cref="GlbRefusal">Why the bytes hold no loadable bundle, naming the part at fault.</exception>
    public static AssetBundle LoadOrRefuse(byte[] glb) => new(GlbBundleReader.Read(glb, MemoryBudgetBytes));

    public string[] GetAllAssetNames() => Content.Assets.Select(a => a.Name).ToArray();

    public IReadOnlyList<BundleAsset> LoadAllAssets() => Content.Assets;

    /// <summary>The first template of that name, or null when the bundle has none.</summary>
    public SceneObject? LoadAsset(string name) => Content.Templates.FirstOrDefault(t => t.Name == name);

    /// <summary>
    /// Lets go of the bundle's contents. With false, what was loaded from it stays usable. With true, its
    /// templates are destroyed and its meshes and textures released at once; copies already in a scene keep
    /// the references they hold, as managed references cannot dangle.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_content is not { } content) return;
        _content = null;
        if (!unloadAllLoadedObjects) return;
        foreach (var template in content.Templates) template.DestroyNow();
        foreach (var asset in content.Assets)
            if (Made.Remove(asset.Value)) AssetReleased?.Invoke(asset.Value);
    }

    /// <summary>
    /// Releases the meshes and textures of unloaded bundles that no object of the current scene (active or
    /// not) and no entry of its light-map list uses, then collects garbage so their memory returns now, beside
    /// the main thread rather than holding up its frame.
    /// </summary>
    public static void ReleaseUnusedAssets()
    {
        var used = UsedByCurrentScene();
        foreach (var (asset, owner) in Made.ToArray())
        {
            if (owner._content is not null || used.Contains(asset)) continue;
            Made.Remove(asset);
            AssetReleased?.Invoke(asset);
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: false);
    }

    private static HashSet<object> UsedByCurrentScene()
    {
        var used = new HashSet<object>(ReferenceEqualityComparer.Instance);
        foreach (var obj in Scene.Current.AllObjects())
        foreach (var component in obj.Components)
            switch (component)
            {
                case MeshFilter { Mesh: { } mesh }: used.Add(mesh); break;
                case MeshCollider { Mesh: { } mesh }: used.Add(mesh); break;
                case MeshRenderer renderer:
                    foreach (var material in renderer.Materials)
                        if (material.MainTexture is { } texture) used.Add(texture);
                    break;
                case LightmapBake bake:
                    foreach (var texture in bake.Lightmaps) used.Add(texture);
                    break;
            }
        foreach (var entry in LightmapSettings.Lightmaps)
            if (entry.LightmapColor is { } texture) used.Add(texture);
        return used;
    }

    private BundleContent Content => _content ?? throw new InvalidOperationException("the asset bundle was unloaded");
}
