using Oradel.Engine;
using Oradel.Shell;
using Raylib_cs;

namespace Oradel.Desktop;

/// <summary>
/// Asks the web view panel to give the page its location code: on F3, and each time its page finishes
/// loading, so a page sees its code without asking.
/// </summary>
public sealed class PositionRequests : Component
{
    public const KeyboardKey Key = KeyboardKey.F3;

    private IWebView? _watched;

    protected override void Update()
    {
        if (Scene.FindComponents<UIWebViewPanel>(includeInactive: true).FirstOrDefault() is not { } panel) return;
        if (panel.GetComponent<PanelWebView>()?.View is { } view && view != _watched)
        {
            _watched = view;
            view.PageFinished += (_, _, _) => panel.SendGetPosition();
        }
        if (KeyPresses.Contains(Key) && panel.SceneObject.ActiveInHierarchy) panel.SendGetPosition();
    }
}
