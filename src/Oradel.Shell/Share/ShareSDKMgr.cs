/*
 * Translates between the page's platform names and the share service's codes. Start takes the
 * service from the platform and registers the three result handlers, so requests made before it
 * throw. Results arrive later in those handlers, which look up the web view panel at that moment
 * and answer the page through it.
 */
using System.Text;
using Newtonsoft.Json;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The shell's adapter to the share and social sign-in service: the page's requests become the service's
/// platform codes and content, and the service's results become answers to the page.
/// </summary>
public sealed class ShareSDKMgr : Component, IShareSDKMgr
{
    /// <summary>
    /// Chinese for "login failed"; the page receives it as the first argument when a sign-in fails.
    /// </summary>
    public const string LoginFailedText = "登录失败";

    public IShareSDK? ssdk;

    protected override void Start()
    {
        ssdk = Platform.ShareSDK;
        ssdk.ShowUserHandler = OnGetUserInfoResultHandler;
        ssdk.ShareHandler = OnShareResultHandler;
        ssdk.AuthHandler = OnAuthResultHandler;
    }

    /// <summary>
    /// Requests go through this property, so a call before Start fails with a clear message instead
    /// of a null reference.
    /// </summary>
    private IShareSDK Service => ssdk ?? throw new InvalidOperationException("the share service is not started yet");

    public void onShare(string platform, string title, string text, string imageUrl, string url)
    {
        PlatformType target;
        SocialShareContent content;
        // Only the moments name is matched in any letter case; the other platform names must match
        // exactly.
        if (platform == "wechat" || string.Equals(platform, "wechatmoments", StringComparison.OrdinalIgnoreCase))
        {
            target = platform == "wechat" ? PlatformType.WeChat : PlatformType.WeChatMoments;
            content = new SocialShareContent { Text = text, ImageUrl = imageUrl, Title = title, Url = url, ShareType = ContentType.Webpage };
        }
        else if (platform == "whatsapp")
        {
            // Without a usable WhatsApp client nothing is sent, and the page gets the same "0" as
            // for a failed share, so it is not left waiting.
            if (!Service.IsClientValid(PlatformType.WhatsApp))
            {
                Panel()?.onShareCallback("0");
                return;
            }
            target = PlatformType.WhatsApp;
            var onAndroid = Platform.Device.Platform == RuntimePlatform.Android;
            // Title and address are folded into the text: "A", "B" and "C" become "A B C". The
            // image goes along only on Android, where the content type changes to match.
            content = new SocialShareContent
            {
                Text = title + " " + text + " " + url,
                ImageUrl = onAndroid ? imageUrl : null,
                ShareType = onAndroid ? ContentType.Image : ContentType.Text,
            };
        }
        else if (platform == "facebook")
        {
            target = PlatformType.Facebook;
            // The title and text travel together in the quote; Text carries the address on iPhone
            // and is null elsewhere.
            content = new SocialShareContent
            {
                Text = Platform.Device.Platform == RuntimePlatform.IPhonePlayer ? url : null,
                ImageUrl = imageUrl,
                Title = title,
                Url = url,
                FacebookQuote = title + " " + text,
                ShareType = ContentType.Webpage,
            };
        }
        else
        {
            return;
        }
        Service.ShareContent(target, content);
    }

    /// <summary>
    /// Facebook is asked for user info and Google for authorization; a name other than these two
    /// does nothing.
    /// </summary>
    public void login(string platform)
    {
        if (platform == "facebook") Service.GetUserInfo(PlatformType.Facebook);
        else if (platform == "google") Service.Authorize(PlatformType.Google);
    }

    public void thirdLogout(string platform)
    {
        if (platform == "facebook") Service.CancelAuthorize(PlatformType.Facebook);
        else if (platform == "google") Service.CancelAuthorize(PlatformType.Google);
    }

    public void OnGetUserInfoResultHandler(int reqID, ResponseState state, PlatformType type, IDictionary<string, object?> result)
    {
        // The call itself answers the page on cancel or failure; the second test drops any other
        // state that is not a success.
        if (AnswerCancelOrFailure(state, result) || state != ResponseState.Success) return;
        try
        {
            Debug.Log("get user info result :" + LoggedJson(result));
            Debug.Log("Get userInfo success !Platform :" + type);
            // Going through JSON text and back lets the BridgeData helpers read the service's map.
            var json = BridgeData.Parse(JsonConvert.SerializeObject(result));
            string name = "", email = "", userId = "";
            // The "or" belongs to the type pattern, so Android is required for Google and Facebook
            // alike. In all other cases the three values stay empty.
            if (Platform.Device.Platform == RuntimePlatform.Android && type is PlatformType.Google or PlatformType.Facebook)
            {
                // Google's name is read from "nickname" as it stands; Facebook's comes from "name"
                // and has its backslash escapes resolved.
                name = type == PlatformType.Google ? BridgeData.TextOf(json, "nickname") : ResolveEscapes(BridgeData.TextOf(json, "name"));
                email = BridgeData.TextOf(json, "email");
                userId = BridgeData.TextOf(json, "id");
                Debug.Log("name:" + name + " email:" + email + " userid:" + userId);
            }
            // Gives the same lower-case names that login accepts, such as "facebook".
            var channel = type == PlatformType.Google ? "google" : type.ToString().ToLowerInvariant();
            Panel()?.thirdLoginSuccess(userId, channel, name, email, "");
        }
        catch (Exception e)
        {
            Debug.Log("e:" + e.Message);
        }
    }

    public void OnAuthResultHandler(int reqID, ResponseState state, PlatformType type, IDictionary<string, object?> result)
    {
        if (AnswerCancelOrFailure(state, result) || state != ResponseState.Success) return;
        Debug.Log("authorize success !Platform :" + type);
        if (result.Count > 0) Debug.Log("result:" + LoggedJson(result));
    }

    /// <summary>
    /// The page reads "1" as shared and "0" as failed.
    /// </summary>
    public void OnShareResultHandler(int reqID, ResponseState state, PlatformType type, IDictionary<string, object?> result)
    {
        switch (state)
        {
            case ResponseState.Cancel:
                Debug.Log("cancel !");
                break;
            case ResponseState.Fail:
                LogFailure(result);
                Panel()?.onShareCallback("0");
                break;
            case ResponseState.Success:
                Debug.Log("share successfully - share result :" + LoggedJson(result));
                Panel()?.onShareCallback("1");
                break;
        }
    }

    /// <summary>A cancelled or failed sign-in is answered alike for user info and authorization; true when it was one of them.</summary>
    private bool AnswerCancelOrFailure(ResponseState state, IDictionary<string, object?> result)
    {
        switch (state)
        {
            case ResponseState.Cancel:
                // The second argument tells the two outcomes apart: "1" for a cancel, "0" for a
                // failure.
                Panel()?.thirdLoginFailed("cancel", "1");
                Debug.Log("cancel !");
                return true;
            case ResponseState.Fail:
                Panel()?.thirdLoginFailed(LoginFailedText, "0");
                LogFailure(result);
                return true;
            default:
                return false;
        }
    }

    private static void LogFailure(IDictionary<string, object?> result) =>
        Debug.Log("fail! throwable stack = " + Value(result, "stack") + "; error msg = " + Value(result, "msg"));

    /// <summary>
    /// A missing key gives null, which string concatenation prints as nothing, so a failure without
    /// details can still be logged.
    /// </summary>
    private static object? Value(IDictionary<string, object?> result, string key) => result.TryGetValue(key, out var value) ? value : null;

    /// <summary>
    /// Looked up anew for each answer, as the panel may come and go between request and result;
    /// with none in the scene, the callers' null checks drop the answer.
    /// </summary>
    private UIWebViewPanel? Panel()
    {
        var panel = Scene.FindComponent<UIWebViewPanel>();
        if (panel is null) Debug.Log("no UIWebViewPanel in the scene to answer");
        return panel;
    }

    /// <summary>The result map as JSON for the log, with every token or secret the service handed over masked.</summary>
    private static string LoggedJson(IDictionary<string, object?> result) =>
        JsonConvert.SerializeObject(result.ToDictionary(p => p.Key, p => IsCredential(p.Key) ? LogMask.Masked : p.Value));

    /// <summary>
    /// Matches part of the key in any letter case, so "accessToken" and "TOKEN_SECRET" both count.
    /// </summary>
    private static bool IsCredential(string key) =>
        key.Contains("token", StringComparison.OrdinalIgnoreCase) || key.Contains("secret", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Resolves backslash escapes as the account service writes them into a name: "\u" and four hex digits
    /// become that character, "\n", "\t" and the like their control character; before any other character
    /// the backslash is dropped.
    /// </summary>
    public static string ResolveEscapes(string text)
    {
        var resolved = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            // A backslash at the very end has nothing to escape and is copied as it is.
            if (text[i] != '\\' || i == text.Length - 1)
            {
                resolved.Append(text[i]);
                continue;
            }
            var next = text[++i];
            if (next == 'u' && i + 4 < text.Length && int.TryParse(text.AsSpan(i + 1, 4), System.Globalization.NumberStyles.AllowHexSpecifier, null, out var code))
            {
                // Each escape yields one UTF-16 unit, so a character outside the basic plane comes
                // from two escapes in a row.
                resolved.Append((char)code);
                i += 4;
                continue;
            }
            // The default arm keeps the character itself, which turns an escaped quote into a
            // quote and a double backslash into one.
            resolved.Append(next switch
            {
                'n' => '\n',
                't' => '\t',
                'r' => '\r',
                'b' => '\b',
                'f' => '\f',
                'v' => '\v',
                'a' => '\a',
                '0' => '\0',
                _ => next,
            });
        }
        return resolved.ToString();
    }
}
