using Oradel.DevServer;
using Oradel.Engine;
using Oradel.Shell;
using Oradel.Shell.Update;

namespace Oradel.Desktop;

/// <summary>The shell's first scene, its controller set up from the settings before it wakes, with the desktop's services.</summary>
public static class ShellStart
{
    private const string FirstScenePath = "Scenes/Main";

    /// <summary>
    /// Reads what the first scene is made of, which needs no back end, while the back end starts: the scene's
    /// template (kept by the resource store) and, on a worker, the panel registry's reader.
    /// </summary>
    public static void Prepare()
    {
        _ = UIManager.PrepareRegistryReading();
        _ = ResourceStore.Current.Load<Template>(FirstScenePath);
    }

    /// <param name="backEnd">The back end chosen by <see cref="BackEndChoice.ChooseAsync"/>, which the program starts before the window.</param>
    /// <returns>The dev back end started for it, when no hosts are configured.</returns>
    public static DevBackEnd? Open(DesktopSettings settings, (ShellHosts Hosts, BuildSettings Build, DevBackEnd? Embedded) backEnd)
    {
        var (hosts, build, embedded) = backEnd;
        ShellOptions.Use(new ShellOptions
        {
            Hosts = hosts,
            DataFolder = Platform.Device.PersistentDataPath,
            // The embedded back end signs what it publishes, so the default run checks signatures end to end.
            PublisherKey = settings.PublisherKey ?? embedded?.Key.PublicKey ?? "",
            TrialSeconds = settings.TrialSeconds,
            MemoryBodyLimit = settings.MemoryBodyLimit,
            DownloadLimit = settings.DownloadLimit,
            StallSeconds = settings.StallSeconds,
            UnitId = settings.UnitId,
            UpdateChannel = settings.UpdateChannel,
        });

        var firstScene = ResourceStore.Current.Load<Template>(FirstScenePath) ?? throw new InvalidOperationException("the first scene is missing");
        var controller = firstScene.Root.GetComponentInChildren<OradelManager>(includeInactive: true)!;
        build.ApplyTo(controller);
        var statusBar = controller.GetComponent<AppStatusBar>()!;
        statusBar.statusBar = settings.StatusBarNotDimmed;
        statusBar.states = settings.StatusBarState;
        firstScene.Instantiate();
        DesktopServices.Install(Scene.Current, Platform.Device.PersistentDataPath, DesktopGallery.DefaultPicturesFolder());
        SocialSheet.Install(Scene.Current, settings.Share);
        DesktopPush.Install(Scene.Current, settings.Push, embedded?.Broker.Port, Platform.Device.PersistentDataPath);
        new SceneObject("PositionRequests", Scene.Current).AddComponent<PositionRequests>();
        return embedded;
    }
}
