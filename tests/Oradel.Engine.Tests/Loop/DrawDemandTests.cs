/*
 * Checks when DrawDemand asks for a frame and when it lets the window go idle. Each test builds an
 * IdleWorld, a small scene with its own simulated clock, and usually ticks it until it is idle
 * before making one change. A tick runs one frame through FrameLoop and reports whether the demand
 * wanted it drawn. Time moves only by the fixed step, so the results do not depend on the speed of
 * the machine.
 */
using System.Collections;
using System.Numerics;
using Oradel.Engine.Tests.UI;

namespace Oradel.Engine.Tests.Loop;

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Engine statics")]
public sealed class DrawDemandTests
{
    private static readonly TimeSpan Step = TimeSpan.FromMilliseconds(16);

    /// <summary>
    /// Each name must match a case in IdleWorld.Make, which throws ArgumentException for one it
    /// does not know.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "posted work ran", "input moved", "a text changed", "an image filled", "an object hidden", "a tween runs",
        "a routine runs", "the camera moved", "a sprite's pixels changed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_idle_window_draws_again_when_something_changes_what_it_shows(string change)
    {
        var world = new IdleWorld();
        world.SettleUntilIdle();

        // Only the input case returns true. The other changes must be noticed by the demand itself
        // from the state of the scene.
        var inputMoved = world.Make(change);
        Assert.True(world.Tick(inputMoved), $"{change}: no frame drawn");
        Assert.False(world.Demand.Idle);
    }

    [Fact]
    public void A_scene_that_changes_nothing_stops_drawing_after_a_short_linger_and_stays_idle()
    {
        var world = new IdleWorld();
        Assert.True(world.Tick(), "the first frame is drawn");
        // Counting starts at one because the first frame was drawn by the assertion above.
        var drawn = 1;
        while (world.Tick()) drawn++;

        // At least one more frame must follow the first, and the upper bound allows two frames
        // beyond the whole steps that fit into the linger.
        Assert.InRange(drawn, 2, (int)(DrawDemand.Linger / Step) + 2);
        // A hundred ticks are 1.6 seconds of simulated time, so a late or periodic redraw within
        // that span would be caught.
        for (var i = 0; i < 100; i++) Assert.False(world.Tick(), $"tick {i} of an unchanged scene drew");
        Assert.True(world.Demand.Idle);
    }

    [Fact]
    public void A_change_made_once_draws_its_frame_and_the_next_tick_is_idle_again()
    {
        var world = new IdleWorld();
        world.SettleUntilIdle();
        world.Label.Content = "12:01";

        Assert.True(world.Tick(), "the changed text was not drawn");
        // A change in the scene gets a single frame. The linger that follows input does not apply
        // here.
        Assert.False(world.Tick(), "an unchanged frame after the change was drawn");
        Assert.True(world.Demand.Idle);
    }

    [Fact]
    public void Input_keeps_the_window_drawing_for_a_short_linger_after_it_stops()
    {
        var world = new IdleWorld();
        world.SettleUntilIdle();
        Assert.True(world.Tick(inputMoved: true));

        var lingered = 0;
        while (world.Tick()) lingered++;
        // The frame with the input itself is not counted. The range leaves room for rounding of
        // the linger to whole steps and for which tick its end falls on.
        Assert.InRange(lingered, (int)(DrawDemand.Linger / Step) - 2, (int)(DrawDemand.Linger / Step) + 1);
    }

    [Fact]
    public void Setting_a_text_to_what_it_already_says_every_frame_leaves_the_window_idle()
    {
        var world = new IdleWorld();
        world.SettleUntilIdle();
        for (var i = 0; i < 20; i++)
        {
            // This is the text the constructor already set, so the assignment must not count as a
            // change.
            world.Label.Content = "12:00";
            Assert.False(world.Tick(), "a clock that shows the same minute drew a frame");
        }
    }

    [Fact]
    public void A_delayed_call_keeps_the_window_idle_while_it_waits_and_wakes_it_when_it_fires()
    {
        var world = new IdleWorld();
        var fired = false;
        // The delay has to outlast the settling below. Otherwise the call would fire while the
        // window is still drawing and the test would prove nothing about waking it.
        world.Label.Invoke(() => fired = true, 1f);
        world.SettleUntilIdle();
        Assert.False(fired, "the call fired before the window went idle");

        // Each tick overwrites the value, so after the loop it belongs to the tick in which the
        // call fired.
        var drawn = false;
        while (!fired) drawn = world.Tick();
        Assert.True(drawn, "the tick in which the call fired drew nothing");
    }

    /// <summary>A canvas with a label and an image, a camera, and a demand asked once per frame as the loop asks it.</summary>
    private sealed class IdleWorld
    {
        private readonly UiScene _ui = new();
        private readonly SceneObject _cameraRig = new("Main Camera");
        private readonly Image _image;
        private readonly Texture2D _texture = new(2, 2);
        /// <summary>
        /// Simulated clock, starting at zero and advanced only by Tick.
        /// </summary>
        private TimeSpan _now;

        /// <summary>
        /// The label's "12:00" and the fill of 0.5 are the baseline. The changes in Make use other
        /// values, since setting the same ones again might not count as a change.
        /// </summary>
        public IdleWorld()
        {
            var canvas = _ui.Canvas();
            Label = UiScene.Element("Label", canvas.Transform, 10, 10, 200, 40).AddComponent<Text>();
            Label.Content = "12:00";
            _image = UiScene.Element("Bar", canvas.Transform, 10, 60, 200, 20).AddComponent<Image>();
            _image.Sprite = new Sprite("bar", _texture);
            _image.Type = ImageType.Filled;
            _image.FillAmount = 0.5f;
            _cameraRig.AddComponent<Camera>();
            _cameraRig.Tag = "MainCamera";
        }

        public DrawDemand Demand { get; } = new();

        public Text Label { get; }

        public bool Tick(bool inputMoved = false)
        {
            _now += Step;
            var drawn = false;
            // The demand is asked inside the frame callback with the time already advanced. If the
            // callback did not run, drawn would stay false and the tick would count as not drawn.
            FrameLoop.RunFrame(_ui.Scene, (float)Step.TotalSeconds, InputSample.None, () => drawn = Demand.ShouldDraw(_ui.Scene, _now, inputMoved));
            return drawn;
        }

        public void SettleUntilIdle()
        {
            // The cap of 1000 ticks, 16 simulated seconds, turns a scene that never settles into a
            // failed assertion instead of a hang.
            for (var i = 0; i < 1000 && !Demand.Idle; i++) Tick();
            Assert.True(Demand.Idle, "the scene never went idle");
        }

        /// <returns>Whether the change is input, which the loop reports itself.</returns>
        public bool Make(string change)
        {
            switch (change)
            {
                // The posted action does nothing, so the mere fact that work ran has to cause the
                // frame.
                case "posted work ran": _ui.Scene.Posted.Post(() => { }); break;
                case "input moved": return true;
                case "a text changed": Label.Content = "12:01"; break;
                case "an image filled": _image.FillAmount = 0.75f; break;
                case "an object hidden": _image.SceneObject.SetActive(false); break;
                case "a tween runs": _ui.Scene.Tweens.Move(_cameraRig.Transform, Vector3.One, 10f); break;
                case "a routine runs": Label.StartRoutine(Forever()); break;
                case "the camera moved": _cameraRig.Transform.Position = new Vector3(0, 0, -1); break;
                // The image's sprite uses this 2 by 2 texture, and the array holds four bytes for
                // each pixel. The sprite reference itself stays the same.
                case "a sprite's pixels changed": _texture.SetPixels(new byte[2 * 2 * 4]); break;
                default: throw new ArgumentException(change);
            }
            return false;
        }

        /// <summary>
        /// Never finishes, so the routine is still running in whichever tick looks at it.
        /// </summary>
        private static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }
}
