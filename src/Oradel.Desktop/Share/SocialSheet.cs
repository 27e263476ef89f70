using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Oradel.DevServer.Accounts;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The share and social sign-in service as a sheet in the window, standing for the social app or the
/// account service: it shows what would be shared, or the account that would sign in, and the user
/// confirms, cancels or makes it fail. Every request gets one result, delivered on the main thread
/// after the call that made it; a new request cancels one still on the sheet.
/// </summary>
public sealed class SocialSheet : OverlayTarget, IShareSDK
{
    public const int SortingOrder = OverlayUi.ShareSheetOrder + 10;
    private const float PictureSide = 96;

    private enum Kind { Share, Authorize, UserInfo }

    private sealed record Request(int ReqID, Kind Kind, PlatformType Platform, SocialAccount? Account);

    private ShareServiceSettings _settings = new();
    private readonly Texture2D _picture = new(1, 1);
    private SceneObject _root = null!;
    private Text _heading = null!, _app = null!;
    private Text[] _lines = null!;
    private Image _pictureImage = null!;
    private Text _confirmCaption = null!;
    private Request? _showing;
    private WebRequest? _previewFetch;
    private int _lastReqID;

    internal Button ConfirmButton { get; private set; } = null!;
    internal Button CancelButton { get; private set; } = null!;
    internal Button FailButton { get; private set; } = null!;

    public ShareSDKResultHandler? ShareHandler { get; set; }
    public ShareSDKResultHandler? AuthHandler { get; set; }
    public ShareSDKResultHandler? ShowUserHandler { get; set; }

    /// <summary>The heading and the lines on the sheet, or null when it is closed.</summary>
    public IReadOnlyList<string>? Showing => _showing is null ? null : [_heading.Content, .. _lines.Select(l => l.Content).Where(l => l.Length > 0)];

    /// <summary>Puts the sheet into the scene as the platform's share and sign-in service.</summary>
    public static SocialSheet Install(Scene scene, ShareServiceSettings settings)
    {
        var sheet = new SceneObject("SocialSheet", scene).AddComponent<SocialSheet>();
        sheet._settings = settings;
        Platform.ShareSDK = sheet;
        return sheet;
    }

    public bool IsClientValid(PlatformType platform) => !_settings.NotInstalled.Contains(platform);

    public int ShareContent(PlatformType platform, SocialShareContent content)
    {
        var request = new Request(++_lastReqID, Kind.Share, platform, null);
        if (Unregistered is { } refusal) return Fail(request, refusal);
        if (!IsClientValid(platform)) return Fail(request, platform + " is not installed");
        Show(request, "Share to " + platform, "Share", null,
            Line("Title", content.Title), Line("Text", content.Text), Line("Image", content.ImageUrl), Line("Link", content.Url), Line("Quote", content.FacebookQuote));
        FetchPreview(request, content.ImageUrl);
        return request.ReqID;
    }

    public int Authorize(PlatformType platform) => SignIn(Kind.Authorize, platform);

    public int GetUserInfo(PlatformType platform) => SignIn(Kind.UserInfo, platform);

    public void CancelAuthorize(PlatformType platform) => Debug.Log("sign-in: " + platform + " signed out");

    private int SignIn(Kind kind, PlatformType platform)
    {
        _settings.Accounts.TryGetValue(platform, out var account);
        var request = new Request(++_lastReqID, kind, platform, account);
        if (Unregistered is { } refusal) return Fail(request, refusal);
        if (account is null) return Fail(request, $"no account to sign in to {platform} with (Share:Accounts:{platform.ToString().ToLowerInvariant()})");
        Show(request, "Sign in with " + platform, "Sign in", account.Picture,
            Line("Name", account.Name), Line("ID", account.Id), Line("E-mail", account.Email));
        return request.ReqID;
    }

    /// <summary>The shared image beside the lines once it has arrived, while its share is still on the sheet; only web addresses are fetched.</summary>
    private void FetchPreview(Request request, string? imageUrl)
    {
        _previewFetch?.Abort();
        _previewFetch = null;
        if (!Uri.TryCreate(imageUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)) return;
        var fetch = _previewFetch = WebRequest.Get(uri.AbsoluteUri, Scene.Posted);
        fetch.Completed += done =>
        {
            if (_showing == request && done.Result == WebRequestResult.Success && _picture.LoadImage(done.Bytes))
                _pictureImage.SceneObject.SetActive(true);
            done.Dispose();
        };
    }

    /// <summary>What a service that the app is not registered with answers.</summary>
    private string? Unregistered =>
        _settings.AppKey.Length == 0 ? "the app is not registered with the share service (Share:AppKey is empty)" : null;

    private static string Line(string label, string? value) => string.IsNullOrEmpty(value) ? "" : label + ": " + value;

    private void Show(Request request, string heading, string confirm, byte[]? picture, params string[] lines)
    {
        if (_showing is { } earlier) Deliver(earlier, ResponseState.Cancel, new Dictionary<string, object?>());
        _showing = request;
        _heading.Content = heading;
        _app.Content = "App key: " + _settings.AppKey;
        var shown = lines.Where(l => l.Length > 0).ToArray();
        for (var i = 0; i < _lines.Length; i++) _lines[i].Content = i < shown.Length ? shown[i] : "";
        _pictureImage.SceneObject.SetActive(picture is { Length: > 0 } && _picture.LoadImage(picture));
        _confirmCaption.Content = confirm;
        _root.SetActive(true);
    }

    private int Fail(Request request, string message)
    {
        Deliver(request, ResponseState.Fail, Failure(message));
        return request.ReqID;
    }

    private static Dictionary<string, object?> Failure(string message) => new()
    {
        ["msg"] = message,
        ["stack"] = "at the share service: " + message,
    };

    public override InputLayer Layer => InputLayer.Sheets;

    public override bool IsShowing => _showing is not null;

    /// <summary>The back key cancels the request on the sheet, as backing out of the social app does.</summary>
    protected override bool DismissByBack()
    {
        Answer(ResponseState.Cancel);
        return true;
    }

    private void Answer(ResponseState state)
    {
        if (_showing is not { } request) return;
        _showing = null;
        _root.SetActive(false);
        var result = state switch
        {
            ResponseState.Success => Success(request),
            ResponseState.Fail => Failure("the user made the request fail"),
            _ => new Dictionary<string, object?>(),
        };
        Deliver(request, state, result);
    }

    /// <summary>What the service hands over for a confirmed request; sign-ins carry a fresh token, as a real one would.</summary>
    private static Dictionary<string, object?> Success(Request request)
    {
        if (request.Account is not { } account) return new Dictionary<string, object?>();
        var token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        if (request.Kind == Kind.Authorize) return new() { ["token"] = token, ["userID"] = account.Id, ["expiresIn"] = 7200 };
        return request.Platform == PlatformType.Google
            ? new() { ["nickname"] = account.Name, ["email"] = account.Email, ["id"] = account.Id, ["token"] = token }
            : new() { ["name"] = EscapedName(account.Name), ["email"] = account.Email, ["id"] = account.Id, ["token"] = token };
    }

    /// <summary>The account service writes a name with everything outside ASCII, and the backslash, escaped.</summary>
    private static string EscapedName(string name)
    {
        var escaped = new StringBuilder(name.Length);
        foreach (var c in name)
            escaped.Append(c switch
            {
                '\\' => @"\\",
                > '~' or < ' ' => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        return escaped.ToString();
    }

    /// <summary>Results reach the handlers after the request's call has returned, as a service's do.</summary>
    private void Deliver(Request request, ResponseState state, Dictionary<string, object?> result)
    {
        var handler = request.Kind switch
        {
            Kind.Share => ShareHandler,
            Kind.Authorize => AuthHandler,
            _ => ShowUserHandler,
        };
        Scene.Posted.Post(() => handler?.Invoke(request.ReqID, state, request.Platform, result));
    }

    protected override void Awake()
    {
        OverlayUi.AddCanvas(SceneObject, SortingOrder, takesPointer: true);
        _root = OverlayUi.ScrimLayer(Transform, "Social");
        var sheet = OverlayUi.BottomSheet(_root, 400);
        _heading = Label(sheet, "Heading", 12, 44, 20);
        _app = Label(sheet, "App", 46, 66, 12);
        _pictureImage = OverlayUi.Box(OverlayUi.Child(sheet.Transform, "Picture", Vector2.One, Vector2.One,
            new Vector2(-20 - PictureSide, -76 - PictureSide), new Vector2(-20, -76)), Color.White);
        _pictureImage.Sprite = new Sprite("account picture", _picture);
        _lines = Enumerable.Range(0, 5).Select(i => Label(sheet, "Line" + i, 76 + i * 48, 120 + i * 48, 14)).ToArray();
        CancelButton = OverlayUi.ActionButton(sheet, "Cancel", -348, -240, "Cancel", OverlayUi.Sheet, OverlayUi.Accent, () => Answer(ResponseState.Cancel));
        FailButton = OverlayUi.ActionButton(sheet, "Fail", -232, -124, "Make it fail", OverlayUi.Sheet, new Color(0.75f, 0.2f, 0.15f), () => Answer(ResponseState.Fail));
        ConfirmButton = OverlayUi.ActionButton(sheet, "Confirm", -116, -16, "", OverlayUi.Accent, Color.White, () => Answer(ResponseState.Success));
        _confirmCaption = ConfirmButton.GetComponentInChildren<Text>()!;
        _root.SetActive(false);
    }

    /// <summary>A text line between two distances from the sheet's top, left of the account's picture.</summary>
    private static Text Label(SceneObject sheet, string name, float fromTop, float toTop, int fontSize) =>
        OverlayUi.Label(OverlayUi.Child(sheet.Transform, name, new Vector2(0, 1), Vector2.One, new Vector2(20, -toTop), new Vector2(-40 - PictureSide, -fromTop)),
            "", fontSize, TextAnchor.UpperLeft, OverlayUi.Ink);
}
