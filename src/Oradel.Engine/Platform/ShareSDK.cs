namespace Oradel.Engine;

/// <summary>The share and sign-in service's own numbering of the platforms it reaches.</summary>
public enum PlatformType
{
    Facebook = 10,
    Google = 14,
    WeChat = 22,
    WeChatMoments = 23,
    WhatsApp = 43,
}

/// <summary>What a share carries, in the service's numbering.</summary>
public enum ContentType
{
    Text = 1,
    Image = 2,
    Webpage = 4,
}

/// <summary>How a request of the share and sign-in service ended, in its numbering.</summary>
public enum ResponseState
{
    Success = 1,
    Fail = 2,
    Cancel = 3,
}

/// <summary>A share as handed to the service; what a platform does not take stays null.</summary>
public sealed class SocialShareContent
{
    public string? Text { get; set; }
    public string? ImageUrl { get; set; }
    public string? Title { get; set; }
    public string? Url { get; set; }
    public string? FacebookQuote { get; set; }
    public ContentType ShareType { get; set; }
}

/// <summary>The outcome of one request: its ID, its state, the platform, and the service's result map.</summary>
public delegate void ShareSDKResultHandler(int reqID, ResponseState state, PlatformType type, IDictionary<string, object?> result);

/// <summary>
/// The share and social sign-in service: it talks to the social apps and the account services and
/// delivers every result, on the main thread, to the handler of its kind.
/// </summary>
public interface IShareSDK
{
    ShareSDKResultHandler? ShareHandler { get; set; }
    ShareSDKResultHandler? AuthHandler { get; set; }
    ShareSDKResultHandler? ShowUserHandler { get; set; }

    /// <summary>Whether the platform's client app is installed.</summary>
    bool IsClientValid(PlatformType platform);

    int ShareContent(PlatformType platform, SocialShareContent content);

    int Authorize(PlatformType platform);

    void CancelAuthorize(PlatformType platform);

    int GetUserInfo(PlatformType platform);
}
