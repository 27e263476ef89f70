using System.Numerics;
using System.Text.Json.Nodes;

namespace Oradel.Engine;

/// <summary>Reads the node extras that carry what glTF has no field for: layer, active state, colliders, light maps.</summary>
internal static class GlbExtras
{
    public static int? Layer(JsonObject extras)
    {
        if (extras["layer"] is not { } node) return null;
        var layer = Int(node, "layer");
        return layer is >= 0 and < 32 ? layer : throw new InvalidDataException($"layer {layer} is not 0 to 31");
    }

    public static bool Active(JsonObject extras) => extras["active"] is not { } node || Bool(node, "active");

    /// <summary>The "colliders" list: each a box (center, size in glTF axes) or the node's mesh.</summary>
    public static IEnumerable<(string Type, Vector3 Center, Vector3 Size)> Colliders(JsonObject extras)
    {
        if (extras["colliders"] is null) yield break;
        foreach (var item in Array(extras["colliders"], "colliders"))
        {
            var collider = item as JsonObject ?? throw new InvalidDataException("a collider is not an object");
            var type = String(collider["type"], "collider type");
            switch (type)
            {
                case "box":
                    yield return (type, Vector3Of(collider["center"], "box center"), Vector3Of(collider["size"], "box size"));
                    break;
                case "mesh":
                    yield return (type, Vector3.Zero, Vector3.Zero);
                    break;
                default:
                    throw new InvalidDataException($"collider type \"{type}\" is neither \"box\" nor \"mesh\"");
            }
        }
    }

    /// <summary>A renderer's "lightmap": the index into its template's light maps and its scale and offset.</summary>
    public static (int Index, Vector4 ScaleOffset)? RendererLightmap(JsonObject extras)
    {
        if (extras["lightmap"] is null) return null;
        var lightmap = extras["lightmap"] as JsonObject ?? throw new InvalidDataException("\"lightmap\" is not an object");
        var index = Int(lightmap["index"], "lightmap index");
        var v = Numbers(lightmap["scaleOffset"], "lightmap scaleOffset", 4);
        return (index, new Vector4(v[0], v[1], v[2], v[3]));
    }

    /// <summary>A template root's "lightmaps": glTF texture indices.</summary>
    public static int[] TemplateLightmaps(JsonObject extras) =>
        extras["lightmaps"] is null ? [] : Array(extras["lightmaps"], "lightmaps").Select(n => Int(n, "lightmaps entry")).ToArray();

    private static JsonArray Array(JsonNode? node, string what) =>
        node as JsonArray ?? throw new InvalidDataException($"\"{what}\" is not an array");

    private static int Int(JsonNode? node, string what) =>
        node is JsonValue value && value.TryGetValue<int>(out var i) ? i : throw new InvalidDataException($"{what} is not an integer");

    private static bool Bool(JsonNode? node, string what) =>
        node is JsonValue value && value.TryGetValue<bool>(out var b) ? b : throw new InvalidDataException($"{what} is not true or false");

    private static string String(JsonNode? node, string what) =>
        node is JsonValue value && value.TryGetValue<string>(out var s) ? s : throw new InvalidDataException($"{what} is not a string");

    private static Vector3 Vector3Of(JsonNode? node, string what)
    {
        var v = Numbers(node, what, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    private static float[] Numbers(JsonNode? node, string what, int length)
    {
        var items = node as JsonArray;
        if (items is null || items.Count != length) throw new InvalidDataException($"{what} is not {length} numbers");
        var v = new float[length];
        for (var i = 0; i < length; i++)
            v[i] = items[i] is JsonValue value && value.TryGetValue<float>(out var f) && float.IsFinite(f)
                ? f : throw new InvalidDataException($"{what} is not {length} numbers");
        return v;
    }
}
