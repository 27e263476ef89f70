using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// Installs the desktop's stand-ins for the phone's services: the Android side with its plug-in classes
/// (permissions, calendar, toast), the share sheet, the gallery and the status bar. The overlays are
/// scene objects of their own, drawn above the shell's canvases.
/// </summary>
public static class DesktopServices
{
    public sealed record Overlays(PermissionPrompt PermissionPrompt, ToastView Toasts, DesktopShareSheet ShareSheet, DesktopStatusBar StatusBar);

    public static Overlays Install(Scene scene, string dataFolder, string picturesFolder)
    {
        var permissions = new PermissionStore(dataFolder);
        var overlays = new Overlays(
            Overlay<PermissionPrompt>(scene, "PermissionPrompt"),
            Overlay<ToastView>(scene, "Toasts"),
            Overlay<DesktopShareSheet>(scene, "ShareSheet"),
            Overlay<DesktopStatusBar>(scene, "StatusBar"));
        Platform.Android = new ManagedAndroidBridge(new AndroidActivity(),
            new PermissionPlugin(permissions, overlays.PermissionPrompt),
            new CalendarPlugin(dataFolder, permissions),
            new ToastPlugin(overlays.Toasts));
        Platform.ShareSheet = overlays.ShareSheet;
        Platform.StatusBar = overlays.StatusBar;
        Platform.Gallery = new DesktopGallery(picturesFolder, permissions);
        return overlays;
    }

    private static T Overlay<T>(Scene scene, string name) where T : Component, new() => new SceneObject(name, scene).AddComponent<T>();
}
