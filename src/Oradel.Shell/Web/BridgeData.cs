using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Oradel.Shell;

/// <summary>The data of a bridge message: its Base64 "json" argument, decoded to text or to a JSON object.</summary>
public static class BridgeData
{
    public const string ArgumentName = "json";

    /// <summary>Standard Base64 read as UTF-8, with every "null" turned into "''" so a JSON null reads as an empty string.</summary>
    public static string DecryptBase64(string msg) =>
        Encoding.UTF8.GetString(Convert.FromBase64String(msg)).Replace("null", "''", StringComparison.Ordinal);

    /// <summary>The decoded "json" argument; a message without one is a failure.</summary>
    public static string Text(IReadOnlyDictionary<string, string> arguments) =>
        arguments.TryGetValue(ArgumentName, out var value)
            ? DecryptBase64(value)
            : throw new KeyNotFoundException("the message has no \"json\" argument");

    /// <summary>
    /// A JSON object, single-quoted strings allowed. Dates and decimals stay as written, so the text
    /// of a value is what the page sent.
    /// </summary>
    public static JObject Parse(string text)
    {
        using var reader = new JsonTextReader(new StringReader(text))
        {
            DateParseHandling = DateParseHandling.None,
            FloatParseHandling = FloatParseHandling.Decimal,
        };
        var token = JToken.ReadFrom(reader);
        if (reader.Read()) throw new JsonReaderException("text after the JSON object");
        return token as JObject ?? throw new JsonReaderException("the data is not a JSON object");
    }

    /// <summary>The text of a member: a string's characters, a number's digits, nothing for null; a missing member is a failure.</summary>
    public static string TextOf(JObject json, string key)
    {
        if (!json.TryGetValue(key, StringComparison.Ordinal, out var value))
            throw new KeyNotFoundException($"the data has no \"{key}\"");
        return value switch
        {
            JValue { Type: JTokenType.String } s => (string)s!,
            JValue { Type: JTokenType.Null or JTokenType.Undefined } => "",
            JValue { Value: IFormattable number } => number.ToString(null, CultureInfo.InvariantCulture),
            _ => value.ToString(Formatting.None),
        };
    }

    public static bool Has(JObject json, string key) => json.ContainsKey(key);
}
