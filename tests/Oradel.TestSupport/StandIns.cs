using Oradel.Engine;

namespace Oradel.TestSupport;

/// <summary>The platform's services as in-memory stand-ins, for runs without a window, a device or a user.</summary>
public static class StandIns
{
    /// <summary>Installs a fresh stand-in for every service; the web and PDF views stay none.</summary>
    public static void Install()
    {
        Platform.Device = new HeadlessDevice();
        Platform.Android = new ManagedAndroidBridge(new AndroidActivity(), new HeadlessPermissionPlugin(), new HeadlessCalendarPlugin(), new HeadlessToast());
        Platform.ShareSheet = new HeadlessShareSheet();
        Platform.Gallery = new HeadlessGallery();
        Platform.StatusBar = new HeadlessStatusBar();
        Platform.ShareSDK = new HeadlessShareSDK();
        Platform.Push = new HeadlessPushClient();
        Platform.Location = new HeadlessLocation();
    }
}
