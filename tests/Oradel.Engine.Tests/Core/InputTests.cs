/*
 * Feeds hand-written samples to an input state, one Feed call per frame, and checks what it
 * derives by comparing each sample with the one before. A sample describes the whole state of that
 * frame, so anything it omits counts as released. The order of Feed calls therefore matters:
 * phases, deltas and button edges all depend on the previous call.
 */
using System.Numerics;

namespace Oradel.Engine.Tests.Core;

public class InputTests
{
    /// <summary>
    /// Lists every finger down in the frame; finger ids must be distinct, since ToDictionary throws
    /// on a repeated key.
    /// </summary>
    private static InputSample Fingers(params (int Id, float X, float Y)[] fingers) =>
        new() { Fingers = fingers.ToDictionary(f => f.Id, f => new Vector2(f.X, f.Y)) };

    [Fact]
    public void Touch_phases_follow_the_fingers_from_frame_to_frame()
    {
        var input = new InputState();
        var frames = new[]
        {
            (Fingers((0, 10, 10)), "0:Began"),
            (Fingers((0, 10, 10)), "0:Stationary"),
            (Fingers((0, 15, 12), (1, 50, 50)), "0:Moved 1:Began"),
            (Fingers((1, 50, 50)), "0:Ended 1:Stationary"),
            (Fingers(), "1:Ended"),
            (Fingers(), ""),
        };
        // A lifted finger is reported as Ended for exactly one frame, although it is missing from
        // that sample, and then disappears.
        foreach (var (sample, expected) in frames)
        {
            input.Feed(sample);
            Assert.Equal(expected, string.Join(" ", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}")));
        }
    }

    [Fact]
    public void A_moved_touch_carries_its_movement_since_the_last_frame()
    {
        var input = new InputState();
        input.Feed(Fingers((0, 10, 10)));
        input.Feed(Fingers((0, 15, 12)));
        Assert.Equal(new Vector2(5, 2), input.GetTouch(0).DeltaPosition);
        Assert.Equal(new Vector2(15, 12), input.GetTouch(0).Position);
    }

    [Fact]
    public void Cancelled_fingers_end_as_cancelled_and_are_gone_afterwards()
    {
        var input = new InputState();
        input.Feed(Fingers((0, 10, 10)));
        // The finger is still in the sample and has moved, yet cancelling takes precedence over
        // Moved.
        input.Feed(Fingers((0, 12, 10)) with { CancelTouches = true });
        Assert.Equal(TouchPhase.Canceled, input.GetTouch(0).Phase);
        // Cancelling forgets the finger, so the same id at the same place starts a new touch.
        input.Feed(Fingers((0, 12, 10)));
        Assert.Equal(TouchPhase.Began, input.GetTouch(0).Phase);
    }

    [Fact]
    public void Mouse_buttons_axes_and_wheel_are_read_per_frame()
    {
        var input = new InputState();
        input.Feed(new InputSample { MousePosition = new Vector2(100, 100) });
        // The first sample has no predecessor, so the position must not count as a jump of 100
        // from the origin.
        Assert.Equal(0, input.GetAxis("Mouse X"));
        input.Feed(new InputSample { MousePosition = new Vector2(120, 90), MouseButtons = [true, false, false], WheelNotches = 2 });
        Assert.True(input.GetMouseButtonDown(0) && input.GetMouseButton(0) && !input.GetMouseButtonUp(0));
        // Axes scale by 0.1: 20 pixels give 2, -10 give -1, and 2 wheel notches give 0.2.
        Assert.Equal(2f, input.GetAxis("Mouse X"), 4);
        Assert.Equal(-1f, input.GetAxis("Mouse Y"), 4);
        Assert.Equal(0.2f, input.GetAxis("Mouse ScrollWheel"), 4);
        // Leaving out the buttons releases them, and the wheel falls back to 0 because notches do
        // not carry over.
        input.Feed(new InputSample { MousePosition = new Vector2(120, 90) });
        Assert.True(input.GetMouseButtonUp(0) && !input.GetMouseButton(0));
        Assert.Equal(0, input.GetAxis("Mouse ScrollWheel"));
        Assert.Throws<ArgumentException>(() => input.GetAxis("Jump"));
    }

    [Fact]
    public void Keys_count_as_held_only_in_the_frames_whose_sample_holds_them()
    {
        var input = new InputState();
        input.Feed(new InputSample { Keys = new HashSet<KeyCode> { KeyCode.W, KeyCode.LeftArrow } });
        Assert.True(input.GetKey(KeyCode.W) && input.GetKey(KeyCode.LeftArrow));
        Assert.False(input.GetKey(KeyCode.S));
        // The new key set replaces the old one, so W is released without any explicit key-up.
        input.Feed(new InputSample { Keys = new HashSet<KeyCode> { KeyCode.S } });
        Assert.False(input.GetKey(KeyCode.W));
        Assert.True(input.GetKey(KeyCode.S));
        input.Feed(InputSample.None);
        Assert.False(input.GetKey(KeyCode.S));
    }
}
