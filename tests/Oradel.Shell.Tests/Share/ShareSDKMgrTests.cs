/*
 * Tests the share manager from both sides: page messages sent through the web view must become
 * requests to a recording share service, and results given back by the service must become script
 * calls in the page or log lines. The constructor installs the service, starts the manager and
 * opens the page, so each test begins with a running shell. Profile tests that need a special
 * platform or data set call the manager's result handler directly. The share service is
 * process-wide state, so Dispose restores it and the class runs in the collection without
 * parallelism.
 */
using Oradel.Engine;
using Oradel.Shell.Tests.Web;
using static Oradel.TestSupport.HeadlessShareSDK;

namespace Oradel.Shell.Tests.Share;

/// <summary>The manager in the shell around the web view panel, asked through the page's messages, with a share service that the test answers.</summary>
[Collection("Shell statics")]
public sealed class ShareSDKMgrTests : IDisposable
{
    private const string Title = "Garden flat", Content = "2 rooms", Image = "https://img.example/a.png", Link = "https://listing.example/a";
    /// <summary>
    /// Captured before the constructor body replaces it, so that Dispose can put it back.
    /// </summary>
    private readonly IShareSDK _previous = Platform.ShareSDK;
    private readonly HeadlessShareSDK _service = new();
    private readonly WebShell _shell = new();
    private readonly ShareSDKMgr _manager;

    /// <summary>
    /// The service must be installed before the manager is added, because the manager picks up the
    /// platform's service when it starts.
    /// </summary>
    public ShareSDKMgrTests()
    {
        Platform.ShareSDK = _service;
        _manager = new SceneObject("ShareSDK").AddComponent<ShareSDKMgr>();
        _shell.OpenOnBuiltInPage();
    }

    public void Dispose()
    {
        _shell.Dispose();
        Platform.ShareSDK = _previous;
    }

    /// <summary>
    /// The scripts run in the page, which are the manager's answers. Most tests compare the whole
    /// list, so an unexpected extra answer fails them too.
    /// </summary>
    private List<string> Page => _shell.View.Evaluated;

    /// <summary>
    /// In this raw string double braces insert a value and single braces are literal JSON. The
    /// values go in unescaped, so a platform name with a quote or backslash would break the
    /// message.
    /// </summary>
    private void Share(string platform) => _shell.View.Send(WebShell.Message("onShare",
        $$"""{"url":"{{Link}}","title":"{{Title}}","platform":"{{platform}}","imageUrl":"{{Image}}","content":"{{Content}}"}"""));

    /// <summary>
    /// Fails unless exactly one request of this kind was made. Requests of other kinds are ignored,
    /// so a test that forbids them has to check the whole list.
    /// </summary>
    private Request Only(Kind kind) => Assert.Single(_service.Requests, r => r.Kind == kind);

    [Fact]
    public void Starting_takes_the_platform_service_and_registers_the_three_result_handlers()
    {
        Assert.Same(_service, _manager.ssdk);
        Assert.NotNull(_service.ShareHandler);
        Assert.NotNull(_service.AuthHandler);
        Assert.NotNull(_service.ShowUserHandler);
    }

    /// <summary>
    /// Both WeChat targets get a web page with separate title, text and link. WhatsApp gets
    /// everything merged into the text, with the image on Android and as text alone on iPhone.
    /// Facebook carries title and content as a quote, and on iPhone the link is repeated as text.
    /// The mixed-case row shows that the moments name is matched regardless of case.
    /// </summary>
    public static TheoryData<string, RuntimePlatform, PlatformType, SocialShareContent> Shares => new()
    {
        { "wechat", RuntimePlatform.Android, PlatformType.WeChat, new() { Text = Content, ImageUrl = Image, Title = Title, Url = Link, ShareType = ContentType.Webpage } },
        { "wechatmoments", RuntimePlatform.Android, PlatformType.WeChatMoments, new() { Text = Content, ImageUrl = Image, Title = Title, Url = Link, ShareType = ContentType.Webpage } },
        { "WeChatMoments", RuntimePlatform.Android, PlatformType.WeChatMoments, new() { Text = Content, ImageUrl = Image, Title = Title, Url = Link, ShareType = ContentType.Webpage } },
        { "whatsapp", RuntimePlatform.Android, PlatformType.WhatsApp, new() { Text = $"{Title} {Content} {Link}", ImageUrl = Image, ShareType = ContentType.Image } },
        { "whatsapp", RuntimePlatform.IPhonePlayer, PlatformType.WhatsApp, new() { Text = $"{Title} {Content} {Link}", ShareType = ContentType.Text } },
        { "facebook", RuntimePlatform.Android, PlatformType.Facebook, new() { ImageUrl = Image, Title = Title, Url = Link, FacebookQuote = $"{Title} {Content}", ShareType = ContentType.Webpage } },
        { "facebook", RuntimePlatform.IPhonePlayer, PlatformType.Facebook, new() { Text = Link, ImageUrl = Image, Title = Title, Url = Link, FacebookQuote = $"{Title} {Content}", ShareType = ContentType.Webpage } },
    };

    [Theory]
    [MemberData(nameof(Shares))]
    public void A_share_goes_to_the_platform_its_name_matches_with_that_platforms_content(string name, RuntimePlatform system, PlatformType platform, SocialShareContent content)
    {
        // Set before sharing, since the content is chosen by the system at the time of the
        // request.
        _shell.Device.Platform = system;

        Share(name);

        var request = Only(Kind.Share);
        Assert.Equal(platform, request.Platform);
        Assert.Equivalent(content, request.Content, strict: true);
        // Asking alone answers nothing; the page hears back only once the service reports a
        // result.
        Assert.Empty(Page);
    }

    /// <summary>
    /// Apart from moments, names must match in case as well, so "WeChat" fails where "wechat"
    /// works. Unknown and empty names are dropped silently, without a failure answer to the page.
    /// </summary>
    [Theory]
    [InlineData("WeChat")]
    [InlineData("Facebook")]
    [InlineData("WhatsApp")]
    [InlineData("twitter")]
    [InlineData("")]
    public void A_platform_name_matched_only_regardless_of_case_for_moments_shares_nothing_and_answers_nothing(string name)
    {
        Share(name);

        Assert.Empty(_service.Requests);
        Assert.Empty(Page);
    }

    /// <summary>
    /// The page gets the same '0' as for a failed share, but without any request, so no service
    /// result is needed to produce it.
    /// </summary>
    [Fact]
    public void A_share_to_whatsapp_without_its_app_answers_zero_at_once_and_shares_nothing()
    {
        _service.NotInstalled.Add(PlatformType.WhatsApp);

        Share("whatsapp");

        Assert.Empty(_service.Requests);
        Assert.Equal(["window.App.shareCallback('0');"], Page);
    }

    /// <summary>
    /// A null answer means that the page is told nothing: after a cancelled share it gets neither
    /// '1' nor '0'. The failure row shows that the stack and message from the service's data go
    /// into the log, not to the page.
    /// </summary>
    [Theory]
    [InlineData(ResponseState.Success, "window.App.shareCallback('1');", "share successfully - share result :{\"platform\":\"WeChat\"}")]
    [InlineData(ResponseState.Fail, "window.App.shareCallback('0');", "fail! throwable stack = at the client; error msg = refused")]
    [InlineData(ResponseState.Cancel, null, "cancel !")]
    public void A_share_result_answers_one_or_zero_and_a_cancelled_share_only_logs(ResponseState state, string? answer, string logged)
    {
        Share("wechat");

        _service.Answer(Only(Kind.Share), state, state switch
        {
            ResponseState.Success => new Dictionary<string, object?> { ["platform"] = "WeChat" },
            ResponseState.Fail => new Dictionary<string, object?> { ["stack"] = "at the client", ["msg"] = "refused" },
            _ => null,
        });

        Assert.Equal(answer is null ? [] : [answer], Page);
        Assert.Contains(logged, _shell.Log);
    }

    /// <summary>
    /// Facebook sign-in asks for the user's profile directly, while Google sign-in asks only for
    /// authorization. Signing out cancels the authorization for both.
    /// </summary>
    [Theory]
    [InlineData("thirdLogin", "facebook", Kind.UserInfo, PlatformType.Facebook)]
    [InlineData("thirdLogin", "google", Kind.Authorize, PlatformType.Google)]
    [InlineData("onThirdLogout", "facebook", Kind.CancelAuthorize, PlatformType.Facebook)]
    [InlineData("onThirdLogout", "google", Kind.CancelAuthorize, PlatformType.Google)]
    public void Sign_in_and_sign_out_ask_the_service_for_their_platform(string action, string name, Kind kind, PlatformType platform)
    {
        _shell.View.Send(WebShell.Message(action, name));

        var request = Assert.Single(_service.Requests);
        Assert.Equal((kind, platform), (request.Kind, request.Platform));
    }

    /// <summary>
    /// No case folding here, unlike the moments name in sharing. WeChat and WhatsApp can be shared
    /// to but are not accepted for signing in or out.
    /// </summary>
    [Theory]
    [InlineData("thirdLogin", "Facebook")]
    [InlineData("thirdLogin", "GOOGLE")]
    [InlineData("thirdLogin", "wechat")]
    [InlineData("onThirdLogout", "Google")]
    [InlineData("onThirdLogout", "whatsapp")]
    public void Sign_in_and_sign_out_names_are_matched_exactly(string action, string name)
    {
        _shell.View.Send(WebShell.Message(action, name));

        Assert.Empty(_service.Requests);
        Assert.Empty(Page);
    }

    /// <summary>
    /// The name arrives with backslash escapes, which are resolved first, giving Ana Müller "Nan"
    /// O'Neill\. It is then escaped twice, for JSON and for the script's string: a quote becomes \"
    /// and then \\", the final backslash becomes two and then four, and the apostrophe is escaped
    /// only for the script. The numeric id 1000001 is sent as text.
    /// </summary>
    [Fact]
    public void A_facebook_sign_in_answers_with_the_profile_its_name_unescaped_and_no_token_in_the_log()
    {
        _shell.View.Send(WebShell.Message("thirdLogin", "facebook"));

        _service.Answer(Only(Kind.UserInfo), ResponseState.Success, new Dictionary<string, object?>
        {
            ["name"] = @"Ana M\u00fcller \""Nan\"" O\'Neill\\",
            ["email"] = "ana@example.com",
            ["id"] = 1000001,
            ["token"] = "tok-3f9a",
            ["tokenSecret"] = "sec-77b1",
        });

        Assert.Equal([@"window.App.thirdLoginCallback('{""channelId"":""1000001"",""channel"":""facebook"",""name"":""Ana Müller \\""Nan\\"" O\'Neill\\\\"",""email"":""ana@example.com"",""mobile"":""""}');"], Page);
        Assert.Contains("name:Ana Müller \"Nan\" O'Neill\\ email:ana@example.com userid:1000001", _shell.Log);
        // The result is still logged, so the next check shows that the token and its secret are
        // kept out of that line rather than the line being skipped.
        Assert.Contains(_shell.Log, l => l.StartsWith("get user info result :"));
        Assert.DoesNotContain(_shell.Log, l => l.Contains("tok-3f9a") || l.Contains("sec-77b1"));
    }

    /// <summary>
    /// Calls the handler directly, because a Google sign-in from the page only requests
    /// authorization and no profile. The name is taken from "nickname" here, not from "name" as for
    /// Facebook.
    /// </summary>
    [Fact]
    public void A_google_profile_answers_with_its_nickname_on_channel_google()
    {
        _manager.OnGetUserInfoResultHandler(1, ResponseState.Success, PlatformType.Google,
            new Dictionary<string, object?> { ["nickname"] = "Ben", ["email"] = "ben@example.com", ["id"] = "g-2" });

        Assert.Equal([@"window.App.thirdLoginCallback('{""channelId"":""g-2"",""channel"":""google"",""name"":""Ben"",""email"":""ben@example.com"",""mobile"":""""}');"], Page);
    }

    /// <summary>
    /// The given id is ignored on iPhone, and the missing name and email do not stop the answer as
    /// they would on Android.
    /// </summary>
    [Fact]
    public void Off_android_a_profile_answers_with_only_the_channel()
    {
        _shell.Device.Platform = RuntimePlatform.IPhonePlayer;

        _manager.OnGetUserInfoResultHandler(1, ResponseState.Success, PlatformType.Facebook, new Dictionary<string, object?> { ["id"] = "fb-1" });

        Assert.Equal([@"window.App.thirdLoginCallback('{""channelId"":"""",""channel"":""facebook"",""name"":"""",""email"":"""",""mobile"":""""}');"], Page);
    }

    /// <summary>
    /// A member that is present but null counts as empty text; only a missing one ends the handling
    /// without an answer.
    /// </summary>
    [Fact]
    public void A_facebook_profile_whose_name_is_null_answers_with_an_empty_name()
    {
        _manager.OnGetUserInfoResultHandler(1, ResponseState.Success, PlatformType.Facebook,
            new Dictionary<string, object?> { ["name"] = null, ["email"] = "ana@example.com", ["id"] = "fb-1" });

        Assert.Equal([@"window.App.thirdLoginCallback('{""channelId"":""fb-1"",""channel"":""facebook"",""name"":"""",""email"":""ana@example.com"",""mobile"":""""}');"], Page);
    }

    /// <summary>
    /// The profile holds the members of both platforms, so each row removes exactly one that its
    /// platform needs. The page is not told of the failure; the log line naming the missing member
    /// is the only trace.
    /// </summary>
    [Theory]
    [InlineData(PlatformType.Facebook, "email")]
    [InlineData(PlatformType.Facebook, "id")]
    [InlineData(PlatformType.Facebook, "name")]
    [InlineData(PlatformType.Google, "nickname")]
    [InlineData(PlatformType.Google, "email")]
    public void A_profile_that_lacks_a_member_it_needs_ends_without_an_answer(PlatformType platform, string missing)
    {
        var profile = new Dictionary<string, object?> { ["name"] = "Ana", ["nickname"] = "Ben", ["email"] = "a@example.com", ["id"] = "7" };
        profile.Remove(missing);

        _manager.OnGetUserInfoResultHandler(1, ResponseState.Success, platform, profile);

        Assert.Empty(Page);
        Assert.Contains($"e:the data has no \"{missing}\"", _shell.Log);
    }

    /// <summary>
    /// Both kinds of request answer alike: a cancel has code 1 and a failure code 0. These differ
    /// from the share results, where 0 also means failure but 1 means success and a cancel is not
    /// answered.
    /// </summary>
    public static TheoryData<Kind, ResponseState, string, string> SignInFailures => new()
    {
        { Kind.UserInfo, ResponseState.Cancel, """window.App.loginFailed('{"error":"cancel","code":"1"}');""", "cancel !" },
        { Kind.UserInfo, ResponseState.Fail, """window.App.loginFailed('{"error":"登录失败","code":"0"}');""", "fail! throwable stack = s; error msg = m" },
        { Kind.Authorize, ResponseState.Cancel, """window.App.loginFailed('{"error":"cancel","code":"1"}');""", "cancel !" },
        { Kind.Authorize, ResponseState.Fail, """window.App.loginFailed('{"error":"登录失败","code":"0"}');""", "fail! throwable stack = s; error msg = m" },
    };

    [Theory]
    [MemberData(nameof(SignInFailures))]
    public void A_cancelled_or_failed_sign_in_answers_login_failed_with_its_text_and_code(Kind kind, ResponseState state, string answer, string logged)
    {
        // The kind decides the name to send, since Facebook leads to a profile request and Google
        // to an authorization.
        _shell.View.Send(WebShell.Message("thirdLogin", kind == Kind.UserInfo ? "facebook" : "google"));

        // Stack and message are passed for a cancel too, although its expected log line does not
        // use them.
        _service.Answer(Only(kind), state, new Dictionary<string, object?> { ["stack"] = "s", ["msg"] = "m" });

        Assert.Equal([answer], Page);
        Assert.Contains(logged, _shell.Log);
    }

    /// <summary>
    /// Granting authorization does not complete a sign-in towards the page: no script runs. The log
    /// keeps the user id but replaces the token's value with ***.
    /// </summary>
    [Fact]
    public void A_granted_google_authorization_is_only_logged_with_its_token_masked()
    {
        _shell.View.Send(WebShell.Message("thirdLogin", "google"));

        _service.Answer(Only(Kind.Authorize), ResponseState.Success, new Dictionary<string, object?> { ["token"] = "ya29-secret", ["userID"] = "g-2" });

        Assert.Empty(Page);
        Assert.Contains("authorize success !Platform :Google", _shell.Log);
        Assert.Contains("result:{\"token\":\"***\",\"userID\":\"g-2\"}", _shell.Log);
        Assert.DoesNotContain(_shell.Log, l => l.Contains("ya29-secret"));
    }

    [Theory]
    [InlineData(@"Ana M\u00fcller", "Ana Müller")]
    [InlineData(@"\u5f20\u4f1f", "张伟")]
    [InlineData(@"line\nbreak\ttab", "line\nbreak\ttab")]
    [InlineData(@"O\'Neill", "O'Neill")]
    [InlineData(@"back\\slash", @"back\slash")]
    [InlineData(@"short \u00f", "short u00f")]
    [InlineData(@"ends with \", @"ends with \")]
    [InlineData("plain", "plain")]
    public void Backslash_escapes_in_a_name_are_resolved(string written, string resolved) =>
        Assert.Equal(resolved, ShareSDKMgr.ResolveEscapes(written));
}
