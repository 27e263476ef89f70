using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// Short notices near the bottom of the window, one after another, each for its duration in real time; they never
/// take the pointer. The box is opaque and as big as its text; a long text wraps within 80 % of the window's width.
/// </summary>
public sealed class ToastView : Component
{
    private readonly Queue<(string Text, float Seconds)> _waiting = new();
    private SceneObject _box = null!;
    private const int FontSize = 15;
    // Padding around the text, each side.
    private const float Padding = 12;
    private Text _text = null!;
    private MessageFit _fit = null!;
    private double _hideAt;

    /// <summary>The notice on screen, or null.</summary>
    public string? Showing => _box.ActiveSelf ? _text.Content : null;

    public void Show(string text, float seconds)
    {
        _waiting.Enqueue((text, seconds));
        if (!_box.ActiveSelf) ShowNext();
    }

    protected override void Awake()
    {
        OverlayUi.AddCanvas(SceneObject, OverlayUi.ToastOrder, takesPointer: false);
        // Its bottom edge stays 72 pixels up, whatever its height.
        _box = OverlayUi.Child(Transform, "Toast", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 72), new Vector2(0, 120));
        var rect = _box.GetComponent<RectTransform>()!;
        rect.Pivot = new Vector2(0.5f, 0);
        rect.AnchoredPosition = new Vector2(0, 72);
        OverlayUi.Box(_box, new Color(0.2f, 0.2f, 0.2f));
        _text = OverlayUi.Label(OverlayUi.Fill(_box.Transform, "Text", Padding), "", FontSize, TextAnchor.MiddleCenter, Color.White);
        _fit = new MessageFit(rect, _text);
        _box.SetActive(false);
    }

    protected override void Update()
    {
        if (_box.ActiveSelf && Scene.Clock.RealtimeSinceStartupAsDouble >= _hideAt) ShowNext();
        if (_box.ActiveSelf) Fit();
    }

    private void Fit()
    {
        var rect = _box.GetComponent<RectTransform>()!;
        var widest = GetComponent<Canvas>()!.Size.X * 0.8f;
        rect.SizeDelta = rect.SizeDelta with { X = MathF.Ceiling(MathF.Min(OverlayUi.TextWidth(_text.Content, FontSize) + 2 * Padding, widest)) };
        _fit.Apply(2 * Padding);
    }

    private void ShowNext()
    {
        var any = _waiting.TryDequeue(out var next);
        _box.SetActive(any);
        if (!any) return;
        _text.Content = next.Text;
        Fit();
        _hideAt = Scene.Clock.RealtimeSinceStartupAsDouble + next.Seconds;
    }
}
