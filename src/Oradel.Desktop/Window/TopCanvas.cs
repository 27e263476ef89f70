using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>Whether a panel's canvas is what the pointer meets first: no graphic of a later canvas covers it there.</summary>
public static class TopCanvas
{
    /// <param name="point">A point of the device's screen, from its top left.</param>
    public static bool IsUnder(Vector2 point, SceneObject panel)
    {
        var hits = new List<RaycastResult>();
        EventSystem.Current?.RaycastAll(new PointerEventData { Position = ScreenPoint.ToEngine(point) }, hits);
        return hits.Count == 0 || Canvas.RootOf(hits[0].SceneObject) == Canvas.RootOf(panel);
    }
}
