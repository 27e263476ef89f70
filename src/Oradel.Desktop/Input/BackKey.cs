using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>The device's back key goes to what is on top: the highest overlay showing, and to the page only when none is.</summary>
public static class BackKey
{
    public static void Press(Scene scene, Action reachPage)
    {
        var top = scene.FindComponents<IBackKeyOverlay>()
            .Where(overlay => overlay.IsShowing)
            .MaxBy(overlay => Canvas.RootOf(((Component)overlay).SceneObject)?.SortingOrder ?? 0);
        if (top is null) reachPage();
        else top.DismissByBack();
    }
}
