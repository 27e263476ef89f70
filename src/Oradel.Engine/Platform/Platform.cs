namespace Oradel.Engine;

/// <summary>The platform services of this process, set once by the program's composition root (or a test).</summary>
public static class Platform
{
    public static IDevice Device { get; set; } = new HeadlessDevice();

    /// <summary>The Android side: plug-in classes by their Java names, the current activity, the UI thread.</summary>
    public static IAndroidBridge Android { get; set; } = new ManagedAndroidBridge(
        new AndroidActivity(), new HeadlessPermissionPlugin(), new HeadlessCalendarPlugin(), new HeadlessToast());

    public static IShareSheet ShareSheet { get; set; } = new HeadlessShareSheet();

    public static IGallery Gallery { get; set; } = new HeadlessGallery();

    public static IStatusBar StatusBar { get; set; } = new HeadlessStatusBar();

    public static IShareSDK ShareSDK { get; set; } = new HeadlessShareSDK();

    public static IPushClient Push { get; set; } = new HeadlessPushClient();

    /// <summary>Makes the panels' web views; none on a platform without a browser.</summary>
    public static IWebViewFactory? WebViews { get; set; }

    /// <summary>Makes the panels' PDF views; none on a platform without a PDF renderer.</summary>
    public static IPdfViewerFactory? PdfViewers { get; set; }

    public static ILocationService Location { get; set; } = new HeadlessLocation();
}
