using System.Numerics;
using System.Text.Json;

namespace Oradel.Engine;

/// <summary>
/// Reads the node extras that carry what glTF has no field for: layer, active state, colliders, light maps.
/// A member that is absent or JSON null takes its default.
/// </summary>
internal static class GlbExtras
{
    /// <summary>
    /// Null means that no layer was given, which differs from an explicit layer 0. A number outside
    /// the range, such as -1 or 32, throws and is not clamped.
    /// </summary>
    public static int? Layer(GltfValue extras)
    {
        if (extras.Member("layer") is not { } node) return null;
        var layer = Int(node, "layer");
        return layer is >= 0 and < 32 ? layer : throw new InvalidDataException($"layer {layer} is not 0 to 31");
    }

    /// <summary>
    /// A node without the member counts as active; only an explicit false turns it off.
    /// </summary>
    public static bool Active(GltfValue extras) => extras.Member("active") is not { } node || Bool(node, "active");

    /// <summary>One entry of a node's "colliders": a box (center, size in glTF axes) or the node's mesh.</summary>
    public readonly record struct Collider(string Type, Vector3 Center, Vector3 Size);

    /// <summary>The "colliders" list. Records of ours rather than tuples: a tuple of the framework's is code the precompiled program lacks.</summary>
    public static IEnumerable<Collider> Colliders(GltfValue extras)
    {
        if (extras.Member("colliders") is not { } colliders) yield break;
        foreach (var collider in Array(colliders, "colliders"))
        {
            if (collider.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a collider is not an object");
            var type = String(collider.Member("type"), "collider type");
            switch (type)
            {
                case "box":
                    yield return new Collider(type, Vector3Of(collider.Member("center"), "box center"), Vector3Of(collider.Member("size"), "box size"));
                    break;
                case "mesh":
                    yield return new Collider(type, Vector3.Zero, Vector3.Zero);
                    break;
                default:
                    throw new InvalidDataException($"collider type \"{type}\" is neither \"box\" nor \"mesh\"");
            }
        }
    }

    /// <summary>A renderer's "lightmap": the index into its template's light maps and its scale and offset.</summary>
    public sealed record Lightmap(int Index, Vector4 ScaleOffset);

    public static Lightmap? RendererLightmap(GltfValue extras)
    {
        if (extras.Member("lightmap") is not { } lightmap) return null;
        if (lightmap.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"lightmap\" is not an object");
        var index = Int(lightmap.Member("index"), "lightmap index");
        var v = Numbers(lightmap.Member("scaleOffset"), "lightmap scaleOffset", 4);
        return new Lightmap(index, new Vector4(v[0], v[1], v[2], v[3]));
    }

    /// <summary>A template root's "lightmaps": glTF texture indices.</summary>
    public static int[] TemplateLightmaps(GltfValue extras)
    {
        if (extras.Member("lightmaps") is not { } lightmaps) return [];
        var entries = Array(lightmaps, "lightmaps");
        var indices = new int[lightmaps.GetArrayLength()];
        var i = 0;
        foreach (var entry in entries) indices[i++] = Int(entry, "lightmaps entry");
        return indices;
    }

    private static GltfValue.ArrayEnumerator Array(GltfValue node, string what) =>
        node.ValueKind == JsonValueKind.Array ? node.EnumerateArray() : throw new InvalidDataException($"\"{what}\" is not an array");

    /// <summary>
    /// A missing node fails the pattern just as a wrong kind does, so callers can pass the result
    /// of Member straight in for a required value.
    /// </summary>
    private static int Int(GltfValue? node, string what) =>
        node is { ValueKind: JsonValueKind.Number } value && value.TryGetInt32(out var i) ? i : throw new InvalidDataException($"{what} is not an integer");

    private static bool Bool(GltfValue node, string what) => node.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new InvalidDataException($"{what} is not true or false"),
    };

    private static string String(GltfValue? node, string what) =>
        node is { ValueKind: JsonValueKind.String } value ? value.GetString()! : throw new InvalidDataException($"{what} is not a string");

    private static Vector3 Vector3Of(GltfValue? node, string what)
    {
        var v = Numbers(node, what, 3);
        return new Vector3(v[0], v[1], v[2]);
    }

    private static float[] Numbers(GltfValue? node, string what, int length)
    {
        // Checking the length first keeps the index below within the array and leaves no element
        // unset, so callers may read v[0] to v[length - 1] freely.
        if (node is not { ValueKind: JsonValueKind.Array } items || items.GetArrayLength() != length) throw new InvalidDataException($"{what} is not {length} numbers");
        var v = new float[length];
        var i = 0;
        // The finite check rejects a number too large for a float, such as 1e39, where parsing
        // yields infinity.
        foreach (var item in items.EnumerateArray())
            v[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out var f) && float.IsFinite(f)
                ? f : throw new InvalidDataException($"{what} is not {length} numbers");
        return v;
    }
}
