/*
 * Fixes which graphics a pointer position hits and in what order, together with the draw order
 * behind it. Most tests build a small scene, ask the EventSystem through HitsAt and compare object
 * names, topmost first. The remaining ones go a level lower and check a single GraphicRaycaster,
 * the Depth of graphics and the canvas order. The queries run without a frame in between, so a
 * change to the hierarchy or to a component has to count at once.
 */
using System.Numerics;

namespace Oradel.Engine.Tests.UI;

[Collection("Engine statics")]
public class RaycastTests
{
    /// <summary>
    /// Returns the names in the order RaycastAll leaves them, so comparing lists also checks the
    /// sorting.
    /// </summary>
    private static List<string> HitsAt(EventSystem events, float x, float y)
    {
        var results = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData { Position = new Vector2(x, y) }, results);
        return results.Select(r => r.SceneObject.Name).ToList();
    }

    [Fact]
    public void Hits_come_topmost_first_in_hierarchy_order_within_a_canvas()
    {
        var ui = new UiScene(800, 600);
        var events = ui.EventSystem();
        var canvas = ui.Canvas();
        var back = UiScene.ImageAt("back", canvas.Transform, 0, 0, 400, 400);
        UiScene.ImageAt("child", back.Transform, 50, 50, 100, 100);
        UiScene.ImageAt("front", canvas.Transform, 75, 75, 100, 100);

        // The point (100, 100) lies in all three rectangles. A child is drawn after its parent and
        // a later sibling after the whole subtree before it, so the reverse of that order is the
        // hit order.
        Assert.Equal(["front", "child", "back"], HitsAt(events, 100, 100));
        Assert.Equal(["child", "back"], HitsAt(events, 60, 60));
        Assert.Empty(HitsAt(events, 500, 500));

        // Moving the parent takes its child along, so both now lie above the former front image.
        back.Transform.SetAsLastSibling();
        Assert.Equal(["child", "back", "front"], HitsAt(events, 100, 100));
    }

    [Fact]
    public void A_canvas_with_a_higher_sort_order_lies_on_top_whatever_its_place_in_the_scene()
    {
        var ui = new UiScene(800, 600);
        var events = ui.EventSystem();
        var overlay = ui.Canvas("overlay", sortingOrder: 5);
        UiScene.ImageAt("popup", overlay.Transform, 0, 0, 100, 100);
        var main = ui.Canvas("main");
        UiScene.ImageAt("panel", main.Transform, 0, 0, 100, 100);
        // Ties with "main" at sort order 0, so the later canvas wins. The overlay was made first
        // and still comes out on top because of its order of 5.
        var later = ui.Canvas("later");
        UiScene.ImageAt("tip", later.Transform, 0, 0, 100, 100);

        Assert.Equal(["popup", "tip", "panel"], HitsAt(events, 10, 10));
    }

    [Fact]
    public void Rectangles_are_half_open_so_neighbours_never_share_a_point()
    {
        var ui = new UiScene(800, 600);
        var events = ui.EventSystem();
        var canvas = ui.Canvas();
        UiScene.ImageAt("left", canvas.Transform, 0, 0, 100, 100);
        UiScene.ImageAt("right", canvas.Transform, 100, 0, 100, 100);

        // The left and bottom edges belong to a rectangle, the right and top edges do not. So x =
        // 100 falls to the right image alone, and y = 100 misses both.
        Assert.Equal(["left"], HitsAt(events, 0, 0));
        Assert.Equal(["right"], HitsAt(events, 100, 50));
        Assert.Empty(HitsAt(events, 50, 100));
    }

    /// <summary>
    /// Each entry breaks one condition for a hit; the key doubles as the end of the test's name and
    /// as its failure message. The changes count on the image having a panel as parent and a canvas
    /// with a ray caster above that.
    /// </summary>
    public static TheoryData<string, Action<Image>> Filters => new()
    {
        { "its object is inactive", image => image.SceneObject.SetActive(false) },
        { "a parent is inactive", image => image.Transform.Parent!.SceneObject.SetActive(false) },
        { "the graphic is disabled", image => image.Enabled = false },
        { "it is no ray target", image => image.RaycastTarget = false },
        { "a group above does not block rays", image => image.Transform.Parent!.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false },
        { "its canvas is disabled", image => image.Canvas!.Enabled = false },
        { "its canvas has no enabled ray caster", image => image.Canvas!.GetComponent<GraphicRaycaster>()!.Enabled = false },
    };

    [Theory]
    [MemberData(nameof(Filters))]
    public void A_graphic_is_not_hit_when(string reason, Action<Image> change)
    {
        var ui = new UiScene(800, 600);
        var events = ui.EventSystem();
        var canvas = ui.Canvas();
        var panel = UiScene.Element("panel", canvas.Transform, 0, 0, 200, 200);
        var image = UiScene.ImageAt("image", panel.Transform, 0, 0, 100, 100);
        // Proves that the image is hit beforehand, so the later miss can only come from the
        // change.
        Assert.Equal(["image"], HitsAt(events, 10, 10));

        change(image);
        Assert.True(HitsAt(events, 10, 10).Count == 0, reason);
    }

    [Fact]
    public void Transparent_graphics_and_faded_groups_are_still_hit()
    {
        var ui = new UiScene(800, 600);
        var events = ui.EventSystem();
        var canvas = ui.Canvas();
        // Alpha affects only what is seen. Neither the group's zero alpha nor a clear colour takes
        // a graphic out of the hit test.
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = 0;
        UiScene.ImageAt("clear", canvas.Transform, 0, 0, 100, 100).Color = Color.Clear;
        UiScene.Element("label", canvas.Transform, 0, 0, 100, 100).AddComponent<Text>();

        Assert.Equal(["label", "clear"], HitsAt(events, 10, 10));
    }

    [Fact]
    public void A_ray_caster_finds_only_its_own_canvas()
    {
        var ui = new UiScene(800, 600);
        var first = ui.Canvas("first");
        UiScene.ImageAt("a", first.Transform, 0, 0, 100, 100);
        var second = ui.Canvas("second");
        UiScene.ImageAt("b", second.Transform, 0, 0, 100, 100);

        var results = new List<RaycastResult>();
        // Asks the ray caster itself, without an EventSystem, which would gather hits from both
        // canvases.
        first.GetComponent<GraphicRaycaster>()!.Raycast(new PointerEventData { Position = new Vector2(5, 5) }, results);
        var hit = Assert.Single(results);
        Assert.Equal("a", hit.SceneObject.Name);
        Assert.Equal(hit.Depth, hit.Graphic.Depth);
    }

    [Fact]
    public void Depth_is_the_draw_position_and_minus_one_when_not_drawn()
    {
        var ui = new UiScene(800, 600);
        var canvas = ui.Canvas();
        var a = UiScene.ImageAt("a", canvas.Transform, 0, 0, 10, 10);
        var b = UiScene.ImageAt("b", a.Transform, 0, 0, 10, 10);
        var c = UiScene.ImageAt("c", canvas.Transform, 0, 0, 10, 10);
        // Has no canvas above it, so it has no draw position.
        var loose = new SceneObject("loose").AddComponent<Image>();

        Assert.Equal([0, 1, 2], new[] { a, b, c }.Select(g => g.Depth));
        Assert.Equal(-1, loose.Depth);
        b.Enabled = false;
        // Depth counts only what is drawn: with b disabled the gap closes and c moves from 2 to 1.
        Assert.Equal([0, -1, 1], new[] { a, b, c }.Select(g => g.Depth));
    }

    [Fact]
    public void Canvases_draw_by_sort_order_then_scene_order()
    {
        var ui = new UiScene();
        ui.Canvas("top", sortingOrder: 1);
        ui.Canvas("first");
        ui.Canvas("second");
        // This canvas and the next have the lowest sort orders, so they would lead the list if
        // they were not left out.
        ui.Canvas("inactive", sortingOrder: -1).SceneObject.SetActive(false);
        ui.Canvas("disabled", sortingOrder: -2).Enabled = false;

        Assert.Equal(["first", "second", "top"], Canvas.InDrawOrder(ui.Scene).Select(c => c.Name));
    }
}
