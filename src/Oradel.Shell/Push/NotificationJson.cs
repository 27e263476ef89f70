using System.Text.RegularExpressions;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Oradel.Shell;

/// <summary>
/// The text of a notification as the push client delivers it: a JSON object whose "extras" is an object, a
/// JSON string holding one, or an object written inside a string without escaping its quotes.
/// </summary>
public static class NotificationJson
{
    /// <summary>
    /// Read as JSON first, so strings that begin with "{" or end with "}" survive; then the quote-brace form;
    /// then, for such strings beside "extras" written inside a string, only the quotes around "extras" dropped.
    /// </summary>
    public static JObject Parse(string jsonStr)
    {
        try
        {
            return BridgeData.Parse(jsonStr);
        }
        catch (JsonReaderException)
        {
            try
            {
                return BridgeData.Parse(jsonStr.Replace("\"{", "{").Replace("}\"", "}"));
            }
            catch (JsonReaderException) when (ExtrasUnquoted(jsonStr) is { } unquoted)
            {
                return BridgeData.Parse(unquoted);
            }
        }
    }

    private static string? ExtrasUnquoted(string text)
    {
        var opening = Regex.Match(text, "\"extras\"\\s*:\\s*\"\\{");
        if (!opening.Success) return null;
        var open = opening.Index + opening.Length - 1;
        var (depth, inString) = (0, false);
        for (var i = open; i < text.Length; i++)
        {
            var c = text[i];
            if (inString)
            {
                if (c == '\\') i++;
                else if (c == '"') inString = false;
            }
            else if (c == '"') inString = true;
            else if (c == '{') depth++;
            else if (c == '}' && --depth == 0)
                return i + 1 < text.Length && text[i + 1] == '"' ? text[..(open - 1)] + text[open..(i + 1)] + text[(i + 2)..] : null;
        }
        return null;
    }

    public static JObject Extras(JObject notification) => notification["extras"] switch
    {
        JObject extras => extras,
        JValue { Type: JTokenType.String } text => BridgeData.Parse((string)text!),
        _ => throw new FormatException("the notification has no \"extras\" object"),
    };
}
