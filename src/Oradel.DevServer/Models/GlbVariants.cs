using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;

namespace Oradel.DevServer.Models;

/// <summary>A primitive's finishes: the material of each variant, in the order of the variant names.</summary>
public sealed record VariantMapping(int Mesh, int Primitive, int[] Materials);

/// <summary>
/// Adds finishes to a written GLB as glTF's KHR_materials_variants: the variants' names on the document and each
/// primitive's mappings. The glTF writer has no such extension, so its JSON chunk is rewritten; the binary chunk stays.
/// </summary>
public static class GlbVariants
{
    public const string Extension = "KHR_materials_variants";
    private const uint JsonChunk = 0x4E4F534A;

    public static byte[] Add(byte[] glb, IReadOnlyList<string> names, IReadOnlyList<VariantMapping> mappings)
    {
        var jsonLength = (int)BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(12));
        if (BinaryPrimitives.ReadUInt32LittleEndian(glb.AsSpan(16)) != JsonChunk) throw new InvalidDataException("the GLB's first chunk is not its JSON");
        var root = JsonNode.Parse(glb.AsSpan(20, jsonLength))!.AsObject();

        var used = root["extensionsUsed"] as JsonArray ?? (JsonArray)(root["extensionsUsed"] = new JsonArray());
        if (!used.Any(n => n?.GetValue<string>() == Extension)) used.Add(Extension);
        var extensions = root["extensions"] as JsonObject ?? (JsonObject)(root["extensions"] = new JsonObject());
        extensions[Extension] = new JsonObject { ["variants"] = new JsonArray(names.Select(n => (JsonNode)new JsonObject { ["name"] = n }).ToArray()) };

        foreach (var mapping in mappings)
        {
            var primitive = root["meshes"]![mapping.Mesh]!["primitives"]![mapping.Primitive]!.AsObject();
            var own = primitive["extensions"] as JsonObject ?? (JsonObject)(primitive["extensions"] = new JsonObject());
            // One entry per material, listing the variants that show it.
            var entries = mapping.Materials.Select((material, variant) => (material, variant)).GroupBy(p => p.material)
                .Select(g => (JsonNode)new JsonObject { ["material"] = g.Key, ["variants"] = new JsonArray(g.Select(p => (JsonNode)p.variant).ToArray()) });
            own[Extension] = new JsonObject { ["mappings"] = new JsonArray(entries.ToArray()) };
        }

        var json = Encoding.UTF8.GetBytes(root.ToJsonString());
        var padded = (json.Length + 3) / 4 * 4;
        var rest = glb.AsSpan(20 + jsonLength);
        var output = new byte[20 + padded + rest.Length];
        glb.AsSpan(0, 12).CopyTo(output);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(8), (uint)output.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(12), (uint)padded);
        BinaryPrimitives.WriteUInt32LittleEndian(output.AsSpan(16), JsonChunk);
        json.CopyTo(output.AsSpan(20));
        output.AsSpan(20 + json.Length, padded - json.Length).Fill((byte)' ');
        rest.CopyTo(output.AsSpan(20 + padded));
        return output;
    }
}
