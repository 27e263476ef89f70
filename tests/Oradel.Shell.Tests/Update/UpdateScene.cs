using Oradel.DevServer;
using Oradel.Engine;
using Oradel.Shell.Tests.Startup;
using Oradel.Shell.Update;

namespace Oradel.Shell.Tests.Update;

/// <summary>
/// The first scene against a dev back end that offers <see cref="Bundle"/> as version <see cref="ServerVersion"/>,
/// on a device whose built-in bundle is version 3, optionally with an earlier download installed.
/// </summary>
internal sealed class UpdateScene : IAsyncDisposable
{
    public const int BuiltIn = 3;

    private UpdateScene(StartupHarness harness, string serverVersion, Dictionary<string, byte[]> bundle)
    {
        H = harness;
        ServerVersion = serverVersion;
        Bundle = bundle;
    }

    public StartupHarness H { get; }
    public string ServerVersion { get; }
    public Dictionary<string, byte[]> Bundle { get; }
    public string DataFolder => H.DataFolder;

    /// <summary>An entry of this bundle only, for holding this run's unpack worker (<see cref="UnpackGate"/>).</summary>
    public string GateEntry { get; } = "StreamingAssets/gate-" + Guid.NewGuid().ToString("N") + ".txt";

    /// <summary>The archive as the back end serves it.</summary>
    public string ServedArchive => H.BackEnd.BundleArchivePath(ServerVersion);

    /// <summary>The archive as the device saves it.</summary>
    public string SavedArchive => Path.Combine(DataFolder, WebBundleFolder.DownloadFolder, "web-bundle.upk");

    public UIUpdatePanel Panel => (UIUpdatePanel)UIManager.Instance.GetPanel(UIPanelType.UIUpdatePanel)!;

    /// <param name="changedFiles">Whether the reply names the version's manifest, so an update with a bundle installed fetches the changed files only.</param>
    public static async Task<UpdateScene> StartAsync(string serverVersion = "8", int extraFiles = 0, DevBackEndOptions? options = null, bool changedFiles = false)
    {
        var harness = await StartupHarness.StartAsync((options ?? new DevBackEndOptions()) with { BundleVersion = serverVersion, SendManifest = changedFiles });
        var scene = new UpdateScene(harness, serverVersion, BundleFiles.Of(serverVersion, extraFiles));
        scene.Bundle[scene.GateEntry] = "gate"u8.ToArray();
        BundleFiles.Pack(scene.Bundle, scene.ServedArchive);
        OradelManager.resourceSha256 = "";
        return scene;
    }

    /// <summary>What an earlier complete update of <paramref name="version"/>, whose first start succeeded, left on the device.</summary>
    public void InstallEarlier(string version)
    {
        var staging = WebBundleFolder.NewStaging(DataFolder);
        BundleFiles.WriteTree(staging, BundleFiles.Of(version));
        WebBundleFolder.Install(DataFolder, staging, version);
        BundleTrial.Pass(DataFolder);
    }

    /// <summary>Starts the app and runs until the controller has opened the update panel.</summary>
    public UIUpdatePanel LaunchToUpdatePanel()
    {
        Launch();
        H.RunUntil(() => H.TopPanel == UIPanelType.UIUpdatePanel, "the update panel");
        return Panel;
    }

    public OradelManager Launch() => H.Launch(Build);

    /// <summary>The app started again on the same device, after an earlier start in this test.</summary>
    public OradelManager Relaunch() => H.Restart(Build);

    private static BuildSettings Build => new() { isTestServer = true, currentRescoureVersion = BuiltIn };

    public void Press(string button) => Panel.Transform.Find("bg/" + button)!.SceneObject.GetComponent<Button>()!.OnClick.Invoke();

    public (string Tips, string Label, float Bar) Shown => (Panel.m_tips.Content, Panel.m_progress.Content, Panel.m_Slider.Value);

    public void RunUntilRunEnds() => H.RunUntil(() => !Panel.IsRunUnderWay, "the update run to end");

    public void AssertUntouched(string? earlierVersion)
    {
        if (earlierVersion is null) Assert.Empty(BundleFiles.Installed(DataFolder));
        else BundleFiles.AssertInstalled(BundleFiles.Of(earlierVersion), DataFolder);
        Assert.Equal(earlierVersion is null ? "0" : earlierVersion + "\n", BundleFiles.VersionText(DataFolder));
        Assert.False(OradelManager.isUpdateResourceFinish);
    }

    public void AssertUpdated()
    {
        BundleFiles.AssertInstalled(Bundle, DataFolder);
        Assert.Equal(ServerVersion + "\n", BundleFiles.VersionText(DataFolder));
        Assert.False(File.Exists(SavedArchive));
        Assert.False(Directory.Exists(Path.GetDirectoryName(SavedArchive)), "the download folder outlived the update");
        Assert.Empty(BundleFiles.Leftovers(DataFolder));
    }

    public async ValueTask DisposeAsync()
    {
        OradelManager.resourceSha256 = "";
        await H.DisposeAsync();
    }
}
