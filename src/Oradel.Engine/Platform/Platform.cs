namespace Oradel.Engine;

/// <summary>
/// The platform services of this process, installed once by the program's composition root (or a test). A
/// service used before it is installed fails at once, naming it, rather than standing in silently.
/// </summary>
public static class Platform
{
    private static IDevice? _device;
    private static IAndroidBridge? _android;
    private static IShareSheet? _shareSheet;
    private static IGallery? _gallery;
    private static IStatusBar? _statusBar;
    private static IShareSDK? _shareSdk;
    private static IPushClient? _push;
    private static ILocationService? _location;

    public static IDevice Device { get => _device ?? throw NotInstalled("the device"); set => _device = value; }

    /// <summary>The Android side: plug-in classes by their Java names, the current activity, the UI thread.</summary>
    public static IAndroidBridge Android { get => _android ?? throw NotInstalled("the Android bridge"); set => _android = value; }

    public static IShareSheet ShareSheet { get => _shareSheet ?? throw NotInstalled("the share sheet"); set => _shareSheet = value; }

    public static IGallery Gallery { get => _gallery ?? throw NotInstalled("the gallery"); set => _gallery = value; }

    public static IStatusBar StatusBar { get => _statusBar ?? throw NotInstalled("the status bar"); set => _statusBar = value; }

    public static IShareSDK ShareSDK { get => _shareSdk ?? throw NotInstalled("the share and sign-in service"); set => _shareSdk = value; }

    public static IPushClient Push { get => _push ?? throw NotInstalled("the push client"); set => _push = value; }

    /// <summary>Makes the panels' web views; none on a platform without a browser.</summary>
    public static IWebViewFactory? WebViews { get; set; }

    /// <summary>Makes the panels' PDF views; none on a platform without a PDF renderer.</summary>
    public static IPdfViewerFactory? PdfViewers { get; set; }

    public static ILocationService Location { get => _location ?? throw NotInstalled("the location service"); set => _location = value; }

    private static InvalidOperationException NotInstalled(string service) =>
        new($"{service} is not installed: the program's start installs every platform service before the first scene");
}
