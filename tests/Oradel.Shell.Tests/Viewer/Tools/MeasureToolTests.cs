using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer.Tools;

[Collection("Shell statics")]
public sealed class MeasureToolTests
{
    /// <summary>Where the camera is when an end is tapped: the first view, the plan, or standing in the walk at a point looking along a yaw.</summary>
    public sealed record Tap(string View, float X, float Y, float Z, float OffsetPx = 0, float StandX = 0, float StandZ = 0, float Yaw = 0);

    /// <summary>
    /// Demo units' lengths (glTF axes, metres): wall lengths, room widths, a ceiling height and a diagonal.
    /// Taps land a few pixels off corners and edges, which the snap puts back.
    /// </summary>
    public static TheoryData<string, string, Tap, Tap, float> Lengths => new()
    {
        { "A-101", "front wall of the living room, outside, corner to corner", new("3D", -5, 2.8f, -4, 2), new("3D", 1, 2.8f, -4, 2), 6.0f },
        { "A-101", "living room diagonal over its walls", new("3D", -5, 2.8f, -4, -2), new("3D", 1, 2.8f, 1), MathF.Sqrt(61) },
        { "A-101", "the unit's length on the plan", new("plan", -5, 2.8f, -4, 2), new("plan", 5, 2.8f, -4, 2), 10.0f },
        { "A-101", "kitchen width on the plan", new("plan", -5, 2.8f, 4, 2), new("plan", -1, 2.8f, 4, 2), 4.0f },
        { "A-101", "living room width, wall to wall in the walk", new("walk", -4.9f, 1, -3, 0, -2, -3, 90), new("walk", 0.9f, 1, -3, 0, -2, -3, 270), 5.8f },
        { "A-101", "living room's back wall inside, corner to corner", new("walk", -4.9f, 1.4f, -3.9f, 5, -4, -1, 180), new("walk", 0.9f, 1.4f, -3.9f, 5, 0, -1, 180), 5.8f },
        { "A-101", "ceiling height, floor to the wall's top", new("walk", -2, 0, -3.85f, 0, -2, 0, 180), new("walk", -2, 2.79f, -3.9f, 3, -2, 0, 180), 2.8f },
        { "B-204", "front wall of the corner flat's living room", new("3D", -4, 2.8f, -4, 2), new("3D", 3, 2.8f, -4, 2), 7.0f },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public async Task Two_taps_measure_the_demo_units_geometry_to_the_centimetre(string unit, string what, Tap first, Tap second, float metres)
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded(unit);
        // The whole unit shows in the first view of a turned device.
        if (first.View == "3D") (v.H.Device.ScreenWidth, v.H.Device.ScreenHeight, v.H.Device.Orientation) = (1280, 720, ScreenOrientation.LandscapeLeft);
        if (first.View == "walk") v.Walk();
        if (first.View == "plan") v.Click("MenuPanel/2D/imgBtn");
        v.Tools().SetMeasuring(true);
        v.Frames(1);

        TapOn(v, first);
        TapOn(v, second);

        var tape = v.Tools().Measure;
        Assert.True(tape.Length is not null, $"{what}: both ends set, not {tape.From} and {tape.To}");
        Assert.True(MathF.Abs(tape.Length!.Value - metres) < 0.01f, $"{what}: measured {tape.Length} m, the model has {metres} m");
        Assert.Equal(MeasureTool.Format(metres), tape.LengthText);
        v.Frames(1);
        Assert.Equal(MeasureTool.Format(metres), v.Panel.Transform.Find("Tools/Measure/Length/Text")!.SceneObject.GetComponent<Text>()!.Content);
    }

    private static void TapOn(ViewerScene v, Tap tap)
    {
        if (tap.View == "walk") v.StandAt(tap.StandX, tap.StandZ, tap.Yaw);
        var at = v.OnScreen(v.Model(tap.X, tap.Y, tap.Z)) + new Vector2(tap.OffsetPx, tap.OffsetPx * 0.8f);
        Assert.InRange(at.X, 0, Platform.Device.ScreenWidth);
        Assert.InRange(at.Y, 0, Platform.Device.ScreenHeight);
        v.Tap(at);
    }

    [Fact]
    public async Task A_third_tap_starts_a_new_line_and_taps_while_measuring_fly_nowhere()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        var rigBefore = v.Rig.Position;
        v.Tools().SetMeasuring(true);
        v.Frames(1);
        v.Tap(v.OnScreen(v.Model(-5, 2.8f, -4)));
        v.Tap(v.OnScreen(v.Model(1, 2.8f, -4)));
        Assert.NotNull(v.Tools().Measure.Length);

        v.Tap(v.OnScreen(v.Model(1, 2.8f, 1)));
        v.RunSeconds(1.2f);

        Assert.Null(v.Tools().Measure.To);
        Assert.True(Vector3.Distance(v.Model(1, 2.8f, 1), v.Tools().Measure.From!.Value) < 0.01f);
        Assert.False(ModelEvent.isEnterVR);
        Assert.Equal(rigBefore, v.Rig.Position);
    }

    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.2f, false)]
    public void A_line_within_three_degrees_of_upright_is_set_upright(float degrees, bool snaps)
    {
        var start = new Vector3(1, 0, 2);
        var tilt = degrees * MathEx.Deg2Rad;
        var end = start + new Vector3(MathF.Sin(tilt), MathF.Cos(tilt), 0) * 2.8f;
        var snapped = MeasureTool.AxisSnapped(start, end, inPlan: false);
        Assert.Equal(snaps ? new Vector3(start.X, end.Y, start.Z) : end, snapped);
    }

    [Theory]
    [InlineData(2.5f, false, true)]
    [InlineData(3.5f, false, false)]
    [InlineData(2.5f, true, true)]
    [InlineData(3.5f, true, false)]
    public void A_line_within_three_degrees_of_level_or_of_a_plan_axis_is_set_so(float degrees, bool inPlan, bool snaps)
    {
        var start = new Vector3(0, 1, 0);
        var tilt = degrees * MathEx.Deg2Rad;
        var end = inPlan ? start + new Vector3(MathF.Cos(tilt), 0, MathF.Sin(tilt)) * 4 : start + new Vector3(MathF.Cos(tilt), MathF.Sin(tilt), 0) * 4;
        var snapped = MeasureTool.AxisSnapped(start, end, inPlan);
        var expected = inPlan ? end with { Z = start.Z } : end with { Y = start.Y };
        Assert.Equal(snaps ? expected : end, snapped);
    }

    [Fact]
    public async Task The_back_key_closes_the_tape_first_then_leaves_the_viewer()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Run(WalkInput.Keys(KeyCode.M));
        v.Run(InputSample.None);
        Assert.True(v.Tools().IsMeasuring);

        v.PressBack();
        v.Frames(1);
        Assert.False(v.Tools().IsMeasuring);
        Assert.Equal(UIPanelType.UI3DPanoViewPanel, v.TopPanel);

        v.PressBack();
        v.Frames(1);
        Assert.Equal(UIPanelType.UIWebViewPanel, v.TopPanel);
    }
}
