/*
 * Answers device queries from values held in memory, which a test can overwrite, and records
 * addresses instead of opening them. StandIns.Install puts a new instance in Platform.Device.
 */
using Oradel.Engine;

namespace Oradel.TestSupport;

/// <summary>The device of a run without a window: facts are plain settable values, opened addresses are kept.</summary>
public sealed class HeadlessDevice : IDevice
{
    private readonly List<string> _opened = new();

    /// <summary>
    /// Size does not follow Orientation: after a switch to landscape it stays 720 by 1280 until set
    /// as well.
    /// </summary>
    public int ScreenWidth { get; set; } = 720;
    public int ScreenHeight { get; set; } = 1280;
    public float Dpi { get; set; } = 320;
    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;
    public int SleepTimeout { get; set; } = 30;
    public string DeviceModel { get; set; } = "Headless";
    public string AppVersion { get; set; } = "1.0";
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;
    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    /// <summary>
    /// Instances share this default folder, so runs that must not see each other's files need their
    /// own path.
    /// </summary>
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "oradel-headless");
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    /// <summary>
    /// A live view, not a snapshot: a list fetched earlier also shows later calls, repeats
    /// included.
    /// </summary>
    public IReadOnlyList<string> OpenedUrls => _opened;

    public void OpenURL(string url) => _opened.Add(url);
}
