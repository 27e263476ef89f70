/*
 * Checks SocialSheet, which stands in for the phone's share and sign-in apps by showing each
 * request on a sheet the user confirms, cancels or makes fail. A call returns a request id at
 * once; the outcome comes in a later frame through the share, auth or user handler, and Install
 * routes all three into _results. Tests therefore make a request, run a frame, click, run another
 * frame and then read the list. The constructor installs a sheet with default settings, and a test
 * that needs others calls Install again before its request.
 */
using Microsoft.Extensions.Configuration;
using Oradel.Desktop.Tests.Services;
using Oradel.DevServer;
using Oradel.DevServer.Accounts;
using Oradel.DevServer.DemoFiles;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Share;

/// <summary>The sheet as the platform's share and sign-in service in a scene with the desktop's services, clicked as a mouse would.</summary>
[Collection("Desktop statics")]
public sealed class SocialSheetTests : IDisposable
{
    /// <summary>
    /// Field initialisers run from top to bottom, so this is read before the harness and the sheet
    /// are set up, and Dispose can put back what was there.
    /// </summary>
    private readonly IShareSDK _previous = Platform.ShareSDK;
    private readonly ServicesHarness _h = new();
    /// <summary>
    /// Kind records which handler was called, so a result sent to the wrong one is noticed.
    /// </summary>
    private readonly List<(string Kind, int ReqID, ResponseState State, PlatformType Platform, IDictionary<string, object?> Result)> _results = new();
    private SocialSheet _sheet = null!;

    public SocialSheetTests() => Install(new ShareServiceSettings());

    public void Dispose()
    {
        _h.Dispose();
        Platform.ShareSDK = _previous;
    }

    /// <summary>
    /// The handlers belong to one sheet, so they are set anew on each install; the closing frame
    /// lets the new sheet settle before it is used.
    /// </summary>
    private void Install(ShareServiceSettings settings)
    {
        _sheet = SocialSheet.Install(_h.Scene, settings);
        _sheet.ShareHandler = (id, state, platform, result) => _results.Add(("share", id, state, platform, result));
        _sheet.AuthHandler = (id, state, platform, result) => _results.Add(("auth", id, state, platform, result));
        _sheet.ShowUserHandler = (id, state, platform, result) => _results.Add(("user", id, state, platform, result));
        _h.Frame();
    }

    /// <summary>
    /// A new object on each access, so no test sees changes another request made to it.
    /// </summary>
    private static SocialShareContent Listing => new()
    {
        Text = "2 rooms", ImageUrl = "https://img.example/a.png", Title = "Garden flat", Url = "https://listing.example/a", ShareType = ContentType.Webpage,
    };

    private bool IsDrawn(Graphic graphic) => _h.IsDrawn(graphic);

    [Fact]
    public void A_share_shows_the_platform_and_what_would_be_shared()
    {
        _sheet.ShareContent(PlatformType.WeChat, Listing);
        _h.Frame();

        Assert.Equal(["Share to WeChat", "Title: Garden flat", "Text: 2 rooms", "Image: https://img.example/a.png", "Link: https://listing.example/a"], _sheet.Showing);
        Assert.True(IsDrawn(_sheet.ConfirmButton.GetComponent<Image>()!));
        Assert.Empty(_results);
    }

    [Fact]
    public void The_back_key_cancels_the_request_on_the_sheet_before_it_reaches_the_page()
    {
        _sheet.ShareContent(PlatformType.WeChat, Listing);
        _h.Frame();
        var pageHeard = 0;
        var router = new InputRouter();
        // The delegate counts the presses that get through to the page and returns true for each,
        // as its count is above 0 by then.
        router.Add(new SceneTarget(() => ++pageHeard > 0));

        router.PressBack();
        _h.Frame();

        Assert.False(_sheet.IsShowing);
        Assert.Equal(0, pageHeard);
        // "is var r" matches whatever it is given and serves only to name the single result, so
        // the default branch is never taken.
        Assert.Equal(("share", ResponseState.Cancel, PlatformType.WeChat), Assert.Single(_results) is var r ? (r.Kind, r.State, r.Platform) : default);
        // With the sheet gone, a second press must reach the page; this also proves that the
        // router was able to deliver the first one there.
        router.PressBack();
        Assert.Equal(1, pageHeard);
    }

    /// <summary>
    /// Buttons are given by word because theory data is static and exists before any sheet does;
    /// the test turns the word into a button of its own sheet.
    /// </summary>
    public static TheoryData<string, ResponseState> Buttons => new()
    {
        { "confirm", ResponseState.Success }, { "cancel", ResponseState.Cancel }, { "fail", ResponseState.Fail },
    };

    [Fact]
    public async Task A_shared_image_from_the_web_shows_beside_the_lines_once_it_has_arrived()
    {
        await using var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions());
        var image = backEnd.FileHost + DemoMedia.ImagePath(DemoMedia.UnitIds[0]);
        // Loaded from the same address without the sheet, so the final size check compares the
        // sheet's picture with what the server really sends.
        var expected = new Texture2D(1, 1);
        Assert.True(expected.LoadImage(await new HttpClient().GetByteArrayAsync(image)));

        _sheet.ShareContent(PlatformType.WeChat, new SocialShareContent { Title = "t", ImageUrl = image, ShareType = ContentType.Webpage });
        // Inactive children are included because the picture is hidden until its data arrives; it
        // must already hold a sprite when the call returns.
        var picture = _sheet.SceneObject.GetComponentsInChildren<Image>(includeInactive: true).Single(i => i.Sprite is not null);
        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Frames have to go on for the finished download to be shown, and the short delay gives it
        // time to run. The deadline turns a lost image into a failure instead of an endless loop.
        while (!IsDrawn(picture))
        {
            Assert.True(DateTime.UtcNow < deadline, "the image did not arrive");
            _h.Frame();
            await Task.Delay(5);
        }

        Assert.Equal((expected.Width, expected.Height), (picture.Sprite!.Texture.Width, picture.Sprite.Texture.Height));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_image_that_is_not_on_the_web_is_not_fetched(bool asFileUrl)
    {
        var file = Path.Combine(_h.DataFolder, "local.png");
        // A valid PNG that really exists, so only the form of its address can keep it off the
        // sheet.
        File.WriteAllBytes(file, new Texture2D(8, 8).EncodeToPng());
        var address = asFileUrl ? new Uri(file).AbsoluteUri : file;

        _sheet.ShareContent(PlatformType.WeChat, new SocialShareContent { Title = "t", ImageUrl = address, ShareType = ContentType.Webpage });
        _h.RunSeconds(1);

        // The address still appears as text, so the user sees what was passed on even though no
        // picture is loaded.
        Assert.Contains("Image: " + address, _sheet.Showing!);
        Assert.DoesNotContain(_sheet.SceneObject.GetComponentsInChildren<Image>(), i => i.Sprite is not null && IsDrawn(i));
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_button_gives_its_result_once_and_closes_the_sheet(string button, ResponseState state)
    {
        var id = _sheet.ShareContent(PlatformType.WeChatMoments, Listing);
        _h.Frame();

        _h.Click(button switch { "confirm" => _sheet.ConfirmButton, "cancel" => _sheet.CancelButton, _ => _sheet.FailButton });
        _h.Frame();

        var result = Assert.Single(_results);
        // The id must be the one the call returned, as that is how a caller matches an outcome to
        // its request.
        Assert.Equal(("share", id, state, PlatformType.WeChatMoments), (result.Kind, result.ReqID, result.State, result.Platform));
        if (state == ResponseState.Fail) Assert.Equal("the user made the request fail", result.Result["msg"]);
        Assert.Null(_sheet.Showing);
        Assert.DoesNotContain(_sheet.SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true), IsDrawn);
    }

    [Fact]
    public void A_result_arrives_after_the_call_that_asked_for_it_returned()
    {
        // WhatsApp counts as not installed by default, so the failure is certain at once and would
        // show up early if it were reported inside the call.
        _sheet.ShareContent(PlatformType.WhatsApp, Listing);

        Assert.Empty(_results);
        _h.Frame();
        Assert.Equal("WhatsApp is not installed", Assert.Single(_results).Result["msg"]);
    }

    /// <summary>
    /// Null leaves the key out, and WhatsApp alone is missing. A given list replaces that default,
    /// so "wechat, Facebook" makes WhatsApp installed; names match whatever their case, and an
    /// empty value means that no app is missing.
    /// </summary>
    [Theory]
    [InlineData(null, PlatformType.WhatsApp, false)]
    [InlineData(null, PlatformType.WeChat, true)]
    [InlineData("wechat, Facebook", PlatformType.WeChat, false)]
    [InlineData("wechat, Facebook", PlatformType.WhatsApp, true)]
    [InlineData("", PlatformType.WhatsApp, true)]
    public void The_settings_say_which_apps_are_not_installed_whatsapp_by_default(string? notInstalled, PlatformType platform, bool installed)
    {
        var settings = Settings(notInstalled is null ? [] : [("NotInstalled", notInstalled)]);
        Install(settings);

        Assert.Equal(installed, _sheet.IsClientValid(platform));
        _sheet.ShareContent(platform, Listing);
        _h.Frame();
        Assert.Equal(installed, _sheet.Showing is not null);
        // An installed app gives no result yet, because its sheet is still waiting for a click.
        Assert.Equal(installed ? [] : [ResponseState.Fail], _results.Select(r => r.State));
    }

    [Fact]
    public void A_facebook_sign_in_shows_the_demo_account_and_hands_over_its_profile_with_the_name_escaped()
    {
        var id = _sheet.GetUserInfo(PlatformType.Facebook);
        _h.Frame();

        Assert.Equal(["Sign in with Facebook", "Name: Ana Müller", "ID: fb-1000001", "E-mail: ana.mueller@example.com"], _sheet.Showing);
        var picture = _sheet.SceneObject.GetComponentsInChildren<Image>().Single(i => i.Sprite is not null);
        Assert.True(IsDrawn(picture));
        Assert.Equal(64, picture.Sprite!.Texture.Width);

        _h.Click(_sheet.ConfirmButton);
        _h.Frame();

        var result = Assert.Single(_results);
        Assert.Equal(("user", id, ResponseState.Success), (result.Kind, result.ReqID, result.State));
        Assert.Equal(@"Ana M\u00fcller", result.Result["name"]);
        Assert.Equal(("ana.mueller@example.com", "fb-1000001"), (result.Result["email"], result.Result["id"]));
        Assert.Matches("^[0-9a-f]{32}$", (string)result.Result["token"]!);
    }

    [Fact]
    public void A_google_authorization_hands_over_a_fresh_token_for_the_account()
    {
        _sheet.Authorize(PlatformType.Google);
        _h.Frame();
        _h.Click(_sheet.ConfirmButton);
        _h.Frame();
        _sheet.Authorize(PlatformType.Google);
        _h.Frame();
        _h.Click(_sheet.ConfirmButton);
        _h.Frame();

        Assert.Equal(["auth", "auth"], _results.Select(r => r.Kind));
        Assert.All(_results, r => Assert.Equal("g-2000002", r.Result["userID"]));
        // Two sign-ins give the same user but different tokens, so a token belongs to one request
        // and not to the account.
        Assert.NotEqual(_results[0].Result["token"], _results[1].Result["token"]);
        // The token is handed to the caller only and must not turn up in the log.
        Assert.DoesNotContain(_h.Log, l => l.Contains((string)_results[0].Result["token"]!));
    }

    [Fact]
    public void A_configured_account_replaces_the_demo_one_with_its_picture_file()
    {
        var picture = Path.Combine(_h.DataFolder, "me.png");
        File.WriteAllBytes(picture, new Texture2D(20, 10).EncodeToPng());
        // No e-mail is configured, so its line is left out of the sheet. The picture is 20 px
        // wide, which tells this file from other pictures by its width.
        Install(Settings([("Accounts:google:Name", "Cleo"), ("Accounts:google:Id", "g-9"), ("Accounts:google:Picture", picture)]));

        _sheet.Authorize(PlatformType.Google);
        _h.Frame();

        Assert.Equal(["Sign in with Google", "Name: Cleo", "ID: g-9"], _sheet.Showing);
        Assert.Equal(20, _sheet.SceneObject.GetComponentsInChildren<Image>().Single(i => i.Sprite is not null).Sprite!.Texture.Width);
    }

    [Fact]
    public void A_new_request_cancels_the_one_still_on_the_sheet()
    {
        var first = _sheet.ShareContent(PlatformType.Facebook, Listing);
        var second = _sheet.GetUserInfo(PlatformType.Facebook);
        _h.Frame();

        // Only the replaced request has a result; the second one is still on the sheet, waiting
        // for its answer.
        Assert.Equal([("share", first, ResponseState.Cancel)], _results.Select(r => (r.Kind, r.ReqID, r.State)));
        Assert.Equal("Sign in with Facebook", _sheet.Showing![0]);
        Assert.NotEqual(first, second);
    }

    [Theory]
    [InlineData("share")]
    [InlineData("sign-in")]
    public void Without_an_app_key_every_request_fails_as_unregistered(string kind)
    {
        // A blank key counts as none. Reading the settings still succeeds, and the failure comes
        // with each request, without a sheet being shown.
        Install(Settings([("AppKey", " ")]));

        if (kind == "share") _sheet.ShareContent(PlatformType.WeChat, Listing);
        else _sheet.GetUserInfo(PlatformType.Facebook);
        _h.Frame();

        Assert.Null(_sheet.Showing);
        Assert.Contains("not registered", (string)Assert.Single(_results).Result["msg"]!);
    }

    /// <summary>
    /// These errors arise while the settings are read, before any sheet is installed, and begin
    /// with the full key so that the entry can be found.
    /// </summary>
    [Theory]
    [InlineData("NotInstalled", "WeChat, Twitter", "Share:NotInstalled: \"Twitter\" is not one of")]
    [InlineData("Accounts:myspace:Name", "x", "Share:Accounts: \"myspace\" is not one of")]
    [InlineData("Accounts:facebook:Name", "Ana", "Share:Accounts:facebook:Id is missing")]
    public void Settings_that_name_no_platform_or_lack_an_accounts_id_are_refused(string key, string value, string problem)
    {
        var error = Assert.Throws<SettingsError>(() => Settings([(key, value)]));
        Assert.StartsWith(problem, error.Message);
    }

    [Fact]
    public void The_demo_accounts_are_the_dev_back_ends()
    {
        var settings = new ShareServiceSettings();
        // Same compares references: the settings must hold the dev server's own account objects,
        // so that both sides agree on ids and names without a second copy to maintain.
        Assert.Same(DemoAccounts.ByPlatform["facebook"], settings.Accounts[PlatformType.Facebook]);
        Assert.Same(DemoAccounts.ByPlatform["google"], settings.Accounts[PlatformType.Google]);
    }

    /// <summary>
    /// Keys are given without "Share:"; the prefix is added and the section then selected, so
    /// reading takes the path a real configuration would. An empty list gives the defaults.
    /// </summary>
    private static ShareServiceSettings Settings(IEnumerable<(string Key, string Value)> values) =>
        ShareServiceSettings.From(new ConfigurationBuilder()
            .AddInMemoryCollection(values.Select(v => new KeyValuePair<string, string?>("Share:" + v.Key, v.Value)))
            .Build().GetSection("Share"));
}
