using System.Drawing;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The web view component of a panel: it makes the platform's web view, keeps it on the screen rectangle
/// of a child of the panel, hides it with the panel's object and shows it again with it, and loads its
/// start address when it starts. Where the platform has no web view, <see cref="View"/> is null.
/// </summary>
public sealed class PanelWebView : Component
{
    /// <summary>The child whose rectangle the page fills; the panel's own when there is no such child.</summary>
    public string frameChild = "webFrame";

    private IWebView? _view;
    private bool _made;
    private bool _showAgain;

    /// <summary>Made at first use, so the panel can set it up in its own creation step whatever the component order.</summary>
    public IWebView? View
    {
        get
        {
            if (!_made)
            {
                _made = true;
                if (Platform.WebViews is not { } factory) Debug.LogError("webview: this platform has no web view");
                else _view = factory.Create(ScreenFrame());
            }
            return _view;
        }
    }

    /// <summary>The screen rectangle of the frame child, in pixels from the top left as the web view takes it.</summary>
    public Rectangle ScreenFrame()
    {
        var frame = Transform.Find(frameChild)?.SceneObject ?? SceneObject;
        var rect = RectTransform.ScreenRectOf(frame);
        var top = Platform.Device.ScreenHeight - rect.Max.Y;
        return Rectangle.FromLTRB((int)MathF.Round(rect.X), (int)MathF.Round(top), (int)MathF.Round(rect.Max.X), (int)MathF.Round(top + rect.Height));
    }

    protected override void Awake() => _ = View;

    protected override void Start() => _view?.Start();

    protected override void LateUpdate()
    {
        if (_view is not null) _view.Frame = ScreenFrame();
    }

    protected override void OnEnable()
    {
        if (!_showAgain) return;
        _showAgain = false;
        _view?.Show();
    }

    protected override void OnDisable()
    {
        if (_view is not { Visible: true }) return;
        _showAgain = true;
        _view.Hide();
    }

    protected override void OnDestroy() => (_view as IDisposable)?.Dispose();
}
