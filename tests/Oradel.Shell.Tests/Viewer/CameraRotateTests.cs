using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer;

[Collection("Shell statics")]
public sealed class CameraRotateTests
{
    [Theory]
    // start pitch, vertical finger movement (up is positive), pitch after
    [InlineData(30f, 50f, 25f)]    // dragging up levels the view out
    [InlineData(30f, -50f, 35f)]   // dragging down looks further down
    [InlineData(59f, -50f, 64f)]   // inside the range a step applies, even past 60
    [InlineData(61f, -50f, 61f)]   // beyond 60 a step further down is dropped
    [InlineData(61f, 50f, 56f)]    // and a step back is applied
    [InlineData(-5f, 50f, -5f)]    // above level a step further up is dropped
    [InlineData(-4f, -50f, 1f)]    // and a step back down is applied
    public void A_one_finger_drag_pitches_the_rig_within_0_to_60_degrees(float pitch, float dy, float expected)
    {
        using var s = new OrbitScene(pitch);
        s.Drag(new Vector2(300, 600), new Vector2(0, dy));
        Assert.Equal(expected, s.Pitch, 2);
        Assert.Equal(10f, Vector3.Distance(s.Rig.Position, s.Target.Position), 3);
    }

    [Theory]
    // start pitch, mouse movement in pixels (up is positive; 10 px is one unit of "Mouse Y", two degrees), pitch after
    [InlineData(30f, 10f, 28f)]
    [InlineData(65f, -10f, 67f)]   // the mouse may look ten degrees further down than a finger
    [InlineData(71f, -10f, 71f)]
    [InlineData(71f, 10f, 69f)]    // a step back from 71 is applied
    [InlineData(-3f, 10f, -3f)]
    [InlineData(-3f, -10f, -1f)]
    public void A_mouse_drag_pitches_the_rig_within_0_to_70_degrees(float pitch, float dy, float expected)
    {
        using var s = new OrbitScene(pitch);
        s.MouseDrag(new Vector2(0, dy));
        Assert.Equal(expected, s.Pitch, 2);
    }

    [Fact]
    public void Horizontal_drags_yaw_the_rig_around_the_target_a_tenth_of_a_degree_per_pixel()
    {
        using var s = new OrbitScene(pitch: 20);
        var yaw = s.Rig.EulerAngles.Y;
        s.Drag(new Vector2(300, 600), new Vector2(150, 0));
        Assert.Equal(15f, MathEx.DeltaAngle(yaw, s.Rig.EulerAngles.Y), 2);
        Assert.Equal(20f, s.Pitch, 2);
        Assert.Equal(10f, Vector3.Distance(s.Rig.Position, s.Target.Position), 3);
        // The rig still faces the target.
        Assert.True(Vector3.Dot(s.Rig.Forward, Vector3.Normalize(s.Target.Position - s.Rig.Position)) > 0.9999f);
    }

    public static TheoryData<string, float, Action<OrbitScene, float>, float> Zooms => new()
    {
        // case, field of view before, input over one 1/30 s frame, field of view after
        { "wheel up zooms in", 60f, Wheel(1), 60f - 50f / 30 },
        { "wheel down zooms out", 60f, Wheel(-1), 60f + 50f / 30 },
        { "wheel up just above 10 steps past it", 10.5f, Wheel(1), 10.5f - 50f / 30 },
        { "wheel up at 10 stays", 10f, Wheel(1), 10f },
        { "wheel down at 170 stays", 170f, Wheel(-1), 170f },
        { "wheel down just below 170 steps past it", 169.5f, Wheel(-1), 169.5f + 50f / 30 },
        { "fingers apart zoom in", 60f, TwoFingers(new(300, 500), new(400, 700), new(280, 460), new(420, 740)), 60f - 50f / 30 },
        { "fingers together zoom out", 60f, TwoFingers(new(280, 460), new(420, 740), new(300, 500), new(400, 700)), 60f + 50f / 30 },
        { "fingers moving together at one distance zoom out", 60f, TwoFingers(new(300, 500), new(400, 700), new(330, 520), new(430, 720)), 60f + 50f / 30 },
        { "fingers apart at 10 stay", 10f, TwoFingers(new(300, 500), new(400, 700), new(280, 460), new(420, 740)), 10f },
    };

    [Theory]
    [MemberData(nameof(Zooms))]
    public void Wheel_and_two_fingers_zoom_at_50_degrees_a_second_within_10_to_170(string @case, float before, Action<OrbitScene, float> input, float after)
    {
        using var s = new OrbitScene(fieldOfView: before);
        input(s, 1f / 30);
        Assert.True(MathF.Abs(after - s.Camera.FieldOfView) < 1e-3f, $"{@case}: {s.Camera.FieldOfView}");
    }

    [Theory]
    [InlineData(11.5f, 1f, 0.5f)]
    [InlineData(11.5f, 1f, 3f)]
    [InlineData(168.5f, -1f, 0.5f)]
    public void A_long_frame_steps_the_zoom_no_further_past_its_bound_than_a_30_fps_frame(float before, float notches, float seconds)
    {
        using var s = new OrbitScene(fieldOfView: before);

        for (var i = 0; i < 3; i++) s.Frame(new InputSample { WheelNotches = notches }, seconds);

        Assert.InRange(s.Camera.FieldOfView, CameraRotate.MinFieldOfView - 50f / 30 - 1e-3f, CameraRotate.MaxFieldOfView + 50f / 30 + 1e-3f);
    }

    private static Action<OrbitScene, float> Wheel(float notches) => (s, dt) => s.Frame(new InputSample { WheelNotches = notches }, dt);

    /// <summary>A first moved frame at (a1, a2) settles the remembered positions at no cost; the second, to (b1, b2), is measured.</summary>
    private static Action<OrbitScene, float> TwoFingers(Vector2 a1, Vector2 a2, Vector2 b1, Vector2 b2) => (s, dt) =>
    {
        var fov = s.Camera.FieldOfView;
        s.Frame(OrbitScene.Fingers(a1 - Vector2.One, a2 - Vector2.One));
        s.Frame(OrbitScene.Fingers(a1, a2));
        s.Camera.FieldOfView = fov;
        s.Frame(OrbitScene.Fingers(b1, b2), dt);
    };

    [Fact]
    public void The_first_frame_of_a_pinch_compares_with_where_the_last_one_ended()
    {
        using var s = new OrbitScene();
        // A wide pinch ends; the next one starts narrower and spreads, but its first frame sees the fingers closer.
        s.Frame(OrbitScene.Fingers(new(100, 300), new(600, 1000)));
        s.Frame(OrbitScene.Fingers(new(90, 290), new(610, 1010)));
        s.Frame(InputSample.None);
        var fov = s.Camera.FieldOfView;
        s.Frame(OrbitScene.Fingers(new(300, 600), new(400, 700)));
        s.Frame(OrbitScene.Fingers(new(290, 590), new(410, 710)));
        Assert.True(s.Camera.FieldOfView > fov);
    }

    public static TheoryData<string, Action<OrbitScene>, bool, bool> Switches => new()
    {
        // case, setting, whether a drag turns the rig, whether a pinch or the wheel zooms
        { "the walk-through", _ => ModelEvent.isEnterVR = true, false, false },
        { "the top view", _ => UI3DPanoViewPanel.is2DImage = true, false, true },
        { "an inactive model (the tour)", s => s.Target.SceneObject.SetActive(false), false, true },
        { "no target", s => s.Orbit.target = null, false, true },
    };

    [Theory]
    [MemberData(nameof(Switches))]
    public void Neighbours_flags_switch_off_the_orbit_and_the_walk_through_the_zoom_too(string @case, Action<OrbitScene> set, bool turns, bool zooms)
    {
        using var s = new OrbitScene();
        set(s);
        var (position, rotation, fov) = (s.Rig.Position, s.Rig.Rotation, s.Camera.FieldOfView);
        s.Drag(new Vector2(300, 600), new Vector2(80, 60));
        s.MouseDrag(new Vector2(80, 60));
        Assert.True(turns == (s.Rig.Position != position || s.Rig.Rotation != rotation), @case);
        s.Frame(new InputSample { WheelNotches = 1 });
        s.Frame(OrbitScene.Fingers(new(300, 600), new(400, 700)));
        s.Frame(OrbitScene.Fingers(new(280, 580), new(420, 720)));
        Assert.True(zooms == (s.Camera.FieldOfView < fov), @case);
    }

    [Fact]
    public void A_resting_finger_or_one_moving_beside_a_resting_one_does_nothing()
    {
        using var s = new OrbitScene();
        var (position, fov) = (s.Rig.Position, s.Camera.FieldOfView);
        s.Frame(OrbitScene.Fingers(new Vector2(300, 600)));
        s.Frame(OrbitScene.Fingers(new Vector2(300, 600)));
        s.Frame(OrbitScene.Fingers(new(300, 600), new(500, 900)));
        s.Frame(OrbitScene.Fingers(new(340, 640), new(500, 900)));
        Assert.Equal((position, fov), (s.Rig.Position, s.Camera.FieldOfView));
    }

    [Theory]
    [InlineData(350f, -10f)]
    [InlineData(180f, 180f)]
    [InlineData(181f, -179f)]
    [InlineData(60f, 60f)]
    public void CheckAngle_reads_angles_past_180_as_negative(float value, float expected) =>
        Assert.Equal(expected, CameraRotate.CheckAngle(value), 4);
}
