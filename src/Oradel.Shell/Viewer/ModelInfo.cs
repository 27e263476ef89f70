using System.Globalization;
using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The model-info request of a unit and the reading of its reply: the model version, the first camera
/// placement and the path of the model package. Both viewers send it; each applies the reply its own way.
/// </summary>
public static class ModelInfo
{
    /// <summary>The request for unit <paramref name="id"/>, with the signed-in user's context.</summary>
    public static string RequestUrl(string? id) =>
        // The id comes from the page: escaped, so it cannot add parameters of its own.
        ConfigerInfo.GetURL(ConfigerInfo.getModel3D) + "&platform=" + ConfigerInfo.getPlatform() + "&floorPlanId=" + Uri.EscapeDataString(id ?? "");

    /// <summary>
    /// The "datas" of a success reply that has members, else null: a reply that is no JSON object, whose
    /// "code" is not the string "0", or whose "datas" is missing, no object or array, or empty.
    /// </summary>
    public static JToken? Payload(string msg) => Payload(msg, out _, out _);

    /// <summary>
    /// As <see cref="Payload(string)"/>, with the viewer's notice of why there is none and the reply as parsed (null
    /// when it is no JSON object), for what else reads it.
    /// </summary>
    public static JToken? Payload(string msg, out string? problem, out JObject? reply)
    {
        Debug.Log("modelInfo:" + LogMask.Mask(msg));
        problem = msg == ServerManager.ErrorText ? ViewerStatus.NoAnswer : ViewerStatus.Unreadable;
        reply = null;
        try
        {
            reply = JObject.Parse(msg);
        }
        catch (JsonException e)
        {
            Debug.Log("e:" + e.Message);
            return null;
        }
        if (reply["code"] is not JValue { Type: JTokenType.String, Value: "0" }) return null;
        if (reply["datas"] is not JContainer datas || datas.Type is not (JTokenType.Object or JTokenType.Array)) return null;
        var count = datas.Count();
        Debug.Log("datas count:" + count);
        problem = count == 0 ? ViewerStatus.NoModel : null;
        return count == 0 ? null : datas;
    }

    /// <summary>The text form of the member at <paramref name="path"/> (a string's contents, a number's decimal text).</summary>
    public static string Text(JToken datas, string path)
    {
        var node = datas.SelectToken(path) ?? throw new FormatException($"the model info has no {path}");
        return node is JValue { Type: JTokenType.String or JTokenType.Integer or JTokenType.Float } value
            ? Convert.ToString(value.Value, CultureInfo.InvariantCulture) ?? ""
            : throw new FormatException($"the model info's {path} is no text or number");
    }

    /// <summary>Reads and logs the version and the four camera texts, all before anything is applied.</summary>
    public static (string Version, CameraTexts Camera) ReadVersionAndCamera(JToken datas)
    {
        var version = Logged(datas, "version", "serverVersion:");
        var camera = new CameraTexts(
            Logged(datas, "camera.m3d_field", "m3d_field:"),
            Logged(datas, "camera.m3d_position", "m3d_position:"),
            Logged(datas, "camera.m3d_rotation", "m3d_rotation:"),
            Logged(datas, "camera.m3d_scale", "m3d_scale:"));
        return (version, camera);
    }

    private static string Logged(JToken datas, string path, string label)
    {
        var text = Text(datas, path);
        Debug.Log(label + text);
        return text;
    }

    /// <summary>
    /// Places <paramref name="target"/> (position, then rotation, then scale) and sets the camera's field of view,
    /// in that order: a text that does not parse stops there, keeping what was applied before it.
    /// </summary>
    public static void Place(Transform target, Camera camera, CameraTexts texts)
    {
        target.LocalPosition = Vector(texts.Position, "m3d_position");
        target.LocalEulerAngles = Vector(texts.Rotation, "m3d_rotation");
        target.LocalScale = Vector(texts.Scale, "m3d_scale");
        camera.FieldOfView = FieldOfView(texts.Field);
    }

    /// <summary>The field of view in degrees; one outside the orbit camera's zoom range would turn the view inside out.</summary>
    public static float FieldOfView(string text)
    {
        var degrees = Number(text, "m3d_field");
        return degrees is >= CameraRotate.MinFieldOfView and <= CameraRotate.MaxFieldOfView
            ? degrees
            : throw new FormatException($"m3d_field \"{text}\" lies outside {CameraRotate.MinFieldOfView}..{CameraRotate.MaxFieldOfView} degrees");
    }

    /// <summary>
    /// A reply as both viewers take it, in this order: the version and camera texts read, handed to
    /// <paramref name="apply"/> (which places the viewer's camera its own way), the package path read and handed to
    /// <paramref name="keepPath"/>, and the viewer's <paramref name="downFile"/> started on the cache source its version
    /// rule chooses. A failure is logged as "e:" and ends the handling, keeping what was applied before it;
    /// <paramref name="fail"/> hears the viewer's notice of it. <paramref name="parsed"/>, when given, first gets the reply as
    /// parsed (null when it is no JSON object), so that a viewer reading more of it does not parse it again.
    /// </summary>
    public static void Handle(string msg, string id, VersionMatch match, Action<string, CameraTexts> apply, Action<string> keepPath,
        Action<string, string, bool> downFile, Action<string> fail, Action<JObject?>? parsed = null)
    {
        var payload = Payload(msg, out var problem, out var reply);
        parsed?.Invoke(reply);
        if (payload is not { } datas)
        {
            fail(problem!);
            return;
        }
        try
        {
            var (version, camera) = ReadVersionAndCamera(datas);
            apply(version, camera);
            var path = PackageUrl(datas);
            keepPath(path);
            Debug.Log("m_downURL:" + LogMask.Mask(path));
            var source = ModelCache.Choose(id, version, path, match);
            downFile(source.Url, id, source.IsUpdata);
        }
        catch (Exception e)
        {
            Debug.Log("e:" + e.Message);
            fail(ViewerStatus.ReplyProblem(e));
        }
    }

    /// <summary>The package path: the url of the first package of the first scene.</summary>
    public static string PackageUrl(JToken datas) => Text(datas, "platform.scenes[0].frontLists[0].url");

    /// <summary>Three numbers separated by commas, x first; blanks around a number are allowed, further pieces ignored.</summary>
    public static Vector3 Vector(string text, string what)
    {
        var pieces = text.Split(',');
        if (pieces.Length < 3) throw new FormatException($"{what} \"{text}\" has fewer than three numbers");
        return new Vector3(Number(pieces[0], what), Number(pieces[1], what), Number(pieces[2], what));
    }

    public static float Number(string text, string what) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"{what} \"{text}\" is not a number");
}

/// <summary>The first-view camera placement of a model info, as its texts.</summary>
public sealed record CameraTexts(string Field, string Position, string Rotation, string Scale);
