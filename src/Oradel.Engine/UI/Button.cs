namespace Oradel.Engine;

/// <summary>Calls its click listeners when a press is released over it while it is interactable.</summary>
public sealed class Button : Selectable
{
    public UIEvent OnClick = new();

    protected internal override void OnPointerClick(PointerEventData pointer)
    {
        if (IsInteractable) OnClick.Invoke();
    }
}
