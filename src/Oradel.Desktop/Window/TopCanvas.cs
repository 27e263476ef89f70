using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>Whether a panel's canvas is what the pointer meets first: no graphic of a later canvas covers it there.</summary>
public static class TopCanvas
{
    public static bool IsUnder(Vector2 pointer, int windowHeight, SceneObject panel)
    {
        var hits = new List<RaycastResult>();
        EventSystem.Current?.RaycastAll(new PointerEventData { Position = new Vector2(pointer.X, windowHeight - 1 - pointer.Y) }, hits);
        return hits.Count == 0 || Canvas.RootOf(hits[0].SceneObject) == Canvas.RootOf(panel);
    }
}
