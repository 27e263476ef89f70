/*
 * Drives a Slider through simulated mouse and finger frames and through its own setters, and
 * checks value, listener calls and the rectangles of fill and handle. Build makes a scene with an
 * EventSystem, a track 200 pixels wide and a list that records the values sent to OnValueChanged.
 * Pointer positions are screen pixels; no scaler is added, so they equal canvas units and the
 * expected values can be worked out from the track's range x 100..300.
 */
using System.Numerics;

namespace Oradel.Engine.Tests.UI;

[Collection("Engine statics")]
public class SliderTests
{
    /// <summary>A 200-pixel slider at x 100..300, y 100..120, built like a progress bar with fill and handle.</summary>
    private static (UiScene Ui, Slider Slider, List<float> Changes) Build(float min = 0, float max = 1, bool wholeNumbers = false)
    {
        var ui = new UiScene(800, 600);
        ui.EventSystem();
        var canvas = ui.Canvas();
        var background = UiScene.ImageAt("progress", canvas.Transform, 100, 100, 200, 20);
        var slider = background.SceneObject.AddComponent<Slider>();
        (slider.MinValue, slider.MaxValue, slider.WholeNumbers) = (min, max, wholeNumbers);
        var fillArea = Stretched("Fill Area", background.Transform);
        slider.FillRect = Stretched("Fill", fillArea.Transform);
        slider.FillRect.SceneObject.AddComponent<Image>();
        var handleArea = Stretched("Handle Slide Area", background.Transform);
        slider.HandleRect = Stretched("Handle", handleArea.Transform);
        (slider.HandleRect.SizeDelta, slider.HandleRect.Pivot) = (new Vector2(20, 0), new Vector2(0.5f, 0.5f));
        slider.HandleRect.SceneObject.AddComponent<Image>();
        var changes = new List<float>();
        // Added after the setup, so the list starts empty whatever the assignments above cause.
        slider.OnValueChanged.AddListener(changes.Add);
        return (ui, slider, changes);
    }

    private static RectTransform Stretched(string name, Transform parent)
    {
        var rect = UiScene.Element(name, parent, 0, 0, 0, 0).GetComponent<RectTransform>()!;
        (rect.AnchorMin, rect.AnchorMax) = (Vector2.Zero, Vector2.One);
        return rect;
    }

    [Fact]
    public void A_press_moves_the_value_to_the_pointer_and_a_drag_follows_it()
    {
        var (ui, slider, changes) = Build(0, 10);
        ui.Mouse(150, 110, held: true);
        // (150 - 100) / 200 = 0.25 of the range 0..10.
        Assert.Equal(2.5f, slider.Value);
        ui.Mouse(250, 115, held: true);
        Assert.Equal(7.5f, slider.Value);
        // The pointer is now beyond the right end and above the track. The drag goes on, and the
        // value stops at the maximum.
        ui.Mouse(400, 300, held: true);
        Assert.Equal(10f, slider.Value);
        ui.Mouse(400, 300, held: false);
        // Moving with the button up must not change the value.
        ui.Mouse(120, 110, held: false);
        Assert.Equal(10f, slider.Value);
        Assert.Equal([2.5f, 7.5f, 10f], changes);
    }

    [Fact]
    public void A_finger_drags_the_slider_too()
    {
        var (ui, slider, _) = Build();
        // The track is half open, so 299 is the last whole pixel that still hits it. Keeping id 3
        // in the next frame makes it a drag by the same finger.
        ui.Fingers((3, 300 - 1, 110));
        ui.Fingers((3, 100, 110));
        Assert.Equal(0f, slider.Value);
    }

    [Fact]
    public void Fill_and_handle_follow_the_value()
    {
        var (ui, slider, _) = Build();
        ui.Mouse(150, 110, held: true);
        ui.Frame();
        Assert.Equal(new Rect(100, 100, 50, 20), slider.FillRect!.ScreenRect);
        // The fill covers 0.25 × 200 = 50 pixels. The handle's centre is at 150, so its left edge
        // is 10 less.
        Assert.Equal(new Rect(140, 100, 20, 20), slider.HandleRect!.ScreenRect);

        slider.Value = 0.75f;
        ui.Frame();
        Assert.Equal(new Rect(100, 100, 150, 20), slider.FillRect.ScreenRect);

        slider.Value = 3f;
        ui.Frame();
        Assert.Equal(new Rect(100, 100, 200, 20), slider.FillRect.ScreenRect);
    }

    [Theory]
    [InlineData(0f, 5f, true, 2.6f, 3f, 0.6f)]
    [InlineData(0f, 5f, true, 2.5f, 2f, 0.4f)]   // halves to the even neighbour
    [InlineData(0f, 5f, false, 9f, 5f, 1f)]
    [InlineData(0f, 5f, false, -1f, 0f, 0f)]
    [InlineData(10f, 0f, false, 2.5f, 2.5f, 0.75f)]  // a reversed range clamps and measures from the minimum
    [InlineData(3f, 3f, false, 7f, 3f, 0f)]
    public void Set_value_clamps_and_rounds(float min, float max, bool wholeNumbers, float set, float value, float normalized)
    {
        var (_, slider, changes) = Build(min, max, wholeNumbers);
        slider.Value = min;
        slider.SetValue(set);
        Assert.Equal(value, slider.Value, 5);
        // Measured from the value after rounding and clamping: 2.6 becomes 3, and 3 / 5 = 0.6. For
        // the range 10 to 0 it is (2.5 - 10) / (0 - 10) = 0.75, and a range of zero width gives 0
        // instead of a division by zero.
        Assert.Equal(normalized, slider.NormalizedValue, 5);
        // The slider already stands at the minimum, so a result equal to it must not be reported.
        Assert.Equal(value == min ? [] : new[] { value }, changes);
    }

    [Fact]
    public void A_locked_slider_does_not_move()
    {
        var (ui, slider, changes) = Build();
        // The group sits on the slider's own object and locks it there.
        slider.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        ui.Mouse(150, 110, held: true);
        ui.Mouse(250, 110, held: true);
        Assert.Equal(0f, slider.Value);
        Assert.Empty(changes);
    }
}
