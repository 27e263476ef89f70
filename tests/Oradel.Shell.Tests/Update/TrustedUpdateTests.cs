/*
 * Checks which downloaded archives the shell accepts, how it tries out a new bundle on its first
 * start, and how it remembers versions that failed. Most tests install version 7, launch against a
 * back end that serves a newer one, run frames until a panel or page state is reached, and then
 * compare the data folder, log, toasts and opened page. The constructor replaces the static web
 * view factory and Android bridge with recording ones, and Dispose restores them along with the
 * default options.
 */
using System.Drawing;
using System.Security.Cryptography;
using Oradel.DevServer;
using Oradel.DevServer.Bundle;
using Oradel.Engine;
using Oradel.Shell.Tests.Web;
using Oradel.Shell.Update;

namespace Oradel.Shell.Tests.Update;

/// <summary>Signed bundles, the first start of a new bundle as a trial, and versions that failed, against the dev back end.</summary>
[Collection("Shell statics")]
public sealed class TrustedUpdateTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so these two hold the platform's own
    /// objects before they are replaced.
    /// </summary>
    private readonly IWebViewFactory? _webViews = Platform.WebViews;
    private readonly IAndroidBridge _android = Platform.Android;
    private readonly HeadlessToast _toasts = new();
    private readonly RecordingWebView _view = new();

    public TrustedUpdateTests()
    {
        Platform.WebViews = new OneView(_view);
        Platform.Android = new ManagedAndroidBridge(new AndroidActivity(), new HeadlessPermissionPlugin(), new HeadlessCalendarPlugin(), _toasts);
    }

    public void Dispose()
    {
        Platform.WebViews = _webViews;
        Platform.Android = _android;
        ShellOptions.Current = new ShellOptions();
    }

    /// <summary>
    /// Hands out the same view for each request, so a test can finish its page and read its start
    /// URL even after a relaunch.
    /// </summary>
    private sealed class OneView(IWebView view) : IWebViewFactory
    {
        public IWebView Create(Rectangle frame) => view;
    }

    /// <summary>
    /// The public key the shell is set to use, seen from the back end: none, the one that matches
    /// its signatures, or a valid one from an unrelated pair.
    /// </summary>
    public enum Key { None, Publishers, Another }

    private static string KeyText(Key key, UpdateScene s)
    {
        using var another = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key switch
        {
            Key.Publishers => s.H.BackEnd.Key.PublicKey,
            Key.Another => Convert.ToBase64String(another.ExportSubjectPublicKeyInfo()),
            _ => "",
        };
    }

    private static string DownloadedPage => IWebView.PersistentDataUrl("StreamingAssets/index.html");

    /// <summary>
    /// Waits for whichever panel comes first and then asserts which it is; waiting for the web view
    /// itself would hide an update panel shown before it.
    /// </summary>
    private static void RelaunchToWebView(UpdateScene s)
    {
        s.Relaunch();
        s.H.RunUntil(() => s.H.TopPanel is not null, "the first panel");
        Assert.Equal(UIPanelType.UIWebViewPanel, s.H.TopPanel);
    }

    /// <summary>
    /// The digest must hold in each case, while the signature matters only once a key is set: an
    /// unsigned archive is taken without a key and refused with the publisher's.
    /// </summary>
    [Theory]
    [InlineData(PublishFault.None, Key.Publishers, true)]
    [InlineData(PublishFault.None, Key.None, true)]
    [InlineData(PublishFault.NoSignature, Key.None, true)]
    [InlineData(PublishFault.NoSignature, Key.Publishers, false)]
    [InlineData(PublishFault.BadSignature, Key.Publishers, false)]
    [InlineData(PublishFault.None, Key.Another, false)]
    [InlineData(PublishFault.WrongDigest, Key.None, false)]
    [InlineData(PublishFault.WrongDigest, Key.Publishers, false)]
    public async Task An_archive_is_unpacked_only_when_its_digest_and_with_a_key_set_its_signature_hold(PublishFault fault, Key key, bool taken)
    {
        await using var s = await UpdateScene.StartAsync("8", options: new DevBackEndOptions { BundleFault = fault });
        s.InstallEarlier("7");
        ShellOptions.Current = ShellOptions.Current with { PublisherKey = KeyText(key, s) };

        var panel = s.LaunchToUpdatePanel();
        if (taken)
        {
            s.H.RunUntil(() => s.H.TopPanel == UIPanelType.UIWebViewPanel, "the web view after the update");
            s.AssertUpdated();
            return;
        }
        // A wrong digest is reported as a failed download even when a key is set; the refusal text
        // is for signatures that do not hold.
        var tips = fault == PublishFault.WrongDigest ? UIUpdatePanel.FailedTips : UIUpdatePanel.RefusedTips;
        s.H.RunUntil(() => panel.m_tips.Content == tips, "the refusal on the panel");
        // Extra frames give a late change, such as the panel closing, time to happen before the
        // state is checked.
        s.H.RunFrames(3);

        Assert.Equal(UIPanelType.UIUpdatePanel, s.H.TopPanel);
        s.AssertUntouched("7");
        Assert.False(File.Exists(s.SavedArchive), "a refused archive is deleted");
        Assert.Empty(BundleFiles.Leftovers(s.DataFolder));
        Assert.Equal(0, s.H.Count("解包完成"));
        Assert.Single(s.H.Log, l => l.StartsWith("web bundle 8 failed: the archive", StringComparison.Ordinal));

        // The next start shows the installed pages and does not offer the refused version again.
        RelaunchToWebView(s);
        Assert.False(OradelManager.isloadLocalJS);
        Assert.Contains("resourceVer 8 failed before; not offered again", s.H.Log);
    }

    [Fact]
    public async Task A_version_that_failed_is_passed_over_and_the_next_one_is_offered()
    {
        await using var s = await UpdateScene.StartAsync("9");
        s.InstallEarlier("7");
        // The note names 8 while the back end serves 9, so reaching the update panel shows that a
        // failure blocks its own version and not later ones.
        FailedVersions.Remember(s.DataFolder, "8", "a test");

        s.LaunchToUpdatePanel();

        Assert.True(FailedVersions.Contains(s.DataFolder, "8"));
        Assert.False(FailedVersions.Contains(s.DataFolder, "9"));
    }

    [Fact]
    public async Task An_archive_without_its_entry_page_is_remembered_as_failed_and_the_panel_says_so()
    {
        await using var s = await UpdateScene.StartAsync("8");
        s.Bundle.Remove("StreamingAssets/index.html");
        // The served archive must be replaced before the launch, because the shell downloads it
        // during the update.
        BundleFiles.Pack(s.Bundle, s.ServedArchive);
        s.InstallEarlier("7");

        var panel = s.LaunchToUpdatePanel();
        s.H.RunUntil(() => panel.m_tips.Content == UIUpdatePanel.FailedTips, "the failure on the panel");

        s.AssertUntouched("7");
        Assert.True(FailedVersions.Contains(s.DataFolder, "8"));
    }

    /// <summary>
    /// How the new bundle's page behaves on its first start: it loads, reports an error, or reports
    /// nothing until the trial time is over.
    /// </summary>
    public enum Start { Loads, FailsToLoad, NeverFinishes }

    /// <summary>
    /// The second value decides what a rollback returns to: the earlier downloaded bundle, or the
    /// pages shipped with the app when there was none.
    /// </summary>
    [Theory]
    [InlineData(Start.Loads, true)]
    [InlineData(Start.FailsToLoad, true)]
    [InlineData(Start.NeverFinishes, true)]
    [InlineData(Start.FailsToLoad, false)]
    [InlineData(Start.NeverFinishes, false)]
    public async Task A_new_bundle_that_does_not_start_is_rolled_back_and_one_that_loads_is_kept(Start start, bool hadEarlier)
    {
        await using var s = await UpdateScene.StartAsync("8");
        if (hadEarlier) s.InstallEarlier("7");
        // Set before the launch, and short enough for the 60 frames of the NeverFinishes case to
        // outlast the trial.
        ShellOptions.Current = ShellOptions.Current with { TrialSeconds = 1f };

        s.LaunchToUpdatePanel();
        s.H.RunUntil(() => s.H.TopPanel == UIPanelType.UIWebViewPanel, "the web view after the update");
        Assert.Equal(DownloadedPage, _view.StartUrl);
        Assert.Contains("web bundle 8: first start, on trial for 1 s", s.H.Log);
        switch (start)
        {
            case Start.Loads: _view.FinishPage(DownloadedPage); break;
            case Start.FailsToLoad: _view.FinishPage(DownloadedPage, status: 0); break;
            case Start.NeverFinishes: s.H.RunFrames(60); break;
        }
        // Lets the shell act on the page's result before the folders and the view are read.
        s.H.RunFrames(2);

        if (start == Start.Loads)
        {
            BundleFiles.AssertInstalled(s.Bundle, s.DataFolder);
            Assert.Equal("8\n", BundleFiles.VersionText(s.DataFolder));
            // Passing the trial drops the replaced bundle and the pending mark, so a later start
            // has nothing to roll back to.
            Assert.Null(BundleFiles.Previous(s.DataFolder));
            Assert.Null(BundleTrial.Pending(s.DataFolder));
            Assert.Empty(_toasts.Shown);
            Assert.Equal(1, _view.Shows);
            return;
        }
        s.AssertUntouched(hadEarlier ? "7" : null);
        Assert.Null(BundleFiles.Previous(s.DataFolder));
        Assert.Empty(BundleFiles.Leftovers(s.DataFolder));
        Assert.Equal([UIWebViewPanel.RolledBackToast], _toasts.Shown);
        Assert.Equal(hadEarlier ? DownloadedPage : IWebView.StreamingAssetUrl("js/index.html"), _view.StartUrl);
        // The view stays hidden during the trial, so a page that failed was never shown to the
        // user.
        Assert.Equal(0, _view.Shows);

        // The next start opens what is there and does not offer 8 again.
        RelaunchToWebView(s);
        // The flag is true when the app's own pages are used, which happens after a rollback only
        // if no earlier bundle existed.
        Assert.Equal(!hadEarlier, OradelManager.isloadLocalJS);
        Assert.Contains("resourceVer 8 failed before; not offered again", s.H.Log);
    }

    [Fact]
    public async Task A_start_that_died_during_the_trial_tries_the_new_bundle_again_with_the_old_one_kept()
    {
        await using var s = await UpdateScene.StartAsync("8");
        s.InstallEarlier("7");
        // Installed, but the process died before its page loaded.
        var staging = WebBundleFolder.NewStaging(s.DataFolder);
        BundleFiles.WriteTree(staging, BundleFiles.Of("8"));
        // Install without BundleTrial.Pass leaves the state of an interrupted trial: 8 is live and
        // 7 is kept beside it.
        WebBundleFolder.Install(s.DataFolder, staging, "8");
        ShellOptions.Current = ShellOptions.Current with { TrialSeconds = 1f };

        s.Launch();
        s.H.RunUntil(() => s.H.TopPanel == UIPanelType.UIWebViewPanel, "the web view");
        // A second start must not count as success, so 7 has to be there still while 8 is tried
        // again.
        Assert.Equal("7", BundleFiles.Previous(s.DataFolder));
        Assert.Contains("web bundle 8: first start, on trial for 1 s", s.H.Log);
        // The page is never finished, so the trial runs out and 7 comes back.
        s.H.RunFrames(60);

        s.AssertUntouched("7");
        Assert.Equal(DownloadedPage, _view.StartUrl);
    }

    [Fact]
    public async Task An_archive_rewritten_in_place_after_its_check_installs_the_bytes_that_were_checked()
    {
        // Several read buffers long, so the unpacker must go back to the file for later entries.
        await using var s = await UpdateScene.StartAsync("8", extraFiles: 300);
        s.InstallEarlier("7");
        ShellOptions.Current = ShellOptions.Current with { PublisherKey = KeyText(Key.Publishers, s) };
        // Each file keeps its name and length and only its bytes become X, so the packed archive
        // can match the saved one in size.
        var hostile = s.Bundle.ToDictionary(e => e.Key, e => e.Value.Select(_ => (byte)'X').ToArray());
        var hostileArchive = Path.Combine(s.DataFolder, "hostile.upk");
        BundleFiles.Pack(hostile, hostileArchive);
        // Must exist before the launch, because it catches the unpacker's log line through an
        // event it subscribes to when created.
        using var gate = new UnpackGate(s.GateEntry);

        s.LaunchToUpdatePanel();
        s.H.RunUntil(() => gate.Reached, "the unpack to start");
        var bytes = File.ReadAllBytes(hostileArchive);
        // The equal length makes the write cover the saved archive exactly, and the size keeps the
        // unpacker from having read it all before it is held.
        Assert.True(bytes.Length > 256 * 1024 && bytes.Length == new FileInfo(s.SavedArchive).Length);
        // FileMode.Open writes into the existing file without replacing or truncating it, so a
        // handle already open on it would see the new bytes. The block closes the stream, and so
        // flushes it, before the worker is released.
        using (var sameFile = new FileStream(s.SavedArchive, FileMode.Open, FileAccess.Write, FileShare.ReadWrite))
            sameFile.Write(bytes);
        gate.Release();
        s.H.RunUntil(() => s.H.TopPanel == UIPanelType.UIWebViewPanel, "the web view after the update");

        s.AssertUpdated();
        File.Delete(hostileArchive);
        // Files with this name prefix may exist only while an update runs.
        Assert.Empty(Directory.GetFileSystemEntries(s.DataFolder, ".checked-*", SearchOption.AllDirectories));
    }
}
