using System.Numerics;

namespace Oradel.Engine;

/// <summary>
/// Routes the scene's pointers to UI controls once per frame and answers whether a pointer is over
/// the UI. Fingers take precedence: the mouse is read only in frames without touches. A press goes
/// to the nearest control above the topmost graphic under it; a click is delivered when the press
/// is released over that same control; a cancelled touch delivers none.
/// </summary>
public sealed class EventSystem : Component
{
    public const int MousePointerId = -1;

    private readonly Dictionary<int, Press> _presses = new();

    /// <summary>The event system enabled last, until it is disabled.</summary>
    public static EventSystem? Current { get; private set; }

    /// <summary>Graphics of every canvas with an enabled ray caster under the pointer's position, topmost first.</summary>
    public void RaycastAll(PointerEventData pointer, List<RaycastResult> results)
    {
        var raycasters = Scene.FindComponents<GraphicRaycaster>().Where(r => r.Enabled).ToList();
        foreach (var canvas in Canvas.InDrawOrder(Scene).Reverse())
            raycasters.FirstOrDefault(r => r.Canvas == canvas)?.Raycast(pointer, results);
    }

    /// <summary>Whether the mouse pointer is over a ray-target graphic.</summary>
    public bool IsPointerOverUIElement() => IsOverUI(Scene.Input.MousePosition);

    /// <summary>Whether a finger that is on the screen this frame (or was lifted in it) is over a ray-target graphic.</summary>
    public bool IsPointerOverUIElement(int fingerId) =>
        Scene.Input.Touches.Any(t => t.FingerId == fingerId && IsOverUI(t.Position));

    protected internal override void OnEnable() => Current = this;

    protected internal override void OnDisable()
    {
        _presses.Clear();
        if (Current == this) Current = null;
    }

    protected internal override void Update()
    {
        var input = Scene.UiInput;
        if (input.TouchCount > 0)
        {
            foreach (var touch in input.Touches)
                Route(touch.FingerId, touch.Position, touch.Phase switch
                {
                    TouchPhase.Began => Step.Down,
                    TouchPhase.Ended => Step.Released,
                    TouchPhase.Canceled => Step.Cancelled,
                    _ => Step.Held,
                });
        }
        else
        {
            var step = input.GetMouseButtonDown(0) ? Step.Down : input.GetMouseButtonUp(0) ? Step.Released : Step.Held;
            Route(MousePointerId, input.MousePosition, step);
        }
    }

    private void Route(int pointerId, Vector2 position, Step step)
    {
        if (step == Step.Down)
        {
            _presses.Remove(pointerId);
            if (ControlAt(position) is not { } control) return;
            var pointer = new PointerEventData { PointerId = pointerId, Position = position, PressPosition = position };
            _presses[pointerId] = new Press(control, pointer);
            control.OnPointerDown(pointer);
            return;
        }
        if (!_presses.TryGetValue(pointerId, out var press)) return;
        var moved = press.Pointer.Position != position;
        press.Pointer.Position = position;
        if (step is Step.Released or Step.Cancelled)
        {
            _presses.Remove(pointerId);
            if (step == Step.Released && ControlAt(position) == press.Control) press.Control.OnPointerClick(press.Pointer);
        }
        else if (moved && press.Control.IsActiveAndEnabled)
        {
            press.Control.OnDrag(press.Pointer);
        }
    }

    private bool IsOverUI(Vector2 position) => HitsAt(position).Count > 0;

    /// <summary>The nearest enabled control on or above the topmost graphic under the point.</summary>
    private Selectable? ControlAt(Vector2 position)
    {
        var results = HitsAt(position);
        if (results.Count == 0) return null;
        for (var t = results[0].SceneObject.Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponents<Selectable>().FirstOrDefault(s => s.Enabled) is { } control) return control;
        return null;
    }

    private List<RaycastResult> HitsAt(Vector2 position)
    {
        var results = new List<RaycastResult>();
        RaycastAll(new PointerEventData { Position = position, PressPosition = position }, results);
        return results;
    }

    private enum Step { Held, Down, Released, Cancelled }

    private sealed record Press(Selectable Control, PointerEventData Pointer);
}
