namespace Oradel.Engine;

/// <summary>
/// The finishes a renderer can be shown in (glTF's KHR_materials_variants): the bundle's variant names, the
/// material each variant maps it to, and its own material for a variant that maps none. Choosing one swaps
/// the renderer's material only, so its light map stays as it was.
/// </summary>
public sealed class MaterialVariants : Component
{
    /// <summary>The bundle's variants by index, as named there.</summary>
    public string[] Names = [];
    public Material? Default;
    /// <summary>The material of each variant that maps this renderer; read-only once loaded, shared by copies.</summary>
    public Dictionary<int, Material> Mapped = new();

    /// <summary>Shows the variant of that index, or the renderer's own material for null or a variant that maps none.</summary>
    public void Select(int? variant)
    {
        if (GetComponent<MeshRenderer>() is not { Materials.Count: > 0 } renderer || Default is null) return;
        renderer.Materials[0] = variant is { } v && Mapped.TryGetValue(v, out var material) ? material : Default;
    }
}
