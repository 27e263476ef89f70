/*
 * Builds script text only; running it is left to the caller. Most methods put their values into
 * one string argument, joined by commas or as a small JSON object, and pass it to Call, which
 * escapes it for JavaScript. JSON values are therefore escaped twice, first by JsonString and then
 * by JavaScriptString, and the order matters because the page undoes the JavaScript layer first.
 */
using System.Text;

namespace Oradel.Shell;

/// <summary>
/// Every JavaScript text the shell evaluates in the page. Each inserted value becomes the content of a
/// single-quoted JavaScript string; a value inside one of the small JSON texts is JSON string content first.
/// </summary>
public static class PageCalls
{
    public static string SetIsApp() => "window.App.setIsApp('app');";

    public static string SetDeviceName(string model) => Call("window.App.setDeviceName", model);

    /// <summary>
    /// Both values share one argument: version "12" and edition "3" give
    /// window.App.getUnitVersion('12,3'); and the page has to split at the comma.
    /// </summary>
    public static string GetUnitVersion(string version, string edition) => Call("window.App.getUnitVersion", version + "," + edition);

    public static string SetTag(string registrationId) => Call("window.App.setTag", registrationId);

    public static string NotificationTo(string businessId, string messageType) =>
        Call("window.App.notificationTo", JsonObject(("id", businessId), ("type", messageType)));

    /// <summary>
    /// The type comes first here, while NotificationTo takes and writes the id first; swapped
    /// arguments would compile, since both are strings.
    /// </summary>
    public static string ControlNotificationFn(string messageType, string businessId) =>
        Call("window.App.ControlNotificationFn", messageType + "," + businessId);

    /// <summary>The call with the JSON text of <see cref="ThirdLoginResult"/>.</summary>
    public static string ThirdLoginCallback(string result) => Call("window.App.thirdLoginCallback", result);

    /// <summary>
    /// Returns bare JSON and no call, so it must go through ThirdLoginCallback, which adds the
    /// JavaScript escaping.
    /// </summary>
    public static string ThirdLoginResult(string channelId, string channel, string name, string email, string mobile) =>
        JsonObject(("channelId", channelId), ("channel", channel), ("name", name), ("email", email), ("mobile", mobile));

    public static string LoginFailed(string errorMsg, string code) =>
        Call("window.App.loginFailed", JsonObject(("error", errorMsg), ("code", code)));

    public static string ShareCallback(string type) => Call("window.App.shareCallback", type);

    /// <summary>
    /// A saved picture gives '1,address,type' and a failed one '0,address,type'. The address is not
    /// escaped for commas, so one inside it adds a piece.
    /// </summary>
    public static string SaveSuccess(bool saved, string url, string type) =>
        Call("window.App.saveSuccess", (saved ? "1," : "0,") + url + "," + type);

    public static string SureToRemind(string result) => Call("window.Calendar.SureToRemind", result);

    public static string AlertVersions(string version) => Call("window.Meset.alertVersions", version);

    public static string SetSize(string size) => Call("window.Settings.setSize", size);

    public static string GetPosition(string code) => Call("window.App.GetPosition", code);

    public static string OnBackClick() => "window.APP.OnBackClick();";

    /// <summary>
    /// Only the argument is escaped; the function name goes in as it is and must stay a constant of
    /// this class.
    /// </summary>
    private static string Call(string function, string argument) => function + "('" + JavaScriptString(argument) + "');";

    /// <summary>String members in the order given, without spaces.</summary>
    private static string JsonObject(params (string Name, string Value)[] members) =>
        "{" + string.Join(",", members.Select(m => "\"" + m.Name + "\":\"" + JsonString(m.Value) + "\"")) + "}";

    /// <summary>Content of a single-quoted JavaScript string literal.</summary>
    public static string JavaScriptString(string value)
    {
        // A raw quote or line break would end the literal early. The JSON text {"name":"a\"b"} has
        // its backslash doubled here, so the page's string holds the same JSON again.
        var text = new StringBuilder(value.Length);
        foreach (var c in value)
            text.Append(c switch
            {
                '\\' => @"\\",
                '\'' => @"\'",
                '\n' => @"\n",
                '\r' => @"\r",
                '\u2028' => @"\u2028",
                '\u2029' => @"\u2029",
                _ => c.ToString(),
            });
        return text.ToString();
    }

    /// <summary>Content of a JSON string: quote, backslash and control characters escaped.</summary>
    public static string JsonString(string value)
    {
        var text = new StringBuilder(value.Length);
        foreach (var c in value)
            text.Append(c switch
            {
                '"' => "\\\"",
                '\\' => @"\\",
                '\n' => @"\n",
                '\r' => @"\r",
                '\t' => @"\t",
                '\b' => @"\b",
                '\f' => @"\f",
                < ' ' => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        return text.ToString();
    }
}
