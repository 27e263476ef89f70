using System.Numerics;

namespace Oradel.Engine;

/// <summary>
/// Places a UI element in its parent's rectangle. Anchors are fractions of the parent's rectangle;
/// the pivot is a fraction of this one; position and size delta are canvas units. The root canvas
/// fills the screen; an object without a rect transform takes its parent's rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Pivot's offset from the anchors' reference point (the anchors blended by the pivot).</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size beyond the distance between the anchors.</summary>
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>The rectangle in canvas units, measured from the canvas's bottom-left corner.</summary>
    public Rect CanvasRect => CanvasRectOf(SceneObject);

    /// <summary>The rectangle in screen pixels, origin at the bottom left.</summary>
    public Rect ScreenRect => ScreenRectOf(SceneObject);

    /// <summary>This element's rectangle inside a given parent rectangle.</summary>
    public Rect PlaceIn(Rect parent)
    {
        var anchorLow = parent.Min + parent.Size * AnchorMin;
        var anchorHigh = parent.Min + parent.Size * AnchorMax;
        var size = anchorHigh - anchorLow + SizeDelta;
        var pivotAt = Vector2.Lerp(anchorLow, anchorHigh, Pivot) + AnchoredPosition;
        return new Rect(pivotAt - size * Pivot, size);
    }

    public static Rect CanvasRectOf(SceneObject obj)
    {
        if (obj.GetComponent<Canvas>() is { IsRoot: true } canvas) return new Rect(Vector2.Zero, canvas.Size);
        var parent = obj.Transform.Parent is { } p ? CanvasRectOf(p.SceneObject) : new Rect(Vector2.Zero, Canvas.ScreenSize);
        return obj.GetComponent<RectTransform>() is { } rect ? rect.PlaceIn(parent) : parent;
    }

    public static Rect ScreenRectOf(SceneObject obj) => CanvasRectOf(obj).Scaled(Canvas.RootOf(obj)?.ScaleFactor ?? 1f);
}
