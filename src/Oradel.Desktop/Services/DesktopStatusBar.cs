using System.Globalization;
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The phone's status bar as a strip along the top of the window, with a clock and a battery level.
/// Visible: an opaque strip that takes its own room (<see cref="ContentInsetTop"/>): the window's device
/// screen, where the app lays out and draws, starts below it, and the strip lies above that screen; visible over
/// content: icons only, over the app; translucent over content: icons on a see-through strip over the
/// app; hidden: nothing. Dimmed (low profile) fades the icons. Unknown looks as visible, the system's default.
/// </summary>
public sealed class DesktopStatusBar : Component, IStatusBar
{
    public const float Height = 24;
    public const float DimmedIconAlpha = 0.4f;

    public static readonly Color OpaqueColor = new(0.12f, 0.12f, 0.12f);
    public static readonly Color TranslucentColor = new(0, 0, 0, 0.35f);

    private bool _dimmed;
    private StatusBarState _state = StatusBarState.Visible;
    private Image _strip = null!;
    private RectTransform _stripRect = null!;
    private Text _clock = null!, _battery = null!;

    public bool Dimmed
    {
        get => _dimmed;
        set { _dimmed = value; Refresh(); }
    }

    public StatusBarState State
    {
        get => _state;
        set { _state = value; Refresh(); }
    }

    /// <summary>Pixels at the top of the window that the app's content leaves to the strip.</summary>
    public float ContentInsetTop => TakesRoom ? Height : 0;

    internal Image Strip => _strip;
    internal Text Clock => _clock;
    internal Text Battery => _battery;

    private bool TakesRoom => _state is StatusBarState.Visible or StatusBarState.Unknown;

    protected override void Awake()
    {
        OverlayUi.AddCanvas(SceneObject, OverlayUi.StatusBarOrder, takesPointer: false);
        var strip = OverlayUi.Child(Transform, "Strip", new Vector2(0, 1), Vector2.One, new Vector2(0, -Height), Vector2.Zero);
        _strip = OverlayUi.Box(strip, OpaqueColor);
        _stripRect = strip.GetComponent<RectTransform>()!;
        _clock = OverlayUi.Label(OverlayUi.Fill(strip.Transform, "Clock", 4), "", 13, TextAnchor.MiddleLeft, Color.White);
        _battery = OverlayUi.Label(OverlayUi.Fill(strip.Transform, "Battery", 4), "100%", 13, TextAnchor.MiddleRight, Color.White);
        Refresh();
    }

    protected override void Update() => _clock.Content = DateTime.Now.ToString("HH:mm", CultureInfo.InvariantCulture);

    private void Refresh()
    {
        if (_strip is null) return;
        if (Platform.Device is DesktopDevice device) device.StatusBarHeight = (int)ContentInsetTop;
        // Above the app's screen when it takes room of its own, over the screen's top otherwise.
        _stripRect.AnchoredPosition = new Vector2(0, TakesRoom ? Height / 2 : -Height / 2);
        _strip.SceneObject.SetActive(_state != StatusBarState.Hidden);
        _strip.Color = _state switch
        {
            StatusBarState.VisibleOverContent => Color.Clear,
            StatusBarState.TranslucentOverContent => TranslucentColor,
            _ => OpaqueColor,
        };
        var icons = Color.White with { A = _dimmed ? DimmedIconAlpha : 1f };
        _clock.Color = icons;
        _battery.Color = icons;
    }
}
