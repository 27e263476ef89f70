using Oradel.DevServer;
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop;

/// <summary>The shell's first scene, its controller set up from the settings before it wakes, with the desktop's services.</summary>
public static class ShellStart
{
    /// <param name="backEnd">The back end chosen by <see cref="BackEndChoice.ChooseAsync"/>, which the program starts before the window.</param>
    /// <returns>The dev back end started for it, when no hosts are configured.</returns>
    public static DevBackEnd? Open(DesktopSettings settings, (ShellHosts Hosts, BuildSettings Build, DevBackEnd? Embedded) backEnd)
    {
        var (hosts, build, embedded) = backEnd;
        ConfigerInfo.UseHosts(hosts);
        ConfigerInfo.UseDataFolder(Platform.Device.PersistentDataPath);

        var firstScene = ResourceStore.Current.Load<Template>("Scenes/Main") ?? throw new InvalidOperationException("the first scene is missing");
        var controller = firstScene.Root.GetComponentInChildren<OradelManager>(includeInactive: true)!;
        build.ApplyTo(controller);
        var statusBar = controller.GetComponent<AppStatusBar>()!;
        statusBar.statusBar = settings.StatusBarNotDimmed;
        statusBar.states = settings.StatusBarState;
        firstScene.Instantiate();
        DesktopServices.Install(Scene.Current, Platform.Device.PersistentDataPath, DesktopGallery.DefaultPicturesFolder());
        return embedded;
    }
}
