using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Oradel.Shell;

/// <summary>
/// The text of a notification as the push client delivers it: a JSON object whose "extras" is an object, a
/// JSON string holding one, or an object written inside a string without escaping its quotes.
/// </summary>
public static class NotificationJson
{
    /// <summary>Read as JSON first, so strings that begin with "{" or end with "}" survive; then the quote-brace form.</summary>
    public static JObject Parse(string jsonStr)
    {
        try
        {
            return BridgeData.Parse(jsonStr);
        }
        catch (JsonReaderException)
        {
            return BridgeData.Parse(jsonStr.Replace("\"{", "{").Replace("}\"", "}"));
        }
    }

    public static JObject Extras(JObject notification) => notification["extras"] switch
    {
        JObject extras => extras,
        JValue { Type: JTokenType.String } text => BridgeData.Parse((string)text!),
        _ => throw new FormatException("the notification has no \"extras\" object"),
    };
}
