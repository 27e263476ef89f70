/*
 * Checks the manager's two hit tests: IsPointerOverUIObject, which takes the point from the
 * current input, and IsUIRaycastTargetHit, which is given a point. ShellCanvas builds the common
 * scene, with one image on the canvas whose ray caster the manager holds. A test moves the mouse
 * or the fingers through the scene, which feeds the input, and then asks the manager. Disposing
 * the ShellCanvas disposes the scene beneath it.
 */
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Shell;

[Collection("Shell statics")]
public class PointerOverUiTests
{
    /// <summary>The shell's canvas with a button-sized image at (100, 100)–(300, 160), and the scene's event system.</summary>
    public sealed class ShellCanvas : IDisposable
    {
        internal ShellCanvas()
        {
            new SceneObject("EventSystem", S.Scene).AddComponent<EventSystem>();
            Raycaster = S.Canvas("Canvas");
            Target = ControllerScene.ImageAt(Raycaster, 100, 100, 200, 60);
            S.Manager.graphicRaycaster = Raycaster;
        }

        /// <summary>
        /// The initializer runs before the constructor body, so the scene already exists when the
        /// constructor adds the event system and the canvas to it.
        /// </summary>
        internal ControllerScene S { get; } = new();
        public GraphicRaycaster Raycaster { get; }
        public Image Target { get; }

        public void Dispose() => S.Dispose();
    }

    /// <summary>
    /// The image covers x from 100 to 300 and y from 100 to 160. The low edges belong to it and the
    /// right edge does not: (100, 100) hits, x = 299 still hits and x = 300 misses.
    /// </summary>
    [Theory]
    [InlineData(150, 130, true)]
    [InlineData(100, 100, true)]
    [InlineData(299, 159, true)]
    [InlineData(300, 130, false)]
    [InlineData(50, 50, false)]
    public void The_mouse_is_over_the_UI_only_inside_a_ray_target(float x, float y, bool over)
    {
        using var c = new ShellCanvas();
        c.S.MouseAt(new Vector2(x, y));
        Assert.Equal(over, c.S.Manager.IsPointerOverUIObject());
    }

    /// <summary>
    /// Mouse and second finger are placed to contradict the first finger: in the first frame only
    /// finger 0 is on the image, in the second everything but finger 0 is. An answer taken from the
    /// mouse or from finger 1 would fail both assertions.
    /// </summary>
    [Fact]
    public void On_a_touch_screen_the_pointer_is_the_first_finger()
    {
        using var c = new ShellCanvas();
        c.S.Frame(new InputSample
        {
            MousePosition = new Vector2(10, 10),
            Fingers = new Dictionary<int, Vector2> { [0] = new(150, 130), [1] = new(600, 600) },
        });
        Assert.True(c.S.Manager.IsPointerOverUIObject());

        c.S.Frame(new InputSample
        {
            MousePosition = new Vector2(150, 130),
            Fingers = new Dictionary<int, Vector2> { [0] = new(600, 600), [1] = new(150, 130) },
        });
        Assert.False(c.S.Manager.IsPointerOverUIObject());
    }

    /// <summary>
    /// Each change is made to a fresh canvas whose image would otherwise be hit at (150, 130). The
    /// last row is where the two tests part: disabling the ray caster silences the pointer test,
    /// while the test on the canvas's elements still finds the image.
    /// </summary>
    public static TheoryData<string, Action<ShellCanvas>, bool> Misses => new()
    {
        // case, change, whether the hit test on the canvas's elements still finds the image
        { "the image is no ray target", c => c.Target.RaycastTarget = false, false },
        { "a canvas group lets rays through", c => c.Target.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false, false },
        { "the image is hidden", c => c.Target.SceneObject.SetActive(false), false },
        { "the image is disabled", c => c.Target.Enabled = false, false },
        { "the shell's ray caster is disabled", c => c.Raycaster.Enabled = false, true },
    };

    [Theory]
    [MemberData(nameof(Misses))]
    public void A_graphic_that_rays_pass_or_that_is_not_drawn_is_not_UI_under_the_pointer(string _, Action<ShellCanvas> change, bool targetHit)
    {
        using var c = new ShellCanvas();
        change(c);
        c.S.MouseAt(new Vector2(150, 130));
        Assert.False(c.S.Manager.IsPointerOverUIObject());
        Assert.Equal(targetHit, c.S.Manager.IsUIRaycastTargetHit(new Vector2(150, 130)));
    }

    [Fact]
    public void Only_the_shell_canvas_counts_not_other_canvases_at_the_point()
    {
        using var c = new ShellCanvas();
        var other = c.S.Canvas("Overlay", sortingOrder: 100);
        // This image covers (50, 50), where the shell's own canvas has nothing, and also lies over
        // the shell's image. The first point must therefore miss, and (150, 130) must still hit in
        // spite of the higher sorting order.
        ControllerScene.ImageAt(other, 0, 0, 720, 1280);
        c.S.MouseAt(new Vector2(50, 50));
        Assert.False(c.S.Manager.IsPointerOverUIObject());
        Assert.False(c.S.Manager.IsUIRaycastTargetHit(new Vector2(50, 50)));
        Assert.True(c.S.Manager.IsUIRaycastTargetHit(new Vector2(150, 130)));
    }

    [Theory]
    [InlineData(150, 130, true)]
    [InlineData(350, 130, false)]
    public void A_screen_point_hits_a_drawn_ray_target_of_the_shell_canvas(float x, float y, bool hit)
    {
        using var c = new ShellCanvas();
        Assert.Equal(hit, c.S.Manager.IsUIRaycastTargetHit(new Vector2(x, y)));
    }

    [Fact]
    public void Without_the_shell_ray_caster_the_test_fails_with_a_clear_message()
    {
        // A bare ControllerScene leaves graphicRaycaster unset, and the exception has to name that
        // field so that the missing reference can be found.
        using var s = new ControllerScene();
        var e = Assert.Throws<InvalidOperationException>(() => s.Manager.IsPointerOverUIObject());
        Assert.Contains("graphicRaycaster", e.Message);
    }
}
