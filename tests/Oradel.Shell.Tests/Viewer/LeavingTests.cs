/*
 * Drives the viewer in a headless scene and checks that leaving it ends on the web page panel,
 * whatever state it was left in. A test starts a ViewerScene, opens a unit, brings the viewer into
 * the state in question, leaves by the close button, the back key or the tour's close request, and
 * then reads the panel stack, the scene objects and the log. Waits are made on log lines or on the
 * status notice, because loading spreads over many frames. The panel manager, the view flags and
 * the stall limit are static, so the tests share them and must put back what they change.
 */
using Oradel.DevServer.Units;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer;

/// <summary>The close button and the back key leave the viewer from every view and every failure, and leave it clean.</summary>
[Collection("Shell statics")]
public sealed class LeavingTests
{
    /// <summary>
    /// The tests look at whether the tour is visible, not at what its page holds, so nothing has to
    /// answer here.
    /// </summary>
    private const string Tour = "http://127.0.0.1:9/tour.html";

    /// <summary>
    /// Label for the failure message, path of the button that enters the view (null to leave during
    /// loading), and whether the back key is used. Five states by two ways out give ten cases.
    /// </summary>
    public static TheoryData<string, string?, bool> Views => new()
    {
        { "3D", "MenuPanel/3D/3DBtn", false }, { "3D", "MenuPanel/3D/3DBtn", true },
        { "top view", "MenuPanel/2D/imgBtn", false }, { "top view", "MenuPanel/2D/imgBtn", true },
        { "walk-through", "MenuPanel/VR/VRBtn", false }, { "walk-through", "MenuPanel/VR/VRBtn", true },
        { "tour", "MenuPanel/IVT/IVTBtn", false }, { "tour", "MenuPanel/IVT/IVTBtn", true },
        { "still loading", null, false }, { "still loading", null, true },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public async Task Leaving_from_a_view_returns_to_the_page_with_an_empty_shown_model_parent(string view, string? button, bool backKey)
    {
        await using var v = await ViewerScene.StartAsync();
        // Without a button the unit is opened and not waited for, so the exit cuts into the
        // running load. The other rows wait for the model before they click into a view.
        var panel = button is null ? v.Open("A-101", Tour) : v.OpenLoaded("A-101", Tour);
        if (button is not null) v.Click(button);
        v.Frames(1);

        // While the tour is visible, going back arrives as the tour's own close request. It must
        // answer false, and the viewer must have been left all the same.
        if (!backKey) v.Click("MenuPanel/cancel/cancelBtn");
        else if (v.Tour.Visible) Assert.False(v.Tour.AsksToClose());
        else v.PressBack();
        v.Frames(1);

        Assert.Equal(UIPanelType.UIWebViewPanel, v.TopPanel);
        // One open panel means the viewer was taken off the stack and not merely covered by the
        // page.
        Assert.Single(UIManager.Instance.OpenPanels);
        Assert.False(panel.SceneObject.ActiveSelf, view);
        Assert.Equal(0, v.ModelParent.Transform.ChildCount);
        // The parent outlives the visit and must stay active, since the next unit is placed under
        // it.
        Assert.True(v.ModelParent.ActiveSelf);
        Assert.False(v.Tour.Visible);
        Assert.False(panel.JoystickObj.ActiveSelf || panel.m_tips.SceneObject.ActiveSelf || panel.Btn_img.ActiveSelf || panel.Btn_VR.ActiveSelf);
        // These flags are static and outlive the panel; one left set would carry over into the
        // next visit.
        Assert.False(UI3DPanoViewPanel.is2DImage || UI3DPanoViewPanel.isEnterVR);
        Assert.Equal(ScreenOrientation.Portrait, Platform.Device.Orientation);
        // Nothing of the viewer runs on: a download cut short leaves no model behind.
        v.H.RunFrames(30);
        Assert.Equal(0, v.ModelParent.Transform.ChildCount);
    }

    [Fact]
    public async Task A_close_request_of_the_tour_shown_twice_leaves_the_viewer_once()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101", Tour);
        v.Click("MenuPanel/IVT/IVTBtn");
        v.Click("MenuPanel/3D/3DBtn");
        v.Click("MenuPanel/IVT/IVTBtn");
        // By now the tour has been shown twice, with the 3D view in between. A close handler added
        // at each showing would run twice on one request, so the count is taken here and must grow
        // by exactly one.
        var pageEntries = v.H.Count("OnShouldClose");

        Assert.False(v.Tour.AsksToClose());

        Assert.Equal(pageEntries + 1, v.H.Count("OnShouldClose"));
        Assert.Equal(UIPanelType.UIWebViewPanel, v.TopPanel);
    }

    [Fact]
    public async Task A_unit_without_a_model_shows_its_tip_and_can_be_left()
    {
        await using var v = await ViewerScene.StartAsync();
        var panel = v.Open("");
        // The click has to come after the empty reply, or it would test a viewer that is still
        // waiting.
        v.H.RunUntil(() => v.H.Count("datas count:") == 1, "the empty model info");

        v.Click("MenuPanel/3D/3DBtn");
        Assert.Equal(UI3DPanoViewPanel.NoModelTip, panel.m_tips.Content);
        v.PressBack();

        Assert.Equal(UIPanelType.UIWebViewPanel, v.TopPanel);
    }

    [Fact]
    public async Task A_failed_download_hides_the_overlay_says_so_and_can_be_left()
    {
        await using var v = await ViewerScene.StartAsync();
        var panel = v.Open(DemoUnits.BrokenId);
        var status = panel.GetComponent<ViewerStatus>()!;
        v.H.RunUntil(() => status.Notice is not null, "the download's failure notice");

        Assert.Equal(ViewerStatus.DownloadFailed + "\n" + status.RetryHint, status.Notice);
        Assert.False(panel.m_loading.ActiveSelf);
        // The version file is what later marks a package as cached, so a failed download must not
        // leave one behind.
        Assert.False(File.Exists(Path.Combine(v.CacheFolder(DemoUnits.BrokenId), "version.txt")));
        v.Click("MenuPanel/cancel/cancelBtn");

        Assert.Equal(UIPanelType.UIWebViewPanel, v.TopPanel);
    }

    [Fact]
    public async Task A_dripping_model_download_fails_at_the_stall_limit_says_so_and_can_be_left()
    {
        // The limit is static: it is lowered before anything starts and put back in the finally
        // block, or later tests would run with one second.
        var saved = WebRequest.StallSeconds;
        WebRequest.StallSeconds = 1;
        try
        {
            await using var drip = await Oradel.Shell.Tests.Net.StubServer.StartAsync();
            await using var v = await ViewerScene.StartAsync();
            var panel = v.Open("");
            v.H.RunUntil(() => v.H.Count("datas count:") == 1, "the empty model info");

            var status = panel.GetComponent<ViewerStatus>()!;
            // The entry had no unit, so this direct call is the download whose failure the notice
            // reports.
            panel.downFile(drip.BaseUrl + "/drip/model", "D-1", true);
            v.H.RunUntil(() => status.Notice is not null, "the download's failure notice");

            Assert.Equal(ViewerStatus.DownloadFailed + "\n" + status.RetryHint, status.Notice);
            Assert.False(panel.m_loading.ActiveSelf);
            // The notice reads the same for other download failures; the log line proves that the
            // stall limit ended this one, with the 1 s set above.
            Assert.Contains("the transfer stalled: less than 1024 bytes in 1 s", v.H.Log);
            v.Click("MenuPanel/cancel/cancelBtn");
            Assert.Equal(UIPanelType.UIWebViewPanel, v.TopPanel);
        }
        finally { WebRequest.StallSeconds = saved; }
    }

    [Fact]
    public async Task A_bad_reply_leaves_the_viewer_usable_and_it_can_be_left()
    {
        await using var v = await ViewerScene.StartAsync();
        var panel = v.Open("");
        // The text breaks off after the version key, so it is not valid JSON. It is handed
        // straight to the reply handler, without a request.
        panel.OnModelInfo("{\"code\":\"0\",\"datas\":{\"version\":", "A-101");
        v.Frames(1);

        v.Click("MenuPanel/cancel/cancelBtn");

        Assert.Equal(UIPanelType.UIWebViewPanel, v.TopPanel);
    }

    [Fact]
    public async Task Entering_again_starts_empty_and_loads_the_unit_from_the_cache()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        // The objects are collected before leaving, because afterwards the parent has no children
        // through which to reach them.
        var first = v.ModelParent.Transform.Children.Select(c => c.SceneObject).ToList();
        v.Click("MenuPanel/cancel/cancelBtn");
        v.Frames(1);
        Assert.All(first, o => Assert.True(o.IsDestroyed));

        // The log keeps growing over both visits, and the first one did download over http.
        // Skipping the entries up to here leaves those of the second visit.
        var logBefore = v.H.Log.Count;
        v.Reenter("A-101");

        var log = v.H.Log.Skip(logBefore).ToList();
        Assert.Contains("== modelVersion = 2 localVersion=2\n", log);
        Assert.Contains("DownloadModel Url ->file://" + ConfigerInfo.filePath + "/A-101/garden-flat.glb", log);
        Assert.DoesNotContain(log, l => l.StartsWith("DownloadModel Url ->http", StringComparison.Ordinal));
        // Three children and not six: the second visit did not add to leftovers of the first.
        Assert.Equal(["chumo", "topview", "yz"], v.ModelParent.Transform.Children.Select(c => c.Name));
    }
}
