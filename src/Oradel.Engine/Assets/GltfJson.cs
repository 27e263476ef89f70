using System.Text.Json;

namespace Oradel.Engine;

/// <summary>Checked reads from glTF JSON: a wrong type or a missing required member throws <see cref="InvalidDataException"/>.</summary>
internal static class GltfJson
{
    /// <summary>The member, or null when it is absent or JSON null.</summary>
    public static GltfValue? Member(this GltfValue obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var value) && value.ValueKind != JsonValueKind.Null ? value : null;

    public static int Int(this GltfValue obj, string name) =>
        obj.OptionalInt(name) ?? throw new InvalidDataException($"\"{name}\" is missing");

    public static int Int(this GltfValue obj, string name, int fallback) => obj.OptionalInt(name) ?? fallback;

    public static int? OptionalInt(this GltfValue obj, string name) => obj.Member(name) switch
    {
        null => null,
        { ValueKind: JsonValueKind.Number } value when value.TryGetInt32(out var i) => i,
        _ => throw new InvalidDataException($"\"{name}\" is not an integer"),
    };

    public static string? String(this GltfValue obj, string name) => obj.Member(name) switch
    {
        null => null,
        { ValueKind: JsonValueKind.String } value => value.GetString(),
        _ => throw new InvalidDataException($"\"{name}\" is not a string"),
    };

    /// <summary>The items of an array member; none when it is absent.</summary>
    public static GltfValue.ArrayEnumerator Items(this GltfValue obj, string name) => obj.Member(name) switch
    {
        null => default,
        { ValueKind: JsonValueKind.Array } value => value.EnumerateArray(),
        _ => throw new InvalidDataException($"\"{name}\" is not an array"),
    };

    public static int Count(this GltfValue obj, string name) => obj.Member(name) is { ValueKind: JsonValueKind.Array } value ? value.GetArrayLength() : 0;

    /// <summary>
    /// A top-level list such as "accessors", as an array: indexing a <see cref="GltfValue"/> array of
    /// objects walks it from the start every time.
    /// </summary>
    public static GltfValue[] List(this GltfValue root, string name)
    {
        var list = new GltfValue[root.Count(name)];
        var i = 0;
        foreach (var item in root.Items(name)) list[i++] = item;
        return list;
    }

    /// <summary>Entry <paramref name="index"/> of such a list.</summary>
    public static GltfValue Item(this GltfValue[] list, int index, string what) =>
        index >= 0 && index < list.Length ? list[index] : throw new InvalidDataException($"{what} {index} does not exist");

    public static float[] Floats(this GltfValue obj, string name, float[] fallback)
    {
        if (obj.Member(name) is not { } value) return fallback;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != fallback.Length)
            throw new InvalidDataException($"\"{name}\" is not {fallback.Length} numbers");
        var numbers = new float[fallback.Length];
        var i = 0;
        foreach (var item in value.EnumerateArray())
            numbers[i++] = item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out var number) ? number : throw new InvalidDataException($"\"{name}\" is not {fallback.Length} numbers");
        // A loop rather than a query: a query over floats is code the precompiled program lacks until first use.
        foreach (var read in numbers)
            if (!float.IsFinite(read)) throw new InvalidDataException($"\"{name}\" holds a number that is not finite ({string.Join(", ", numbers.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)))})");
        return numbers;
    }
}
