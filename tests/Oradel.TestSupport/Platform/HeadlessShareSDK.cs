using Oradel.Engine;

namespace Oradel.TestSupport;

/// <summary>
/// The share and sign-in service of a run without a screen: requests are kept in order, and whoever
/// stands for the user answers them with <see cref="Answer"/>.
/// </summary>
public sealed class HeadlessShareSDK : IShareSDK
{
    private readonly List<Request> _requests = new();

    public enum Kind { Share, Authorize, CancelAuthorize, UserInfo }

    public sealed record Request(int ReqID, Kind Kind, PlatformType Platform, SocialShareContent? Content);

    public ShareSDKResultHandler? ShareHandler { get; set; }
    public ShareSDKResultHandler? AuthHandler { get; set; }
    public ShareSDKResultHandler? ShowUserHandler { get; set; }

    /// <summary>Platforms whose client app is missing.</summary>
    public HashSet<PlatformType> NotInstalled { get; } = new();

    public IReadOnlyList<Request> Requests => _requests;

    public bool IsClientValid(PlatformType platform) => !NotInstalled.Contains(platform);

    public int ShareContent(PlatformType platform, SocialShareContent content) => Add(Kind.Share, platform, content);

    public int Authorize(PlatformType platform) => Add(Kind.Authorize, platform, null);

    public void CancelAuthorize(PlatformType platform) => Add(Kind.CancelAuthorize, platform, null);

    public int GetUserInfo(PlatformType platform) => Add(Kind.UserInfo, platform, null);

    /// <summary>Delivers the outcome of a request to the handler of its kind.</summary>
    public void Answer(Request request, ResponseState state, IDictionary<string, object?>? result = null)
    {
        var handler = request.Kind switch
        {
            Kind.Share => ShareHandler,
            Kind.Authorize => AuthHandler,
            Kind.UserInfo => ShowUserHandler,
            _ => throw new InvalidOperationException("a cancelled authorization has no outcome"),
        };
        handler?.Invoke(request.ReqID, state, request.Platform, result ?? new Dictionary<string, object?>());
    }

    private int Add(Kind kind, PlatformType platform, SocialShareContent? content)
    {
        var request = new Request(_requests.Count + 1, kind, platform, content);
        _requests.Add(request);
        return request.ReqID;
    }
}
