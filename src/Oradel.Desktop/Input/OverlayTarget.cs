using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// A window overlay built from the engine's UI on a canvas of its own: it takes a press where a graphic of
/// that canvas lies while it shows, and the engine's event system delivers it to its controls; nothing
/// below hears it.
/// </summary>
public abstract class OverlayTarget : Component, IInputTarget
{
    public abstract InputLayer Layer { get; }

    public abstract bool IsShowing { get; }

    // Its canvas may lie on a child that comes and goes while the overlay itself stays (the launch screen).
    private GraphicRaycaster? Raycaster => GetComponentInChildren<GraphicRaycaster>(includeInactive: true);

    public int Order => Raycaster?.Canvas?.SortingOrder ?? Canvas.RootOf(SceneObject)?.SortingOrder ?? 0;

    public bool Takes(Vector2 point)
    {
        if (!IsShowing || Raycaster is not { } raycaster) return false;
        var hits = new List<RaycastResult>();
        raycaster.Raycast(new PointerEventData { Position = ScreenPoint.ToEngine(point) }, hits);
        return hits.Count > 0;
    }

    public bool Back() => IsShowing && DismissByBack();

    public virtual bool TakesKeys => false;

    public virtual void Keys(TypedKeys keys) { }

    /// <summary>Closes it the way its cancel would (a dialog cancelled, a sheet dismissed, a permission denied); false when the back key is not its.</summary>
    protected virtual bool DismissByBack() => false;
}
