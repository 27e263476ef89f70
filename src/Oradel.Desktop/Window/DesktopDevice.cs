using System.Diagnostics;
using System.Net.NetworkInformation;
using Oradel.Engine;
using Debug = Oradel.Engine.Debug;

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
    public int ScreenHeight => AppWindow.Height;
    public float Dpi => _dpi;

    /// <summary>Read from the window's aspect; setting a landscape or portrait orientation turns the window to it.</summary>
    public ScreenOrientation Orientation
    {
        get => AppWindow.IsLandscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        set
        {
            var landscape = value is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight;
            if (landscape != AppWindow.IsLandscape) AppWindow.Turn();
        }
    }

    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;
    public int SleepTimeout { get; set; } = 30;
    public string DeviceModel => "Oradel Desktop";
    public string AppVersion => typeof(DesktopDevice).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>The shell runs its Android paths, which the desktop services stand in for.</summary>
    public RuntimePlatform Platform => RuntimePlatform.Android;

    public NetworkReachability InternetReachability =>
        NetworkInterface.GetIsNetworkAvailable() ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;

    public string PersistentDataPath { get; }
    public string StreamingAssetsPath { get; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>
    /// Hands web addresses and phone numbers to the desktop's opener. Anything else could start an
    /// arbitrary local handler, so it is refused; the log names only the scheme, as addresses may carry tokens.
    /// </summary>
    public void OpenURL(string url)
    {
        if (!SystemUrl.IsAllowed(url))
        {
            Debug.LogError($"OpenURL refused: only http(s) addresses and tel: numbers are opened (scheme \"{SystemUrl.SchemeOf(url)}\")");
            return;
        }
        try
        {
            using var opener = Process.Start(new ProcessStartInfo("xdg-open") { ArgumentList = { url }, UseShellExecute = false });
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            Debug.LogError($"OpenURL: xdg-open could not be started ({e.Message}); install xdg-utils");
        }
    }
}
