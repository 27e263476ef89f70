/*
 * Checks how TouchEmulation.Map turns one mouse and keyboard sample of the window into the
 * engine's input: fingers, pointer position, buttons and wheel. Window y counts down from the top,
 * engine y up from the bottom. The tests of single samples look at Map's result alone; those of
 * phases, movement and button edges feed a series of mapped samples to an InputState, which
 * compares each with the one before, so there the order of the frames is part of the test.
 */
using System.Numerics;
using Oradel.Desktop;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Input;

public class TouchEmulationTests
{
    /// <summary>
    /// Pixels run from 0 to 449 and from 0 to 799, so turning y over gives 799 - y, and mirroring
    /// about the centre gives (449 - x, 799 - y).
    /// </summary>
    private const int Width = 450, Height = 800;

    private static MouseKeyboard At(float x, float y, bool left = false, bool shift = false, bool ctrl = false) =>
        new(Width, Height, new Vector2(x, y), Left: left, Shift: shift, Ctrl: ctrl);

    /// <summary>
    /// Worked example: window (100, 200) puts finger 0 at (100, 799 - 200) = (100, 599). With
    /// Shift, finger 1 is its mirror, (449 - 100, 799 - 599) = (349, 200).
    /// </summary>
    public static TheoryData<string, MouseKeyboard, Vector2[]> Fingers => new()
    {
        { "no button, no finger", At(100, 200), [] },
        { "left button is finger 0, y turned up", At(100, 200, left: true), [new(100, 599)] },
        { "Shift mirrors finger 1 about the centre", At(100, 200, left: true, shift: true), [new(100, 599), new(349, 200)] },
        { "Ctrl puts finger 1 at the offset", At(100, 200, left: true, ctrl: true), [new(100, 599), new Vector2(100, 599) + TouchEmulation.DragOffset] },
        { "Shift wins over Ctrl", At(100, 200, left: true, shift: true, ctrl: true), [new(100, 599), new(349, 200)] },
        { "Shift without the button adds nothing", At(100, 200, shift: true), [] },
        { "the window's centre mirrors onto itself", At(224.5f, 399.5f, left: true, shift: true), [new(224.5f, 399.5f), new(224.5f, 399.5f)] },
    };

    [Theory]
    [MemberData(nameof(Fingers))]
    public void Mouse_and_modifiers_become_fingers(string because, MouseKeyboard state, Vector2[] expected)
    {
        var sample = TouchEmulation.Map(state);

        // A missing finger reads as (-1, -1), which no row expects, so a gap in the ids fails with
        // the row's own text instead of a lookup error.
        Assert.True(expected.SequenceEqual(Enumerable.Range(0, expected.Length).Select(id => sample.Fingers.GetValueOrDefault(id, new Vector2(-1)))), because);
        // Catches surplus fingers, which the comparison above would not see because it asks only
        // for the expected ids.
        Assert.Equal(expected.Length, sample.Fingers.Count);
    }

    [Theory]
    [InlineData(0, 799)]
    [InlineData(799, 0)]
    [InlineData(300, 499)]
    public void The_pointer_is_measured_from_the_bottom_left(float windowY, float engineY)
    {
        var sample = TouchEmulation.Map(At(7, windowY));

        Assert.Equal(new Vector2(7, engineY), sample.MousePosition);
    }

    [Fact]
    public void Buttons_and_wheel_pass_through_as_the_mouse()
    {
        // Left stays up here, to show that the right and middle buttons alone put no finger down.
        var sample = TouchEmulation.Map(new MouseKeyboard(Width, Height, new Vector2(10, 10), Left: false, Right: true, Middle: true, Wheel: -2));

        Assert.Equal([false, true, true], sample.MouseButtons);
        Assert.Equal(-2, sample.WheelNotches);
        Assert.Empty(sample.Fingers);
    }

    [Fact]
    public void A_Shift_pinch_begins_moves_apart_and_ends_over_frames()
    {
        var input = new InputState();
        // The button goes down, Shift joins during a move, everything rests for a frame, the
        // pointer moves away from the centre, Shift is let go, and then the button. The expected
        // phases below follow frame by frame.
        var frames = new[]
        {
            At(200, 300, left: true),
            At(190, 300, left: true, shift: true),
            At(190, 300, left: true, shift: true),
            At(170, 300, left: true, shift: true),
            At(170, 300, left: true),
            At(170, 300),
        };
        var phases = new List<string>();
        var spread = new List<float>();
        foreach (var frame in frames)
        {
            input.Feed(TouchEmulation.Map(frame));
            phases.Add(string.Join(" ", input.Touches.Select(t => $"{t.FingerId}:{t.Phase}")));
            // A finger is still listed in the frame in which it ends, so the distance is taken
            // only when there are two to measure.
            if (input.TouchCount == 2) spread.Add(Vector2.Distance(input.GetTouch(0).Position, input.GetTouch(1).Position));
        }

        Assert.Equal(
            ["0:Began", "0:Moved 1:Began", "0:Stationary 1:Stationary", "0:Moved 1:Moved", "0:Stationary 1:Ended", "0:Ended"],
            phases);
        // Entries 1 and 2 belong to the third and fourth frames. Moving from x 190 to 170 sends
        // the mirrored finger from 259 to 279, so the gap in x grows from 69 to 109 while the gap
        // in y stays 199.
        Assert.True(spread[2] > spread[1], "moving away from the centre spreads the fingers");
    }

    /// <summary>
    /// A mirrored finger moves the opposite way, hence -1; a finger at a fixed offset moves along,
    /// hence 1.
    /// </summary>
    [Theory]
    [InlineData(true, false, -1)]
    [InlineData(false, true, 1)]
    public void The_second_finger_moves_against_finger_0_with_Shift_and_with_it_with_Ctrl(bool shift, bool ctrl, float direction)
    {
        var input = new InputState();
        input.Feed(TouchEmulation.Map(At(200, 300, left: true, shift: shift, ctrl: ctrl)));
        // The window move of (30, -20) is (30, 20) in engine terms because y is turned over.
        // Finger 1 then moves by (-30, -20) with Shift and by (30, 20) with Ctrl.
        input.Feed(TouchEmulation.Map(At(230, 280, left: true, shift: shift, ctrl: ctrl)));

        var (first, second) = (input.GetTouch(0), input.GetTouch(1));
        Assert.Equal((TouchPhase.Moved, TouchPhase.Moved), (first.Phase, second.Phase));
        Assert.Equal(new Vector2(30, 20), first.DeltaPosition);
        Assert.Equal(first.DeltaPosition * direction, second.DeltaPosition);
    }

    [Fact]
    public void The_left_button_is_also_mouse_button_0_with_its_press_and_release()
    {
        var input = new InputState();
        var downs = new List<(bool Down, bool Held, bool Up)>();
        foreach (var left in new[] { true, true, false })
        {
            input.Feed(TouchEmulation.Map(At(50, 50, left: left)));
            downs.Add((input.GetMouseButtonDown(0), input.GetMouseButton(0), input.GetMouseButtonUp(0)));
        }

        // Down is true only in the frame of the press and Up only in that of the release; Held
        // covers the press and the frame after it, but not the release.
        Assert.Equal([(true, true, false), (false, true, false), (false, false, true)], downs);
    }
}
