/*
 * Takes a GLB apart into parsed JSON and a copy of its binary chunk, lets a callback alter both in
 * place, and packs them into a new GLB, so the input stays as it was. The lookups give a callback
 * the accessor numbers and byte offsets it needs to find a value.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Oradel.DevServer.Models.Import;

namespace Oradel.DevServer.Tests.Support;

/// <summary>Changes a GLB's JSON and BIN chunk, to make a model with one fault.</summary>
internal static class GlbEdit
{
    public static byte[] Edit(byte[] glb, Action<JsonObject, byte[]> change)
    {
        var jsonLength = BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(12));
        var json = JsonNode.Parse(Encoding.UTF8.GetString(glb, 20, jsonLength))!.AsObject();
        var binAt = 20 + jsonLength;
        // The chunk's length stands right after the JSON and its bytes 8 further on; a GLB that
        // ends with its JSON gives an empty array.
        var bin = binAt + 8 <= glb.Length ? glb.AsSpan(binAt + 8, BinaryPrimitives.ReadInt32LittleEndian(glb.AsSpan(binAt))).ToArray() : [];
        change(json, bin);
        return GltfToGlb.Glb(Encoding.UTF8.GetBytes(json.ToJsonString()), bin);
    }

    /// <summary>Where element 0 of an accessor starts in the BIN chunk.</summary>
    public static int DataOffset(JsonObject json, int accessor)
    {
        var a = json["accessors"]![accessor]!;
        var view = json["bufferViews"]![a["bufferView"]!.GetValue<int>()]!;
        return (view["byteOffset"]?.GetValue<int>() ?? 0) + (a["byteOffset"]?.GetValue<int>() ?? 0);
    }

    public static int Attribute(JsonObject json, string name) => json["meshes"]![0]!["primitives"]![0]!["attributes"]![name]!.GetValue<int>();

    public static int Indices(JsonObject json) => json["meshes"]![0]!["primitives"]![0]!["indices"]!.GetValue<int>();
}
