namespace Oradel.Engine;

/// <summary>Finds the graphics of its canvas under a screen point.</summary>
public sealed class GraphicRaycaster : Component
{
    public Canvas? Canvas => Canvas.RootOf(SceneObject);

    /// <summary>
    /// Appends the ray-target graphics drawn by its canvas whose own ray test accepts the pointer's
    /// position, topmost first. A disabled ray caster finds nothing.
    /// </summary>
    public void Raycast(PointerEventData pointer, List<RaycastResult> results)
    {
        if (!IsActiveAndEnabled || Canvas is not { } canvas) return;
        var graphics = canvas.Graphics;
        for (var depth = graphics.Count - 1; depth >= 0; depth--)
        {
            var graphic = graphics[depth];
            if (graphic.RaycastTarget && graphic.Raycast(pointer.Position))
                results.Add(new RaycastResult(graphic, this, canvas.SortingOrder, depth));
        }
    }
}
