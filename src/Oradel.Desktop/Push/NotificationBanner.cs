using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// Notifications that arrived, as a banner at the top of the window: the newest shows with its title and
/// text; pressing it opens it, the close button dismisses it, and the next one waiting shows.
/// </summary>
public sealed class NotificationBanner : OverlayTarget
{
    public const int SortingOrder = OverlayUi.StatusBarOrder + 50;

    /// <summary>
    /// Oldest first: taking the newest away brings back the one that arrived before it.
    /// </summary>
    private readonly List<PushNotification> _waiting = new();
    private SceneObject _box = null!;
    private Text _title = null!, _text = null!, _count = null!;

    /// <summary>The user opened a notification.</summary>
    public event Action<PushNotification>? Opened;

    internal Button OpenButton { get; private set; } = null!;
    internal Button CloseButton { get; private set; } = null!;

    /// <summary>The notification on the banner, or null.</summary>
    public PushNotification? Showing => _waiting.Count > 0 ? _waiting[^1] : null;

    public override InputLayer Layer => InputLayer.Notices;

    /// <summary>It takes presses on itself; the back key passes it by, as a phone's heads-up notification does.</summary>
    public override bool IsShowing => Showing is not null;

    public void Show(PushNotification notification)
    {
        _waiting.Add(notification);
        Refresh();
    }

    protected override void Awake()
    {
        OverlayUi.AddCanvas(SceneObject, SortingOrder, takesPointer: true);
        _box = OverlayUi.Child(Transform, "Banner", new Vector2(0, 1), Vector2.One, new Vector2(8, -118), new Vector2(-8, -34));
        OverlayUi.Box(_box, new Color(0.16f, 0.2f, 0.26f), raycastTarget: true);
        OpenButton = _box.AddComponent<Button>();
        OpenButton.OnClick.AddListener(() => Take(open: true));
        _title = OverlayUi.Label(OverlayUi.Child(_box.Transform, "Title", new Vector2(0, 1), Vector2.One, new Vector2(14, -36), new Vector2(-52, -8)),
            "", 16, TextAnchor.MiddleLeft, Color.White);
        _text = OverlayUi.Label(OverlayUi.Child(_box.Transform, "Text", Vector2.Zero, Vector2.One, new Vector2(14, 8), new Vector2(-52, -38)),
            "", 14, TextAnchor.UpperLeft, new Color(0.88f, 0.9f, 0.93f));
        _count = OverlayUi.Label(OverlayUi.Child(_box.Transform, "Count", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-52, 8), new Vector2(-8, 30)),
            "", OverlayUi.SmallestText, TextAnchor.MiddleCenter, new Color(0.88f, 0.9f, 0.93f));
        CloseButton = OverlayUi.TextButton(OverlayUi.Child(_box.Transform, "Close", Vector2.One, Vector2.One, new Vector2(-44, -44), new Vector2(-8, -8)),
            "×", new Color(0.3f, 0.35f, 0.42f), Color.White, () => Take(open: false));
        _box.SetActive(false);
    }

    private void Take(bool open)
    {
        // A press with nothing waiting does nothing.
        if (Showing is not { } notification) return;
        _waiting.RemoveAt(_waiting.Count - 1);
        // Before the event, so a handler of Opened already finds the next notification showing, or
        // none.
        Refresh();
        if (open) Opened?.Invoke(notification);
    }

    private void Refresh()
    {
        _box.SetActive(Showing is not null);
        if (Showing is not { } shown) return;
        _title.Content = shown.Title;
        _text.Content = shown.Text;
        // Counts those behind the one shown: three waiting give "+2", a single one gives no text.
        _count.Content = _waiting.Count > 1 ? "+" + (_waiting.Count - 1) : "";
    }
}
