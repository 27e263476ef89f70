using System.Text.Json;

namespace Oradel.Engine;

/// <summary>
/// The glTF extensions the reader decodes. A bundle that requires any other is refused by name, as it
/// would load wrong (a Draco mesh, for one, has its vertices only in the compressed data); an optional one
/// that is not read is named in the log, once per bundle.
/// </summary>
internal static class GltfExtensions
{
    public const string MeshoptCompression = "EXT_meshopt_compression";
    public const string TextureTransform = "KHR_texture_transform";
    public const string TextureWebp = "EXT_texture_webp";
    public const string GpuInstancing = "EXT_mesh_gpu_instancing";
    public const string MaterialsVariants = "KHR_materials_variants";

    public static readonly IReadOnlySet<string> Read = new HashSet<string>
    {
        MeshoptCompression, TextureTransform, TextureWebp, GpuInstancing, MaterialsVariants,
        // Integer-coded attributes are read like any other accessor.
        "KHR_mesh_quantization",
    };

    /// <summary>Refuses a bundle that requires an extension not read here and logs the optional ones that are ignored.</summary>
    public static void Check(GltfValue root)
    {
        foreach (var name in Names(root, "extensionsRequired"))
            if (!Read.Contains(name))
                throw new InvalidDataException($"the bundle requires the extension {name}, which is not decoded here");
        foreach (var name in Names(root, "extensionsUsed").Distinct())
            if (!Read.Contains(name))
                Debug.Log($"AssetBundle: the optional extension {name} is not read; ignored");
    }

    private static IEnumerable<string> Names(GltfValue root, string list)
    {
        foreach (var item in root.Items(list))
            yield return item.ValueKind == JsonValueKind.String ? item.GetString()! : throw new InvalidDataException($"\"{list}\" holds a value that is no name");
    }
}
