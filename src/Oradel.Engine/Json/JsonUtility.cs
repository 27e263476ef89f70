using Newtonsoft.Json;
using Newtonsoft.Json.Converters;

namespace Oradel.Engine;

/// <summary>
/// The engine's JSON utility: fills an object's public fields by name (nested objects, lists, arrays,
/// enums by name or number), ignoring members it does not know. Properties are neither read nor written.
/// </summary>
public static class JsonUtility
{
    private static readonly PublicFieldsResolver Resolver = new();

    private static readonly JsonSerializerSettings ReadSettings = new()
    {
        ContractResolver = Resolver,
        // A list field's initial items are replaced, not added to.
        ObjectCreationHandling = ObjectCreationHandling.Replace,
        // Enums by name or by number.
        Converters = { new StringEnumConverter() },
    };

    private static readonly JsonSerializerSettings WriteSettings = new() { ContractResolver = Resolver };

    /// <summary>Reads a JSON document into a new T. Throws <see cref="JsonException"/> on malformed, empty or null documents and on values that do not fit their fields.</summary>
    public static T FromJson<T>(string json) =>
        JsonConvert.DeserializeObject<T>(json, ReadSettings)
        ?? throw new JsonSerializationException($"the JSON document holds no {typeof(T).Name}");

    /// <summary>Writes the public fields; enums as numbers.</summary>
    public static string ToJson(object value, bool prettyPrint = false) =>
        JsonConvert.SerializeObject(value, prettyPrint ? Formatting.Indented : Formatting.None, WriteSettings);
}
