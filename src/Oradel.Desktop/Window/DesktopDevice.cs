using System.Net.NetworkInformation;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The desktop window as the phone the shell was written for: the window's pixels are the screen,
/// its aspect is the orientation, and its density makes the default window measure as a phone.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    /// <summary>The default window's diagonal is 918 pixels, about 5.7 inches at this density: a phone, not a tablet.</summary>
    public const float DotsPerInch = 160f;

    /// <summary>The tablet preset: the same window measures 8.3 inches, so the shell takes it for a tablet.</summary>
    public const float TabletDotsPerInch = 110f;

    private readonly float _dpi;
    private int _sleepTimeout = 30;
    // The shell asks first as it starts, on the main thread, where the interfaces' first reading took 35 ms:
    // that answer is read on a worker as the device is made; later ones are read when asked.
    private Task<bool>? _firstNetworkCheck = Task.Run(NetworkInterface.GetIsNetworkAvailable);

    public DesktopDevice(string persistentDataPath, float dotsPerInch = DotsPerInch)
    {
        Directory.CreateDirectory(persistentDataPath);
        PersistentDataPath = persistentDataPath;
        _dpi = dotsPerInch;
    }

    /// <summary>"oradel" in the user's data folder: XDG_DATA_HOME when it is an absolute path, else ~/.local/share.</summary>
    public static string DefaultPersistentDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var data = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "oradel");
    }

    public int ScreenWidth => AppWindow.Width;

    /// <summary>The window below the status bar's strip, when the strip takes room of its own.</summary>
    public int ScreenHeight => AppWindow.Height - StatusBarHeight;

    /// <summary>Rows at the top of the window that the status bar takes from the screen.</summary>
    public int StatusBarHeight { get; set; }
    public float Dpi => _dpi;

    /// <summary>
    /// Read from the window's aspect. Setting it turns the window and fixes the screen there, as a
    /// locked orientation does on a phone; until then, or once set to automatic, the user may turn it where
    /// autorotation allows.
    /// </summary>
    public ScreenOrientation Orientation
    {
        get => AppWindow.IsLandscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        set
        {
            if (value == ScreenOrientation.AutoRotation)
            {
                FixedOrientation = null;
                return;
            }
            Fix(value);
            if (IsLandscape(value) != AppWindow.IsLandscape) AppWindow.Turn();
        }
    }

    internal void Fix(ScreenOrientation orientation) => FixedOrientation = orientation;

    /// <summary>The orientation the shell fixed, or null while the screen turns with the device.</summary>
    public ScreenOrientation? FixedOrientation { get; private set; }

    /// <summary>Whether the user may turn the screen to landscape (or to portrait): a fixed orientation stays.</summary>
    public bool MayTurnTo(bool landscape) => FixedOrientation is { } fixedTo
        ? IsLandscape(fixedTo) == landscape
        : landscape ? AutorotateToLandscapeLeft || AutorotateToLandscapeRight : AutorotateToPortrait || AutorotateToPortraitUpsideDown;

    /// <summary>The user turns the device (F2 or Ctrl+R): the window turns if the screen may follow.</summary>
    public void TurnByUser()
    {
        if (MayTurnTo(!AppWindow.IsLandscape)) AppWindow.Turn();
    }

    private static bool IsLandscape(ScreenOrientation orientation) =>
        orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;

    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;
    /// <summary>Never sleeping holds off the desktop's screen saver and blanking until it is set otherwise or the program ends.</summary>
    public int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            _sleepTimeout = value;
            ScreenAwake.Hold(value == IDevice.NeverSleep);
        }
    }
    public const string Model = "Oradel Desktop";

    public string DeviceModel => Model;
    public string AppVersion => typeof(DesktopDevice).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The shell runs its Android paths, which the desktop services stand in for.</summary>
    public RuntimePlatform Platform => RuntimePlatform.Android;

    public NetworkReachability InternetReachability =>
        (Interlocked.Exchange(ref _firstNetworkCheck, null)?.GetAwaiter().GetResult() ?? NetworkInterface.GetIsNetworkAvailable())
            ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public string PersistentDataPath { get; }
    public string StreamingAssetsPath { get; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>
    /// A tel: number opens the window's dialler; a web address opens in the desktop's browser, and a toast
    /// says so when none could be opened. Anything else could start an arbitrary local handler, so it is
    /// refused; the log names only the scheme, as addresses may carry tokens.
    /// </summary>
    public void OpenURL(string url)
    {
        if (!SystemUrl.IsAllowed(url))
        {
            Debug.LogError($"OpenURL refused: only http(s) addresses and tel: numbers are opened (scheme \"{SystemUrl.SchemeOf(url)}\")");
            return;
        }
        var scene = Scene.Current;
        if (url.StartsWith("tel:", StringComparison.OrdinalIgnoreCase))
        {
            DiallerSheet.In(scene).Show(url["tel:".Length..]);
            return;
        }
        _ = OpenInBrowserAsync(url, scene);
    }

    public const string NoBrowserToast = "No web browser could be opened.";

    /// <summary>What opens web addresses in the desktop's browser.</summary>
    internal string BrowserOpener { get; init; } = "xdg-open";

    private async Task OpenInBrowserAsync(string url, Scene scene)
    {
        if (await SystemBrowser.OpenAsync(url, BrowserOpener) is not { } problem) return;
        Debug.LogError("OpenURL: " + problem);
        scene.Posted.Post(() => scene.FindComponents<ToastView>().FirstOrDefault()?.Show(NoBrowserToast, 3.5f));
    }
}
