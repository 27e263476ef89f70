using System.Numerics;

namespace Oradel.Engine;

/// <summary>A drawn UI element: its rectangle, colour and whether pointer rays stop at it.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    public Canvas? Canvas => Canvas.RootOf(SceneObject);

    public Rect ScreenRect => RectTransform.ScreenRectOf(SceneObject);

    /// <summary>The colour to draw with: its own, faded by the canvas groups above it.</summary>
    public Color DrawColor => Color with { A = Color.A * CanvasGroup.AlphaAt(SceneObject) };

    /// <summary>Place in its canvas's draw order (0 drawn first), or -1 when it is not drawn.</summary>
    public int Depth => Canvas is { } canvas ? IndexOf(canvas.Graphics, this) : -1;

    /// <summary>
    /// Its own ray test: the rectangle holds the screen point and no canvas group above turns rays off.
    /// Transparency does not matter. <see cref="RaycastTarget"/> and being drawn are the ray caster's checks.
    /// </summary>
    public bool Raycast(Vector2 screenPoint) => ScreenRect.Contains(screenPoint) && CanvasGroup.BlocksRaycastsAt(SceneObject);

    private static int IndexOf(IReadOnlyList<Graphic> graphics, Graphic graphic)
    {
        for (var i = 0; i < graphics.Count; i++)
            if (ReferenceEquals(graphics[i], graphic)) return i;
        return -1;
    }
}
