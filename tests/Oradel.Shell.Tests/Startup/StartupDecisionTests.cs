/*
 * Checks which panel and which web bundle the app chooses at start-up. A typical test starts a
 * StartupHarness whose back end gives a chosen version reply, may write a downloaded bundle, calls
 * Launch to reset the static state of OradelManager and wake the scene, and then runs frames until
 * the choice shows. Back-end options, files and device settings therefore have to be in place
 * before Launch. Results are read from the top panel, the static fields and the harness's log.
 * That state is process-wide, so the class belongs to the collection whose tests run one at a
 * time.
 */
using Oradel.DevServer;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Startup;

[Collection("Shell statics")]
public class StartupDecisionTests
{
    /// <summary>
    /// The version given to the build as its built-in bundle; the server and downloaded versions in
    /// the cases are chosen around it.
    /// </summary>
    private const int BuiltIn = 3;

    /// <summary>
    /// The server version is compared for equality, first with the built-in 3 and then with the
    /// download. That is why server 3 wins over a downloaded 9, and why server 8 leads to the
    /// update panel even when 7 is on disk.
    /// </summary>
    public static TheoryData<string, string, string?, UIPanelType, bool> VersionCases => new()
    {
        // case, server version, downloaded version, first panel, built-in bundle used
        { "server equals built-in", "3", null, UIPanelType.UIWebViewPanel, true },
        { "server equals built-in over a newer download", "3", "9", UIPanelType.UIWebViewPanel, true },
        { "server equals downloaded", "7", "7", UIPanelType.UIWebViewPanel, false },
        { "server differs from both", "8", "7", UIPanelType.UIUpdatePanel, false },
        { "server differs, nothing downloaded", "8", null, UIPanelType.UIUpdatePanel, false },
    };

    [Theory]
    [MemberData(nameof(VersionCases))]
    public async Task The_server_version_chooses_the_first_panel(string _, string server, string? downloaded, UIPanelType expected, bool builtIn)
    {
        await using var h = await StartupHarness.StartAsync(new DevBackEndOptions { BundleVersion = server });
        if (downloaded is not null) h.WriteDownloadedVersion(downloaded);
        h.Launch(new BuildSettings { isTestServer = true, currentRescoureVersion = BuiltIn });
        h.RunUntil(() => h.TopPanel is not null, "the first panel");
        Assert.Equal(expected, h.TopPanel);
        // Launch sets this flag to false, so false means that start-up did not switch to the
        // built-in bundle.
        Assert.Equal(builtIn, OradelManager.isloadLocalJS);
        Assert.Equal(server, OradelManager.resourceVer);
        // The version and archive address are taken from the reply in all cases, even when the
        // built-in bundle is used and nothing needs downloading.
        Assert.EndsWith("/upload/web/web-" + server + ".upk", OradelManager.resourceUrl);
        Assert.Contains(h.Log, l => l.StartsWith("sendserverUrl:") && l.Contains("queryAppVersion?type=2&appName=murvane"));
    }

    /// <summary>
    /// Without a server version the newer local bundle wins: a downloaded 9 beats the built-in 3, a
    /// downloaded 2 loses to it, and no download leaves the built-in one. An empty object, an empty
    /// array and null in "datas" all count as an empty reply.
    /// </summary>
    public static TheoryData<string, string?, bool> FallbackCases => new()
    {
        // reply text, downloaded version, built-in bundle used
        { "error", null, true },
        { "error", "9", false },
        { "", "2", true },
        { """{"code":"0","datas":{}}""", null, true },
        { """{"code":"0","datas":[]}""", "9", false },
        { """{"code":"0","datas":null}""", null, true },
    };

    [Theory]
    [MemberData(nameof(FallbackCases))]
    public async Task A_failed_or_empty_reply_opens_the_web_view_once_on_the_local_choice(string reply, string? downloaded, bool builtIn)
    {
        await using var h = await StartupHarness.StartAsync(new DevBackEndOptions { VersionReplyText = reply });
        if (downloaded is not null) h.WriteDownloadedVersion(downloaded);
        h.Launch(new BuildSettings { isTestServer = true, currentRescoureVersion = BuiltIn });
        h.RunUntil(() => h.Count("msg:") == 1, "the version reply");
        // The extra frames give a second opening time to happen; the single "localversion:" line
        // then shows that the local choice ran just once.
        h.RunFrames(10);
        Assert.Equal(UIPanelType.UIWebViewPanel, h.TopPanel);
        Assert.Equal(1, h.Count("localversion:"));
        Assert.Equal(builtIn, OradelManager.isloadLocalJS);
    }

    /// <summary>
    /// The code must be the JSON string "0", so the number 0 is refused as well as "1" and a
    /// missing code. A versionNo that is an array is read as empty text, which is why the reason
    /// quotes an empty value.
    /// </summary>
    [Theory]
    [InlineData("""{"code":0,"datas":{"url":"x","versionNo":"8"}}""", "\"code\" is not \"0\"")]
    [InlineData("""{"code":"1","datas":{"url":"x","versionNo":"8"}}""", "\"code\" is not \"0\"")]
    [InlineData("""{"datas":{"url":"x","versionNo":"8"}}""", "\"code\" is not \"0\"")]
    [InlineData("""{"code":"0"}""", "no \"datas\"")]
    [InlineData("""{"code":"0","datas":7}""", "\"datas\" is not an object")]
    [InlineData("""{"code":"0","datas":{"url":"x","versionNo":"8a"}}""", "versionNo \"8a\" is not a whole number")]
    [InlineData("""{"code":"0","datas":{"url":{},"versionNo":[]}}""", "versionNo \"\" is not a whole number")]
    [InlineData("<html>502 Bad Gateway</html>", "not a JSON object")]
    [InlineData("[1,2]", "not a JSON object")]
    [InlineData("{\"code\":\"0\",", "not a JSON object")]
    public async Task A_reply_that_names_no_version_opens_the_local_bundle_and_says_why(string reply, string why)
    {
        await using var h = await StartupHarness.StartAsync(new DevBackEndOptions { VersionReplyText = reply });
        h.WriteDownloadedVersion("9");
        h.Launch(new BuildSettings { isTestServer = true, currentRescoureVersion = BuiltIn });
        h.RunUntil(() => h.Count("msg:") == 1, "the version reply");
        h.RunFrames(10);
        Assert.Equal(UIPanelType.UIWebViewPanel, h.TopPanel);
        // The downloaded 9 is newer than the built-in 3, so falling back to the local choice means
        // the downloaded bundle.
        Assert.False(OradelManager.isloadLocalJS);
        Assert.Single(h.Log, l => l.StartsWith("version reply not usable (" + why, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_version_reply_led_by_a_byte_order_mark_is_read_like_any_other()
    {
        await using var h = await StartupHarness.StartAsync(new DevBackEndOptions
        {
            VersionReplyText = "\uFEFF" + """{"code":"0","datas":{"url":"http://x/upload/web/web-8.upk","versionNo":"8"}}""",
        });
        h.Launch(new BuildSettings { isTestServer = true, currentRescoureVersion = BuiltIn });
        h.RunUntil(() => h.TopPanel is not null, "the first panel");
        Assert.Equal(UIPanelType.UIUpdatePanel, h.TopPanel);
        Assert.Equal("8", OradelManager.resourceVer);
    }

    /// <summary>
    /// The download must be strictly newer than the built-in 3: an equal version still uses the
    /// built-in bundle, and 4 is the first to replace it.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("2", true)]
    [InlineData("3", true)]
    [InlineData("4", false)]
    public async Task Offline_the_version_file_alone_chooses_the_bundle(string? downloaded, bool builtIn)
    {
        await using var h = await StartupHarness.StartAsync(new DevBackEndOptions());
        // Has to be set before Launch, because start-up checks the network to decide whether to
        // ask the server at all.
        h.Device.InternetReachability = NetworkReachability.NotReachable;
        if (downloaded is not null) h.WriteDownloadedVersion(downloaded);
        h.Launch(new BuildSettings { isTestServer = true, currentRescoureVersion = BuiltIn });
        h.RunFrames(3);
        Assert.Equal(UIPanelType.UIWebViewPanel, h.TopPanel);
        Assert.Equal(builtIn, OradelManager.isloadLocalJS);
        Assert.DoesNotContain(h.Log, l => l.Contains("queryAppVersion"));
    }

    /// <summary>
    /// The query is skipped only when an edition flag and isLoadWebURL are set together. The second
    /// and third rows set one of the two and still send it.
    /// </summary>
    public static TheoryData<string, BuildSettings, bool, string> EditionCases => new()
    {
        // case, build, version request sent, app name
        { "edition with its own address", new BuildSettings { isZentikApp = true, isLoadWebURL = true }, false, "zentik" },
        { "edition on local pages", new BuildSettings { isZentikApp = true }, true, "zentik" },
        { "base edition with its address", new BuildSettings { isLoadWebURL = true }, true, "murvane" },
        { "Murvane-C", new BuildSettings { isMurvaneC = true }, true, "murvanec" },
        { "Castrel", new BuildSettings { isCastrel = true }, true, "castrel" },
    };

    [Theory]
    [MemberData(nameof(EditionCases))]
    public async Task Editions_with_their_own_address_skip_the_version_query(string _, BuildSettings build, bool queried, string appName)
    {
        // The server offers the built-in version, so the editions that do query also end in the
        // web view and the log is what tells the cases apart.
        await using var h = await StartupHarness.StartAsync(new DevBackEndOptions { BundleVersion = "3" });
        var controller = h.Launch(build with { isTestServer = true, currentRescoureVersion = BuiltIn });
        Assert.Equal(appName, controller.getAppName());
        h.RunUntil(() => h.TopPanel is not null, "the first panel");
        Assert.Equal(UIPanelType.UIWebViewPanel, h.TopPanel);
        Assert.Equal(queried, h.Log.Any(l => l.Contains("queryAppVersion?type=2&appName=" + appName)));
        if (!queried) Assert.False(OradelManager.isloadLocalJS);
    }

    [Fact]
    public async Task The_developer_start_opens_the_unit_viewer_without_a_query_or_tablet_check()
    {
        await using var h = await StartupHarness.StartAsync(new DevBackEndOptions());
        h.Launch(new BuildSettings { isTestServer = true, isOpenModelViewPanel = true });
        h.RunFrames(3);
        Assert.Equal(UIPanelType.UI3DPanoViewPanel, h.TopPanel);
        // The developer start shows in what is absent from the log: neither the version request
        // nor the device line of the tablet check may appear.
        Assert.DoesNotContain(h.Log, l => l.Contains("queryAppVersion"));
        Assert.DoesNotContain(h.Log, l => l.StartsWith("deviceModel:"));
    }

    /// <summary>
    /// Width and height stay at 720 by 1280, so only the dots per inch move the result across the
    /// limit, which lies between 4.6 and 7.3 inches. The last row repeats the density that makes a
    /// tablet in the second, yet must stay a phone.
    /// </summary>
    [Theory]
    [InlineData(false, 320f, false)]   // a phone: 1469 px / 320 dpi = 4.6 in
    [InlineData(false, 200f, true)]    // the same pixels at 200 dpi measure 7.3 in
    [InlineData(false, 0f, true)]      // no dots per inch: an infinite diagonal
    [InlineData(true, 200f, false)]    // Murvane-C never runs the check
    public async Task The_tablet_check_measures_the_diagonal_in_inches(bool murvaneC, float dpi, bool tablet)
    {
        await using var h = await StartupHarness.StartAsync(new DevBackEndOptions { BundleVersion = "3" });
        h.Device.ScreenWidth = 720;
        h.Device.ScreenHeight = 1280;
        h.Device.Dpi = dpi;
        h.Launch(new BuildSettings { isTestServer = true, currentRescoureVersion = BuiltIn, isMurvaneC = murvaneC });
        h.RunUntil(() => h.TopPanel is not null, "the first panel");
        Assert.Equal(tablet, OradelManager.isIPAD);
        Assert.Equal(tablet ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait, h.Device.Orientation);
        // The labels are Chinese for "Android tablet" and "Android phone". The check logs one of
        // them once, and Murvane-C logs none.
        Assert.Equal(murvaneC ? 0 : 1, h.Count(tablet ? "安卓平板" : "安卓手机"));
    }

    [Fact]
    public async Task Start_up_keeps_the_screen_awake_and_a_finished_update_opens_the_web_view_next_frame()
    {
        await using var h = await StartupHarness.StartAsync(new DevBackEndOptions { BundleVersion = "8" });
        h.Launch(new BuildSettings { isTestServer = true, currentRescoureVersion = BuiltIn });
        h.RunFrames(1);
        Assert.Equal(IDevice.NeverSleep, h.Device.SleepTimeout);
        h.RunUntil(() => h.TopPanel is not null, "the first panel");
        Assert.Equal(UIPanelType.UIUpdatePanel, h.TopPanel);
        // Stands in for the end of an update. The next frame must clear the flag, so that it acts
        // once, and swap the panels, leaving the web view as the only one open.
        OradelManager.isUpdateResourceFinish = true;
        h.RunFrames(1);
        Assert.False(OradelManager.isUpdateResourceFinish);
        Assert.Equal(UIPanelType.UIWebViewPanel, h.TopPanel);
        Assert.Single(UIManager.Instance.OpenPanels);
    }

    [Fact]
    public async Task The_excluded_areas_are_downloaded_into_the_list_line_by_line()
    {
        await using var h = await StartupHarness.StartAsync(new DevBackEndOptions());
        var list = Path.Combine(h.BackEnd.DataFolder, "upload/korvath/Murvane/murvane_Latitude_longitude.txt");
        // Written into the back end's own folder before Launch, so that the first request already
        // finds it.
        File.WriteAllText(list, "22.1 22.6 113.8 114.4\n30.5 31.0 121.2 121.9\n");
        h.Launch(new BuildSettings { isTestServer = true, isOpenModelViewPanel = true });
        h.RunUntil(() => OradelManager.latlangList.Count > 0, "the excluded areas");
        // The text ends in a line break, so splitting it yields a third, empty entry. The log's
        // count of 3 includes that entry, and code that reads the list has to expect it.
        Assert.Equal(new[] { "22.1 22.6 113.8 114.4", "30.5 31.0 121.2 121.9", "" }, OradelManager.latlangList);
        Assert.Contains("getlatlang:3", h.Log);
    }
}
