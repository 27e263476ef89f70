using System.Collections.Concurrent;

namespace Oradel.Engine;

/// <summary>
/// The packaged resources under one folder, loaded by path without extension:
/// "x.template.json" is a template, "x.json" or "x.txt" a text resource, "x.png" or "x.jpg" a sprite.
/// Loaded resources are kept.
/// </summary>
public sealed class ResourceStore
{
    private readonly ConcurrentDictionary<string, object?> _loaded = new();

    public ResourceStore(string root) => Root = Path.GetFullPath(root);

    /// <summary>The store of the running program: "Resources" beside it.</summary>
    public static ResourceStore Current { get; set; } = new(Path.Combine(AppContext.BaseDirectory, "Resources"));

    public string Root { get; }

    /// <summary>The resource at a path such as "UIPanels/UIPanelType", or null when there is none.</summary>
    public object? Load(string path) => _loaded.GetOrAdd(path, LoadFresh);

    public T? Load<T>(string path) where T : class => Load(path) as T;

    public Sprite? LoadSprite(string name) => Load<Sprite>(name);

    private object? LoadFresh(string path)
    {
        if (!IsInside(path)) return null;
        var basePath = Path.Combine(Root, path);
        if (File.Exists(basePath + ".template.json"))
            return TemplateReader.Read(File.ReadAllText(basePath + ".template.json"), this);
        foreach (var ext in new[] { ".json", ".txt" })
            if (File.Exists(basePath + ext)) return new TextAsset(Path.GetFileName(path), File.ReadAllText(basePath + ext));
        foreach (var ext in new[] { ".png", ".jpg" })
            if (File.Exists(basePath + ext))
            {
                var texture = new Texture2D(2, 2);
                return texture.LoadImage(File.ReadAllBytes(basePath + ext)) ? new Sprite(Path.GetFileName(path), texture) : null;
            }
        return null;
    }

    private bool IsInside(string path)
    {
        if (path.Length == 0 || Path.IsPathRooted(path) || path.Contains('\\')) return false;
        var full = Path.GetFullPath(Path.Combine(Root, path));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }
}
