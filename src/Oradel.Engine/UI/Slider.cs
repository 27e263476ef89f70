namespace Oradel.Engine;

/// <summary>
/// A value between a minimum and a maximum, shown left to right by a fill and a handle whose
/// horizontal anchors it sets. A press or drag moves the value to the pointer.
/// <see cref="Value"/> may be written directly (it is shown clamped); <see cref="SetValue"/>
/// clamps, rounds and tells the listeners.
/// </summary>
public sealed class Slider : Selectable
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;
    public float Value;
    public UIEvent<float> OnValueChanged = new();
    /// <summary>Stretched from the left of its parent to the value.</summary>
    public RectTransform? FillRect;
    /// <summary>Placed at the value across its parent, the area a press or drag maps onto.</summary>
    public RectTransform? HandleRect;

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        get
        {
            if (MaxValue == MinValue) return 0f;
            var shown = WholeNumbers ? MathF.Round(Value) : Value;
            return Math.Clamp((shown - MinValue) / (MaxValue - MinValue), 0f, 1f);
        }
    }

    public void SetValue(float value)
    {
        var clamped = Math.Clamp(value, Math.Min(MinValue, MaxValue), Math.Max(MinValue, MaxValue));
        if (WholeNumbers) clamped = MathF.Round(clamped);
        if (clamped == Value) return;
        Value = clamped;
        UpdateVisuals();
        OnValueChanged.Invoke(Value);
    }

    public void SetNormalizedValue(float fraction) => SetValue(MinValue + (MaxValue - MinValue) * Math.Clamp(fraction, 0f, 1f));

    protected internal override void LateUpdate() => UpdateVisuals();

    protected internal override void OnPointerDown(PointerEventData pointer) => FollowPointer(pointer);

    protected internal override void OnDrag(PointerEventData pointer) => FollowPointer(pointer);

    private void FollowPointer(PointerEventData pointer)
    {
        if (IsInteractable) SetNormalizedValue(DragArea().Normalized(pointer.Position).X);
    }

    private Rect DragArea()
    {
        var area = (HandleRect ?? FillRect)?.Transform.Parent?.SceneObject ?? SceneObject;
        return RectTransform.ScreenRectOf(area);
    }

    private void UpdateVisuals()
    {
        var fraction = NormalizedValue;
        if (FillRect is { } fill)
        {
            fill.AnchorMin = fill.AnchorMin with { X = 0f };
            fill.AnchorMax = fill.AnchorMax with { X = fraction };
        }
        if (HandleRect is { } handle)
        {
            handle.AnchorMin = handle.AnchorMin with { X = fraction };
            handle.AnchorMax = handle.AnchorMax with { X = fraction };
        }
    }
}
