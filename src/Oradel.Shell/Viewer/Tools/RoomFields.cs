using System.Globalization;
using Newtonsoft.Json.Linq;

namespace Oradel.Shell;

/// <summary>A room's name and floor area as the model info gives them, either of which may be missing.</summary>
public sealed record RoomField(string? Title, float? Area);

/// <summary>
/// The rooms the model info describes beside the model: "datas.rooms", a list of objects with the room's object
/// "name" and optionally its shown "title" and its floor "area" in square metres (a number or a number's text).
/// What is missing or malformed is left to the model's own geometry.
/// </summary>
public static class RoomFields
{
    /// <summary>The rooms of a model-info reply as parsed; none when it is no JSON object (null).</summary>
    public static IReadOnlyDictionary<string, RoomField> Read(JObject? reply)
    {
        var fields = new Dictionary<string, RoomField>();
        if (reply?["datas"] is not JObject data || data["rooms"] is not JArray list) return fields;
        foreach (var room in list.OfType<JObject>())
        {
            if (room["name"] is not JValue { Type: JTokenType.String, Value: string name } || name.Length == 0) continue;
            var title = room["title"] is JValue { Type: JTokenType.String, Value: string t } && t.Trim().Length > 0 ? t.Trim() : null;
            fields[name] = new RoomField(title, Area(room["area"]));
        }
        return fields;
    }

    private static float? Area(JToken? value)
    {
        var area = value switch
        {
            JValue { Type: JTokenType.Integer or JTokenType.Float } number => Convert.ToSingle(number.Value, CultureInfo.InvariantCulture),
            JValue { Type: JTokenType.String, Value: string text } when float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var parsed) => parsed,
            _ => float.NaN,
        };
        return float.IsFinite(area) && area > 0 ? area : null;
    }
}
