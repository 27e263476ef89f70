/*
 * Shows queued notices one at a time in a box that Awake builds and hides. Show starts a notice at
 * once when the box is hidden; otherwise Update brings it up when the current one's time has run
 * out. Awake must have run before Show.
 */
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>Short notices near the bottom of the window, one after another, each for its duration in real time; they never take the pointer.</summary>
public sealed class ToastView : Component
{
    private readonly Queue<(string Text, float Seconds)> _waiting = new();
    private SceneObject _box = null!;
    private Text _text = null!;
    /// <summary>
    /// Clock reading in real-time seconds: a 2-second notice shown at 10.0 gives 12.0. Meaningful
    /// only while the box is active.
    /// </summary>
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
        _box = OverlayUi.Child(Transform, "Toast", new Vector2(0.1f, 0), new Vector2(0.9f, 0), new Vector2(0, 72), new Vector2(0, 120));
        OverlayUi.Box(_box, new Color(0.2f, 0.2f, 0.2f, 0.9f));
        _text = OverlayUi.Label(OverlayUi.Fill(_box.Transform, "Text", 8), "", 15, TextAnchor.MiddleCenter, Color.White);
        _box.SetActive(false);
    }

    protected override void Update()
    {
        if (_box.ActiveSelf && Scene.Clock.RealtimeSinceStartupAsDouble >= _hideAt) ShowNext();
    }

    /// <summary>
    /// An empty queue hides the box, which lets the next Show display its notice immediately.
    /// </summary>
    private void ShowNext()
    {
        var any = _waiting.TryDequeue(out var next);
        _box.SetActive(any);
        if (!any) return;
        _text.Content = next.Text;
        _hideAt = Scene.Clock.RealtimeSinceStartupAsDouble + next.Seconds;
    }
}
