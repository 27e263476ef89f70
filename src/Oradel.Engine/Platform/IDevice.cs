namespace Oradel.Engine;

/// <summary>How the screen stands; set to <see cref="AutoRotation"/>, it turns with the device where autorotation allows.</summary>
public enum ScreenOrientation { Portrait, PortraitUpsideDown, LandscapeLeft, LandscapeRight, AutoRotation }

public enum RuntimePlatform { Android, IPhonePlayer, LinuxPlayer, WindowsPlayer, OSXPlayer }

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>Screen and device facts, and opening an address in the system.</summary>
public interface IDevice
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Dpi { get; }
    ScreenOrientation Orientation { get; set; }
    bool AutorotateToPortrait { get; set; }
    bool AutorotateToPortraitUpsideDown { get; set; }
    bool AutorotateToLandscapeLeft { get; set; }
    bool AutorotateToLandscapeRight { get; set; }
    /// <summary>Seconds before the screen sleeps; <see cref="NeverSleep"/> keeps it awake.</summary>
    int SleepTimeout { get; set; }
    string DeviceModel { get; }
    string AppVersion { get; }
    RuntimePlatform Platform { get; }
    NetworkReachability InternetReachability { get; }
    string PersistentDataPath { get; }
    /// <summary>The packaged read-only assets ("StreamingAssets").</summary>
    string StreamingAssetsPath { get; }
    /// <summary>Hands an address to the system: browser, store, dialler.</summary>
    void OpenURL(string url);

    public const int NeverSleep = -1;
}
