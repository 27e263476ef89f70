namespace Oradel.Engine;

/// <summary>A UI control that takes pointer presses routed by the event system.</summary>
public abstract class Selectable : Component
{
    public bool Interactable = true;

    /// <summary>Interactable itself, active and enabled, and every canvas group above it allows interaction.</summary>
    public bool IsInteractable => Interactable && IsActiveAndEnabled && CanvasGroup.InteractableAt(SceneObject);

    /// <summary>A pointer went down over this control.</summary>
    protected internal virtual void OnPointerDown(PointerEventData pointer) { }

    /// <summary>A pointer that went down over this control moved while held.</summary>
    protected internal virtual void OnDrag(PointerEventData pointer) { }

    /// <summary>A pointer that went down over this control was released over it.</summary>
    protected internal virtual void OnPointerClick(PointerEventData pointer) { }
}
