/*
 * Drives the viewer's measuring tape through taps on a started demo scene and checks the
 * line-straightening arithmetic directly. Scene tests start a ViewerScene, open a unit, turn
 * measuring on and tap where a model point projects through the current camera, so the view has to
 * be chosen and the camera placed before a tap is worked out. Expected lengths come from the same
 * DemoModelWriter rooms the demo units are made of, not from copied numbers. The remaining scene
 * tests cover the tip, the third tap and the back key, while the two snapping theories call
 * MeasureTool.AxisSnapped without a scene.
 */
using System.Numerics;
using Oradel.DevServer.Models;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer.Tools;

/// <summary>
/// Scene tests read and change statics such as Platform.Device and ModelEvent.isEnterVR. Sharing
/// one xUnit collection keeps these classes from running in parallel and disturbing each other.
/// </summary>
[Collection("Shell statics")]
public sealed class MeasureToolTests
{
    /// <summary>Where the camera is when an end is tapped: the first view, the plan, or standing in the walk at a point looking along a yaw.</summary>
    public sealed record Tap(string View, float X, float Y, float Z, float OffsetPx = 0, float StandX = 0, float StandZ = 0, float Yaw = 0);

    /// <summary>
    /// Single throws when the name is missing or occurs twice, so a renamed demo room fails here
    /// and not as a wrong length.
    /// </summary>
    private static DemoRoom Flat(string room) => DemoModelWriter.Rooms.Single(r => r.Name == room);

    private static DemoRoom Corner(string room) => DemoModelWriter.CornerRooms.Single(r => r.Name == room);

    /// <summary>
    /// Demo units' lengths (glTF axes, metres, from the rooms the demo units are made of): wall lengths, room
    /// widths, a ceiling height and a diagonal. Taps land a few pixels off corners and edges, which the snap puts back.
    /// </summary>
    public static TheoryData<string, string, Tap, Tap, float> Lengths
    {
        get
        {
            var (living, kitchen, corner) = (Flat("canting"), Flat("chufang"), Corner("canting"));
            var (h, t) = (DemoModelWriter.WallHeight, DemoModelWriter.WallThickness);
            // The whole unit's extent along x, taken over its rooms, because no single room has to
            // reach both ends.
            var (minX, maxX) = (DemoModelWriter.Rooms.Min(r => r.Min.X), DemoModelWriter.Rooms.Max(r => r.Max.X));
            // Room bounds run to the outer faces of the walls, so a face seen from inside lies one
            // thickness further in, and an inside width is Size.X - 2 * t. The rooms' Y is the
            // model's z.
            var inside = (MinX: living.Min.X + t, MaxX: living.Max.X - t, MinZ: living.Min.Y + t);
            // Clear of the doorways, which all lie nearer the living room's open side.
            var middleZ = living.Min.Y + 1;
            // Each row holds the unit, a label for failure messages, the two taps and the expected
            // metres. In the walk rows yaw 90 faces the wall at the smaller x, because the engine
            // mirrors glTF's x. The diagonal can use the flat Size.Length() since both of its ends
            // lie at height h.
            return new()
            {
                { "A-101", "far wall of the living room, outside, corner to corner", new("3D", living.Min.X, h, living.Min.Y, 2), new("3D", living.Max.X, h, living.Min.Y, 2), living.Size.X },
                { "A-101", "living room diagonal over its walls", new("3D", living.Min.X, h, living.Min.Y), new("3D", living.Max.X, h, living.Max.Y), living.Size.Length() },
                { "A-101", "the unit's length on the plan", new("plan", minX, h, living.Min.Y, 2), new("plan", maxX, h, living.Min.Y, 2), maxX - minX },
                { "A-101", "kitchen width on the plan", new("plan", kitchen.Min.X, h, kitchen.Max.Y, 2), new("plan", kitchen.Max.X, h, kitchen.Max.Y, 2), kitchen.Size.X },
                { "A-101", "living room width, wall to wall in the walk", new("walk", inside.MinX, 1, middleZ, 0, living.Center.X, middleZ, 90), new("walk", inside.MaxX, 1, middleZ, 0, living.Center.X, middleZ, 270), living.Size.X - 2 * t },
                { "A-101", "living room's back wall inside, corner to corner", new("walk", inside.MinX, 1.4f, inside.MinZ, 5, inside.MinX + 1, living.Max.Y - 0.5f, 180), new("walk", inside.MaxX, 1.4f, inside.MinZ, 5, inside.MaxX - 1, living.Max.Y - 0.5f, 180), living.Size.X - 2 * t },
                { "A-101", "ceiling height, floor to the wall's top", new("walk", living.Center.X, 0, inside.MinZ + 0.05f, 0, living.Center.X, living.Max.Y - 0.5f, 180), new("walk", living.Center.X, h - 0.01f, inside.MinZ, 3, living.Center.X, living.Max.Y - 0.5f, 180), h },
                { "B-204", "far wall of the corner flat's living room", new("3D", corner.Min.X, h, corner.Min.Y, 2), new("3D", corner.Max.X, h, corner.Min.Y, 2), corner.Size.X },
            };
        }
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public async Task Two_taps_measure_the_demo_units_geometry_to_the_centimetre(string unit, string what, Tap first, Tap second, float metres)
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded(unit);
        // The whole unit shows in the first view of a turned device.
        if (first.View == "3D") (v.H.Device.ScreenWidth, v.H.Device.ScreenHeight, v.H.Device.Orientation) = (1280, 720, ScreenOrientation.LandscapeLeft);
        // Only the first tap's View picks the view, so both taps of a row must name the same one.
        if (first.View == "walk") v.Walk();
        if (first.View == "plan") v.Click("MenuPanel/2D/imgBtn");
        v.Tools().SetMeasuring(true);
        v.Frames(1);

        TapOn(v, first);
        TapOn(v, second);

        var tape = v.Tools().Measure;
        Assert.True(tape.Length is not null, $"{what}: both ends set, not {tape.From} and {tape.To}");
        // Closeness and text are checked separately: two lengths less than a centimetre apart can
        // still round to different texts.
        Assert.True(MathF.Abs(tape.Length!.Value - metres) < 0.01f, $"{what}: measured {tape.Length} m, the model has {metres} m");
        Assert.Equal(MeasureTool.Format(metres), tape.LengthText);
        // The tape has its text straight after the tap, but the label on the panel is read only
        // after another frame.
        v.Frames(1);
        Assert.Equal(MeasureTool.Format(metres), v.Panel.Transform.Find("Tools/Measure/Length/Text")!.SceneObject.GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// Taps the screen where a model point appears, shifted by the row's pixel offset; an offset of
    /// 5 gives (5, 4).
    /// </summary>
    private static void TapOn(ViewerScene v, Tap tap)
    {
        // Standing comes first, because the projection below goes through the camera as it is now.
        if (tap.View == "walk") v.StandAt(tap.StandX, tap.StandZ, tap.Yaw);
        var at = v.OnScreen(v.Model(tap.X, tap.Y, tap.Z)) + new Vector2(tap.OffsetPx, tap.OffsetPx * 0.8f);
        // A point outside the screen fails here, as a badly placed row, and not later as a tape
        // with an end missing.
        Assert.InRange(at.X, 0, Platform.Device.ScreenWidth);
        Assert.InRange(at.Y, 0, Platform.Device.ScreenHeight);
        v.Tap(at);
    }

    [Fact]
    public async Task The_tape_taken_out_with_its_button_says_how_it_is_used_and_put_away_says_nothing()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");

        v.Click("Tools/MeasureBtn");

        Assert.True(v.Tools().IsMeasuring);
        Assert.True(v.Panel.m_tips.SceneObject.ActiveSelf);
        Assert.Equal(ViewerTools.MeasureTip, v.Panel.m_tips.Content);
        // Waits until the tip's time is over, so that a tip showing after the second click could
        // only come from putting the tape away.
        v.RunSeconds(UI3DPanoViewPanel.TipSeconds + 0.5f);
        v.Click("Tools/MeasureBtn");
        Assert.False(v.Tools().IsMeasuring);
        Assert.False(v.Panel.m_tips.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task A_third_tap_starts_a_new_line_and_taps_while_measuring_fly_nowhere()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        var rigBefore = v.Rig.Position;
        v.Tools().SetMeasuring(true);
        v.Frames(1);
        var (living, h) = (Flat("canting"), DemoModelWriter.WallHeight);
        v.Tap(v.OnScreen(v.Model(living.Min.X, h, living.Min.Y)));
        v.Tap(v.OnScreen(v.Model(living.Max.X, h, living.Min.Y)));
        Assert.NotNull(v.Tools().Measure.Length);

        v.Tap(v.OnScreen(v.Model(living.Max.X, h, living.Max.Y)));
        // Leaves time for a flight set off by any of the three taps to show in the rig's position.
        v.RunSeconds(1.2f);

        // The third tap has become the new From, and To stays empty until a fourth.
        Assert.Null(v.Tools().Measure.To);
        Assert.True(Vector3.Distance(v.Model(living.Max.X, h, living.Max.Y), v.Tools().Measure.From!.Value) < 0.01f);
        Assert.False(ModelEvent.isEnterVR);
        Assert.Equal(rigBefore, v.Rig.Position);
    }

    /// <summary>
    /// The two angles lie either side of the three degree limit. At 2.9 degrees a 2.8 m line leans
    /// 0.142 m sideways and rises 2.796 m; snapping drops the lean and keeps the rise.
    /// </summary>
    [Theory]
    [InlineData(2.9f, true)]
    [InlineData(3.2f, false)]
    public void A_line_within_three_degrees_of_upright_is_set_upright(float degrees, bool snaps)
    {
        var start = new Vector3(1, 0, 2);
        var tilt = degrees * MathEx.Deg2Rad;
        var end = start + new Vector3(MathF.Sin(tilt), MathF.Cos(tilt), 0) * 2.8f;
        var snapped = MeasureTool.AxisSnapped(start, end, inPlan: false);
        // Compared exactly: a snapped end takes x and z from the start unchanged, and an end
        // beyond the limit comes back untouched.
        Assert.Equal(snaps ? new Vector3(start.X, end.Y, start.Z) : end, snapped);
    }

    /// <summary>
    /// Off the plan the line tilts up from level, on the plan it turns from x towards z. At 2.5
    /// degrees over 4 m the end is 0.174 m off, which snapping removes by taking the start's y or
    /// z; the run along x keeps its 3.996 m.
    /// </summary>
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
        // A frame without input lets go of M before the back key is pressed.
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
