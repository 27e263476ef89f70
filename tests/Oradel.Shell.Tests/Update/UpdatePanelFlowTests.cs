/*
 * Runs the update panel inside the whole app against a local back end, from the version reply to
 * the opened web view. UpdateScene packs and serves the bundle, launches the app and presses
 * buttons; the tests step frames until a condition holds, then compare panel texts, log lines and
 * files on disk. An UnpackGate holds the unpack worker where a test must act in the middle of it.
 * The address tests bypass the version reply: they set the static resource fields and push the
 * panel themselves, in that order, as opening the panel starts the run.
 */
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Oradel.DevServer;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Update;

[Collection("Shell statics")]
public sealed class UpdatePanelFlowTests
{
    /// <summary>
    /// Counts how often its object is enabled, which reveals a panel being opened again when the
    /// top panel's type stays the same.
    /// </summary>
    private sealed class EnableProbe : Component
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    [Fact]
    public async Task An_update_shows_download_then_unpack_progress_and_opens_the_new_bundle_once_it_is_installed()
    {
        await using var s = await UpdateScene.StartAsync("8", extraFiles: 300);
        s.InstallEarlier("7");
        s.LaunchToUpdatePanel();
        var shown = new List<(string Tips, string Label)>();
        var installedWhenFull = true;

        // The condition doubles as the recorder: each evaluation notes what the panel shows and,
        // at 100% of the unpack, whether the version text is already the new one.
        s.H.RunUntil(() =>
        {
            var (tips, label, _) = s.Shown;
            shown.Add((tips, label));
            if (tips == UIUpdatePanel.DecompressTips && label == "100%")
                installedWhenFull &= BundleFiles.VersionText(s.DataFolder) == "8\n";
            return s.H.TopPanel == UIPanelType.UIWebViewPanel;
        }, "the web view after the update");

        Assert.Equal(UIUpdatePanel.UpdateTips, shown[0].Tips);
        // Whole percentages from 0 to 100 without a leading zero: 7%, 42% and 100% match, 07% and
        // 101% do not.
        Assert.All(shown, x => Assert.Matches(new Regex(@"^(\d|[1-9]\d|100)%$"), x.Label));
        Assert.Contains((UIUpdatePanel.UpdateTips, "100%"), shown);
        var firstUnpack = shown.FindIndex(x => x.Tips == UIUpdatePanel.DecompressTips);
        // The unpack may begin and end between two samples, so its text need not have been seen.
        // Once seen, the download text must not come back.
        if (firstUnpack >= 0) Assert.DoesNotContain(shown.Skip(firstUnpack), x => x.Tips == UIUpdatePanel.UpdateTips);
        Assert.True(installedWhenFull, "the panel showed 100% of the unpack before the bundle was in place");
        s.AssertUpdated();
        Assert.False(OradelManager.isloadLocalJS);
        Assert.Equal(IWebView.PersistentDataUrl("StreamingAssets/index.html"), OradelManager.Init!.GetProjectURL());
        Assert.Contains("resourceName:web-8.upk", s.H.Log);
        Assert.Contains("resourceFilePath:" + s.SavedArchive, s.H.Log);
    }

    [Fact]
    public async Task Cancelling_during_the_download_opens_the_built_in_bundle_and_writes_no_archive()
    {
        await using var s = await UpdateScene.StartAsync();
        var panel = s.LaunchToUpdatePanel();

        s.Press("cancelBtn");

        Assert.Equal(UIPanelType.UIWebViewPanel, s.H.TopPanel);
        Assert.True(OradelManager.isloadLocalJS);
        Assert.False(panel.IsRunUnderWay);
        // Frames and real time both pass here, so a download still running in the background would
        // get the chance to write its archive and log its end.
        s.H.RunFrames(20);
        Thread.Sleep(200);
        s.H.RunFrames(5);
        Assert.False(File.Exists(s.SavedArchive));
        Assert.DoesNotContain("download is finish", s.H.Log);
        s.AssertUntouched(null);
        Assert.Equal(IWebView.StreamingAssetUrl("js/index.html"), OradelManager.Init!.GetProjectURL());
    }

    [Fact]
    public async Task Cancelling_during_the_unpack_lets_it_finish_and_the_controller_opens_a_fresh_web_view()
    {
        await using var s = await UpdateScene.StartAsync();
        s.InstallEarlier("7");
        // The gate entry's name is unique to this scene, so the gate holds this run's worker and
        // no other.
        using var gate = new UnpackGate(s.GateEntry);
        s.LaunchToUpdatePanel();
        s.H.RunUntil(() => gate.Reached, "the unpack to start");

        s.Press("cancelBtn");

        Assert.Equal(UIPanelType.UIWebViewPanel, s.H.TopPanel);
        Assert.True(OradelManager.isloadLocalJS);
        // The worker is still held at the gate, so the earlier bundle must be in place although
        // the unpack has begun.
        s.AssertUntouched("7");
        var probe = UIManager.Instance.GetPanel(UIPanelType.UIWebViewPanel)!.SceneObject.AddComponent<EnableProbe>();
        // Read after the probe is added, so that an enable caused by adding it is not taken for
        // the reopening.
        var enables = probe.Enables;
        gate.Release();
        s.H.RunUntil(() => probe.Enables > enables, "the controller to open the web view again");
        s.AssertUpdated();
        Assert.Equal(UIPanelType.UIWebViewPanel, s.H.TopPanel);
        Assert.False(OradelManager.isUpdateResourceFinish);
    }

    [Fact]
    public async Task A_second_start_while_a_run_is_under_way_is_ignored_in_the_download_and_in_the_unpack()
    {
        await using var s = await UpdateScene.StartAsync();
        using var gate = new UnpackGate(s.GateEntry);
        s.LaunchToUpdatePanel();

        // The panel started a run when it opened, so this press meets the download and the one
        // after the gate meets the unpack. Two ignored starts and a single download line show that
        // neither began a second run.
        s.Press("sureBtn");
        s.H.RunUntil(() => gate.Reached, "the unpack to start");
        s.Press("sureBtn");
        gate.Release();
        s.H.RunUntil(() => s.H.TopPanel == UIPanelType.UIWebViewPanel, "the web view after the update");

        Assert.Equal(2, s.H.Count("update under way; start ignored"));
        Assert.Equal(1, s.H.Count("DownloadFile Url ->"));
        Assert.Equal(1, s.H.Count("resourceFilePath:"));
        s.AssertUpdated();
    }

    public enum Break { ArchiveMissing, DigestDiffers, ArchiveCutShort, NoEntryPage, EntriesTotalZeroBytes }

    [Fact]
    public async Task A_failure_is_drawn_with_the_time_left_before_the_pages_open_from_its_first_frame()
    {
        await using var s = await UpdateScene.StartAsync(options: ReplyWithForeignDigest());
        s.InstallEarlier("7");
        var panel = s.LaunchToUpdatePanel();

        // Stops at the first frame that shows the failure and reads the note without running
        // another, so a note that came a frame late would fail.
        s.H.RunUntil(() => panel.m_tips.Content == UIUpdatePanel.FailedTips, "the failure on the panel");

        Assert.Contains("Opening the pages on this device in ", panel.m_note.Content);
    }

    [Theory]
    [InlineData(Break.ArchiveMissing)]
    [InlineData(Break.DigestDiffers)]
    [InlineData(Break.ArchiveCutShort)]
    [InlineData(Break.NoEntryPage)]
    [InlineData(Break.EntriesTotalZeroBytes)]
    public async Task A_failure_in_the_middle_keeps_the_last_bundle_and_confirm_retries(Break failure)
    {
        await using var s = await UpdateScene.StartAsync(options: failure == Break.DigestDiffers ? ReplyWithForeignDigest() : null);
        s.InstallEarlier("7");
        // Kept before the archive is damaged, so the same good bytes can be served again for the
        // retry.
        var good = await File.ReadAllBytesAsync(s.ServedArchive);
        switch (failure)
        {
            case Break.ArchiveMissing:
                File.Delete(s.ServedArchive);
                break;
            case Break.DigestDiffers:
                // The version reply itself names the digest of another archive.
                break;
            case Break.ArchiveCutShort:
                await File.WriteAllBytesAsync(s.ServedArchive, good[..(good.Length * 2 / 3)]);
                break;
            case Break.NoEntryPage:
                // The archive is well formed and lacks only the entry page, so the refusal must
                // come from a check of the bundle's content.
                BundleFiles.Pack(s.Bundle.Where(f => f.Key != "StreamingAssets/index.html").ToDictionary(), s.ServedArchive);
                break;
            case Break.EntriesTotalZeroBytes:
                // The unpacker reports nothing for such an archive, so the run never completes.
                BundleFiles.Pack(s.Bundle.ToDictionary(f => f.Key, _ => Array.Empty<byte>()), s.ServedArchive);
                break;
        }
        var panel = s.LaunchToUpdatePanel();

        s.RunUntilRunEnds();
        s.H.RunFrames(3);

        Assert.Equal(UIPanelType.UIUpdatePanel, s.H.TopPanel);
        Assert.Equal(UIUpdatePanel.FailedTips, panel.m_tips.Content);
        // The download of a missing archive fails on its status: the bar shows none of its error page.
        if (failure is Break.ArchiveMissing)
            Assert.Equal(("0%", 0f), (panel.m_progress.Content, panel.m_Slider.Value));
        s.AssertUntouched("7");
        // A missing archive or a differing digest leaves no saved file. The other three breaks
        // show only in the unpack, after the archive was saved, and the file stays.
        Assert.Equal(failure is Break.ArchiveCutShort or Break.NoEntryPage or Break.EntriesTotalZeroBytes, File.Exists(s.SavedArchive));
        await File.WriteAllBytesAsync(s.ServedArchive, good);
        // The retry is checked against this static digest. After DigestDiffers the foreign one
        // would make the good archive fail again.
        OradelManager.resourceSha256 = Convert.ToHexStringLower(SHA256.HashData(good));
        s.Press("sureBtn");
        // No frame runs between the press and this check, so the press itself must replace the
        // failure text.
        Assert.Equal(UIUpdatePanel.UpdateTips, panel.m_tips.Content);
        s.H.RunUntil(() => s.H.TopPanel == UIPanelType.UIWebViewPanel, "the web view after the retry");
        s.AssertUpdated();
    }

    /// <summary>A version reply naming the digest of another archive than the one served.</summary>
    private static DevBackEndOptions ReplyWithForeignDigest()
    {
        // The port is picked before the server exists because the reply text has to contain the
        // server's own address. In the reply, the three dollar signs make only triple braces
        // insert a value, which leaves the JSON's braces literal.
        var port = Oradel.Shell.Tests.Net.StubServer.ClosedPort();
        var digest = Convert.ToHexStringLower(SHA256.HashData("another archive"u8));
        return new DevBackEndOptions
        {
            Port = port,
            VersionReplyText = $$$"""{"code":"0","datas":{"url":"http://127.0.0.1:{{{port}}}/upload/web/web-8.upk","versionNo":"8","sha256":"{{{digest}}}"}}""",
        };
    }

    /// <summary>
    /// The first address names another host than the file host. The others end in the version
    /// file's name, in a step to the parent folder, and in no name at all.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.2:9/upload/web/web-8.upk")]
    [InlineData("{host}/upload/web/jsVersion.txt")]
    [InlineData("{host}/upload/web/..")]
    [InlineData("{host}/upload/web/")]
    public async Task A_refused_address_is_never_fetched(string url)
    {
        // The server offers the built-in version, so the controller opens the web view; the
        // update panel is then opened on the address under test, as the controller would.
        await using var s = await UpdateScene.StartAsync(UpdateScene.BuiltIn.ToString());
        s.InstallEarlier("7");
        s.Launch();
        s.H.RunUntil(() => s.H.TopPanel == UIPanelType.UIWebViewPanel, "the web view");
        OradelManager.resourceUrl = url.Replace("{host}", s.H.BackEnd.FileHost);
        OradelManager.resourceVer = "8";

        UIManager.Instance.PushPanel(UIPanelType.UIUpdatePanel, false);
        s.H.RunFrames(5);

        // One refusal and no download line show that the address was turned down before any
        // request for the archive.
        Assert.Equal(1, s.H.Count("update refused:"));
        Assert.Equal(UIUpdatePanel.FailedTips, s.Panel.m_tips.Content);
        Assert.Equal(0, s.H.Count("DownloadFile Url ->"));
        Assert.False(s.Panel.IsRunUnderWay);
        BundleFiles.AssertInstalled(BundleFiles.Of("7"), s.DataFolder);
        Assert.Equal("7\n", BundleFiles.VersionText(s.DataFolder));
    }

    /// <summary>
    /// An address need not end in .upk to be accepted. What it ends in must not decide where the
    /// archive is written.
    /// </summary>
    [Theory]
    [InlineData("/upload/web/web-3.upk?sig=a1")]
    [InlineData("/upload/calendar.ics")]
    [InlineData("/upload/permissions.json")]
    [InlineData("/upload/devserver")]
    public async Task The_archive_is_saved_under_the_shells_own_name_whatever_the_address_ends_in(string path)
    {
        await using var s = await UpdateScene.StartAsync(UpdateScene.BuiltIn.ToString());
        s.Launch();
        s.H.RunUntil(() => s.H.TopPanel == UIPanelType.UIWebViewPanel, "the web view");
        var name = path[(path.LastIndexOf('/') + 1)..];
        // A file with the address's last part as its name, query included, is planted in the data
        // folder; an update that saved under that name would overwrite it.
        var usersFile = Path.Combine(s.DataFolder, name);
        File.WriteAllText(usersFile, "the user's own");
        // Puts the archive one folder up, where the addresses directly below /upload/ point. The
        // query is cut off because it is no part of the served file's name: web-3.upk?sig=a1
        // becomes web-3.upk.
        File.Copy(s.ServedArchive, Path.Combine(Path.GetDirectoryName(s.ServedArchive)!, "..", name.Split('?')[0]), overwrite: true);
        OradelManager.resourceUrl = s.H.BackEnd.FileHost + path;
        OradelManager.resourceVer = "3";

        UIManager.Instance.PushPanel(UIPanelType.UIUpdatePanel, false);
        s.H.RunUntil(() => s.H.TopPanel == UIPanelType.UIWebViewPanel, "the web view after the update");

        Assert.Contains("resourceName:" + name, s.H.Log);
        Assert.Contains("filename:" + s.SavedArchive, s.H.Log);
        Assert.Equal("the user's own", File.ReadAllText(usersFile));
        Assert.False(File.Exists(s.SavedArchive));
        BundleFiles.AssertInstalled(s.Bundle, s.DataFolder);
        Assert.Equal("3\n", BundleFiles.VersionText(s.DataFolder));
    }
}
