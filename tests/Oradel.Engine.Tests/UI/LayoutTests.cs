/*
 * Checks how UI rectangles are computed, from a single RectTransform up to nested canvases. The
 * first theories call PlaceIn and ScaleFactorFor directly with plain numbers and need no scene.
 * The facts build a UiScene, which replaces Platform.Device and Scene.Current, and then read
 * rectangles in canvas units or in screen pixels. Those facts read the rectangles without running
 * a frame, so layout has to be up to date whenever it is asked for.
 */
using System.Numerics;

namespace Oradel.Engine.Tests.UI;

/// <summary>
/// UiScene overwrites static state. xUnit runs the classes of one collection one after another,
/// which keeps them from swapping the screen or scene under each other.
/// </summary>
[Collection("Engine statics")]
public class LayoutTests
{
    // Parent rectangle: 400 × 200 canvas units at (0, 0).
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 150f, 75f, 100f, 50f)]    // centred, fixed size
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10f, 20f, 30f, 40f, 10f, 20f, 30f, 40f)]                 // bottom-left anchor and pivot
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10f, -20f, 30f, 40f, 360f, 140f, 30f, 40f)]             // top-right anchor and pivot
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 0f, 0f, 400f, 200f)]                 // stretched over the parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 10f, 20f, 380f, 160f)]           // stretched with a margin
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 5f, 0f, 60f, 0f, 5f, 400f, 60f)]                   // bottom bar, stretched in x
    [InlineData(0.25f, 0f, 0.75f, 1f, 0f, 1f, 10f, 0f, 0f, 0f, 110f, 0f, 200f, 200f)]            // pivot top-left in a stretched column
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 1f, 0f, 0f, 0f, 100f, 50f, 100f, 100f, 100f, 50f)]       // pivot at bottom right sits on the anchor
    public void Anchors_pivot_position_and_size_delta_place_the_rectangle(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY,
        float posX, float posY, float deltaX, float deltaY,
        float x, float y, float width, float height)
    {
        var rect = new SceneObject("probe", Scene.CreateStore()).AddComponent<RectTransform>();
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot) = (new(minX, minY), new(maxX, maxY), new(pivotX, pivotY));
        (rect.AnchoredPosition, rect.SizeDelta) = (new(posX, posY), new(deltaX, deltaY));
        // The size is the anchor span times the parent size plus SizeDelta; the corner is the
        // anchor point at the pivot's fraction, plus AnchoredPosition, minus pivot times size. For
        // the stretched column the anchors span x 100..300 and y 0..200, so pivot (0, 1) picks
        // (100, 200). Adding (10, 0) and taking off one height of 200 gives (110, 0).
        Assert.Equal(new Rect(x, y, width, height), rect.PlaceIn(new Rect(0, 0, 400, 200)));
    }

    [Theory]
    [InlineData(720, 1280, 720, 1280, 0f, 1f)]
    [InlineData(1440, 2560, 720, 1280, 0f, 2f)]
    [InlineData(1440, 1280, 720, 1280, 0f, 2f)]       // width matched: height ignored
    [InlineData(1440, 1280, 720, 1280, 1f, 1f)]       // height matched: width ignored
    [InlineData(1440, 640, 720, 1280, 0.5f, 1f)]      // log blend: twice as wide, half as high
    [InlineData(2880, 1280, 720, 1280, 0.5f, 2f)]     // 2^((2 + 0) / 2)
    [InlineData(1920, 1080, 1920, 1080, 0.3f, 1f)]
    [InlineData(1080, 1920, 1920, 1080, 0f, 0.5625f)] // landscape reference on a portrait screen
    [InlineData(1080, 1920, 1920, 1080, 1f, 1.7777778f)]
    [InlineData(1440, 640, 720, 1280, 7f, 0.5f)]      // match beyond 1 is taken as 1
    [InlineData(1440, 640, 720, 1280, -3f, 2f)]       // and below 0 as 0
    [InlineData(0, 640, 720, 1280, 0f, 1f)]           // no screen (minimised): no scaling instead of 0 or infinity
    [InlineData(720, 1280, 0, 1280, 0f, 1f)]          // no reference width
    public void The_scaler_blends_width_and_height_ratios_logarithmically(
        int screenWidth, int screenHeight, float referenceWidth, float referenceHeight, float match, float expected)
    {
        var scaler = new SceneObject("scaler", Scene.CreateStore()).AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(referenceWidth, referenceHeight);
        scaler.MatchWidthOrHeight = match;
        // The blend is done on base-2 logarithms: 2 to the power of lerp(log2(width ratio),
        // log2(height ratio), match). For 1440 × 640 the ratios are 2 and 0.5, their logarithms 1
        // and -1, and the midpoint 0 gives scale 1, where a plain average would give 1.25.
        Assert.Equal(expected, scaler.ScaleFactorFor(new Vector2(screenWidth, screenHeight)), 5);
    }

    [Fact]
    public void A_scaled_canvas_lays_out_in_canvas_units_and_reports_pixels()
    {
        var ui = new UiScene(1440, 2560);
        var canvas = ui.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        // Both ratios are 2 here, so the result does not depend on how width and height are
        // weighted.
        scaler.ReferenceResolution = new Vector2(720, 1280);
        var panel = UiScene.Element("panel", canvas.Transform, 0, 0, 0, 0).GetComponent<RectTransform>()!;
        (panel.AnchorMin, panel.AnchorMax, panel.Pivot) = (Vector2.Zero, Vector2.One, new(0.5f, 0.5f));
        var button = UiScene.Element("button", panel.Transform, 0, 0, 200, 100).GetComponent<RectTransform>()!;
        (button.AnchorMin, button.AnchorMax, button.Pivot) = (new(1, 0), new(1, 0), new(1, 0));
        // With anchors and pivot at the bottom right, a negative x moves the button inwards from
        // the panel's right edge.
        button.AnchoredPosition = new Vector2(-20, 40);

        Assert.Equal(2f, canvas.ScaleFactor);
        Assert.Equal(new Vector2(720, 1280), canvas.Size);
        // The right edge is at 720 - 20 = 700, and the width of 200 puts the left edge at 500. The
        // screen rectangle is this one times the scale of 2.
        Assert.Equal(new Rect(500, 40, 200, 100), button.CanvasRect);
        Assert.Equal(new Rect(1000, 80, 400, 200), button.ScreenRect);
    }

    [Fact]
    public void Turning_the_screen_with_a_new_reference_resolution_relays_out_at_once()
    {
        var ui = new UiScene(720, 1280);
        var canvas = ui.Canvas();
        var scaler = canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(720, 1280);
        var bar = UiScene.Element("bar", canvas.Transform, 0, 0, 0, 160).GetComponent<RectTransform>()!;
        (bar.AnchorMin, bar.AnchorMax) = (Vector2.Zero, new(1, 0));
        Assert.Equal(new Rect(0, 0, 720, 160), bar.ScreenRect);

        // The device is replaced while canvas and bar stay alive, and no frame runs before the
        // next read, so a size or scale kept from the old screen would show up here. The new
        // ratios are both 1, so the bar keeps its height of 160 and widens to 1920.
        Platform.Device = new HeadlessDevice { ScreenWidth = 1920, ScreenHeight = 1080 };
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        Assert.Equal(new Rect(0, 0, 1920, 160), bar.ScreenRect);
    }

    [Fact]
    public void An_object_without_a_rect_transform_takes_its_parents_rectangle()
    {
        var ui = new UiScene(800, 600);
        var canvas = ui.Canvas();
        var panel = UiScene.Element("panel", canvas.Transform, 100, 50, 300, 200);
        // Only a plain Transform sits between panel and child. The child's offset therefore counts
        // from the panel's corner: 100 + 10 and 50 + 10.
        var holder = new SceneObject("holder");
        holder.Transform.SetParent(panel.Transform, false);
        var child = UiScene.Element("child", holder.Transform, 10, 10, 20, 20);

        Assert.Equal(new Rect(100, 50, 300, 200), RectTransform.ScreenRectOf(holder));
        Assert.Equal(new Rect(110, 60, 20, 20), child.GetComponent<RectTransform>()!.ScreenRect);
    }

    [Fact]
    public void A_canvas_inside_a_canvas_is_laid_out_as_an_element_of_the_root()
    {
        var ui = new UiScene(1440, 2560);
        var root = ui.Canvas();
        root.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(720, 1280);
        var inner = UiScene.Element("inner", root.Transform, 100, 100, 200, 200);
        var innerCanvas = inner.AddComponent<Canvas>();
        var image = UiScene.ImageAt("image", innerCanvas.Transform, 10, 0, 50, 50);

        Assert.False(innerCanvas.IsRoot);
        // The image reports the root and not the nearest canvas above it, so scale and draw order
        // come from one place.
        Assert.Same(root, image.Canvas);
        // Offsets add up in root units before scaling: (100 + 10) × 2 = 220, (100 + 0) × 2 = 200,
        // and 50 × 2 = 100 for the sides.
        Assert.Equal(new Rect(220, 200, 100, 100), image.ScreenRect);
    }

    [Fact]
    public void Text_size_in_pixels_follows_the_canvas_scale()
    {
        var ui = new UiScene(1440, 2560);
        var canvas = ui.Canvas();
        canvas.SceneObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(720, 1280);
        var text = UiScene.Element("label", canvas.Transform, 0, 0, 100, 30).AddComponent<Text>();
        text.FontSize = 24;
        // FontSize is in canvas units; the scale of 1440 / 720 = 2 turns 24 into 48 pixels.
        Assert.Equal(48f, text.PixelFontSize);
    }
}
