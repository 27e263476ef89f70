/*
 * Drives the walk-through by scripted keys and touches and checks where the camera rig ends up.
 * WalkingAsync loads the demo unit and enters the walk, Place puts the rig at a known spot and
 * heading, and WalkInput then runs frames of 0.02 s with the given input. Expected positions are
 * worked out from the demo model's own measures and from the constants of WalkThrough and
 * WalkSpace. The last test calls WalkSpace.Step directly on a hand-built room, without the viewer.
 */
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer;

/// <summary>
/// Tests of one xUnit collection do not run in parallel; these share static state such as
/// Scene.Current, UIManager.Instance and the isEnterVR flags.
/// </summary>
[Collection("Shell statics")]
public sealed class WalkThroughTests
{
    /// <summary>The demo unit loaded and the walk-through entered in the living room.</summary>
    private static async Task<ViewerScene> WalkingAsync()
    {
        // The caller owns the returned scene and must dispose it.
        var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Click("MenuPanel/VR/VRBtn");
        // 80 frames of 0.02 s, enough for the flight into the room to land; the assertion below
        // stops a test that would otherwise walk before the walk-through has begun.
        v.RunSeconds(1.6f);
        Assert.True(ModelEvent.isEnterVR);
        return v;
    }

    /// <summary>
    /// Sets the rig directly, without collision, at eye height and with no pitch or roll. Yaw 0
    /// looks along +z, 90 along +x, 180 along -z and 270 along -x.
    /// </summary>
    private static void Place(ViewerScene v, float x, float z, float yaw)
    {
        v.Rig.Position = new Vector3(x, ModelEvent.EyeHeight, z);
        v.Rig.EulerAngles = new Vector3(0, yaw, 0);
    }

    [Fact]
    public async Task Holding_W_walks_into_a_wall_and_stops_a_body_short_of_it()
    {
        await using var v = await WalkingAsync();
        // The living room's wall on -z has its inner face 0.1 m inside the room's edge at z = -4.
        Place(v, 2, -2, 180);
        // The smallest z over the 125 frames (2.5 s) is kept, so a single frame that sank into the
        // wall and was pushed out again would still fail.
        var nearest = float.MaxValue;
        for (var i = 0; i < 125; i++)
        {
            v.Run(WalkInput.Keys(KeyCode.W));
            nearest = MathF.Min(nearest, v.Rig.Position.Z);
        }
        var face = -4 + DevServer.Models.DemoModelWriter.WallThickness;
        // With a wall 0.1 m thick and a body radius of 0.25 m the rig stops at -4 + 0.1 + 0.25 =
        // -3.65, give or take a centimetre.
        Assert.InRange(nearest, face + WalkSpace.BodyRadius - 0.01f, face + WalkSpace.BodyRadius + 0.01f);
        Assert.Equal(2f, v.Rig.Position.X, 3);
        Assert.Equal(ModelEvent.EyeHeight, v.Rig.Position.Y, 4);
    }

    [Fact]
    public async Task Walking_slantwise_into_a_wall_slides_along_it()
    {
        await using var v = await WalkingAsync();
        // Yaw 135 heads equally towards +x and -z. The wall stops the body after 0.35 m in z, when
        // x has reached only about 2.35, so passing 2.6 below proves that it slid on.
        Place(v, 2, -3.3f, 135);
        v.RunSeconds(1f, WalkInput.Keys(KeyCode.UpArrow));
        Assert.True(v.Rig.Position.X > 2.6f, $"slid to {v.Rig.Position}");
        Assert.True(v.Rig.Position.Z >= -4 + DevServer.Models.DemoModelWriter.WallThickness + WalkSpace.BodyRadius - 0.01f);
    }

    [Fact]
    public async Task Walking_through_a_doorway_reaches_the_next_room()
    {
        await using var v = await WalkingAsync();
        // The doorway from the living room to the bedroom "woshi", mirrored into the engine's frame: x = -1.
        var door = DevServer.Models.DemoModelWriter.Doors[0].Middle;
        // Guards the mirrored x = -1 that the numbers below are built on: if the demo door moves,
        // the test fails here and not with a puzzling position.
        Assert.Equal(1, door.X);
        // Starts 1.5 m before the doorway, level with its middle and looking along -x; ending
        // below x = -2.5 puts the rig well inside the next room.
        Place(v, 0.5f, door.Y, 270);
        v.RunSeconds(2.5f, WalkInput.Keys(KeyCode.W));
        Assert.True(v.Rig.Position.X < -2.5f, $"stopped at {v.Rig.Position}");
        Assert.Equal(door.Y, v.Rig.Position.Z, 2);

        // Beside the doorway the same walk stops at the wall, and 0.4 m off its middle (the body 0.25 m
        // round, the opening 1 m wide) at the jamb, though the middle of the body would pass.
        foreach (var z in new[] { door.Y - 1.5f, door.Y + 0.4f })
        {
            // At 0.4 m off the middle the body reaches 0.4 + 0.25 = 0.65 m out, beyond the
            // opening's half width of 0.5 m.
            Place(v, 0.5f, z, 270);
            v.RunSeconds(2.5f, WalkInput.Keys(KeyCode.W));
            Assert.True(v.Rig.Position.X > -1 + DevServer.Models.DemoModelWriter.WallThickness, $"went through the wall to {v.Rig.Position}");
        }
    }

    /// <summary>
    /// Half a second at WalkSpeed gives WalkSpeed / 2 metres. Two keys at right angles share that
    /// distance, each direction getting it divided by the square root of two, so a diagonal is no
    /// faster; opposite keys cancel out.
    /// </summary>
    public static TheoryData<KeyCode[], float, float> Keys => new()
    {
        // keys held for half a second, metres moved along the view's forward and right directions
        { [KeyCode.W], WalkThrough.WalkSpeed / 2, 0 },
        { [KeyCode.S], -WalkThrough.WalkSpeed / 2, 0 },
        { [KeyCode.D], 0, WalkThrough.WalkSpeed / 2 },
        { [KeyCode.LeftArrow], 0, -WalkThrough.WalkSpeed / 2 },
        { [KeyCode.W, KeyCode.D], WalkThrough.WalkSpeed / 2 / MathF.Sqrt(2), WalkThrough.WalkSpeed / 2 / MathF.Sqrt(2) },
        { [KeyCode.W, KeyCode.S], 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public async Task Walking_keys_move_relative_to_where_the_view_looks(KeyCode[] keys, float forward, float right)
    {
        await using var v = await WalkingAsync();
        // Clear of the living room's table, television bench and walls for 0.7 m every way.
        Place(v, 1.5f, -1.6f, 30);
        // Taken before walking, so the movement is measured against the view's directions at the
        // start and not against the world axes.
        var (start, facing, side) = (v.Rig.Position, v.Rig.Forward, v.Rig.Right);
        v.RunSeconds(0.5f, WalkInput.Keys(keys));
        var moved = v.Rig.Position - start;
        Assert.Equal(forward, Vector3.Dot(moved, facing), 1);
        Assert.Equal(right, Vector3.Dot(moved, side), 1);
        Assert.Equal(0f, moved.Y, 4);
    }

    [Fact]
    public async Task Q_and_E_turn_at_90_degrees_a_second()
    {
        await using var v = await WalkingAsync();
        Place(v, 2, -1.5f, 100);
        // Half a second to the right takes 100 to 145 degrees; the full second of Q then takes 145
        // back to 55.
        v.RunSeconds(0.5f, WalkInput.Keys(KeyCode.E));
        Assert.Equal(145f, v.Rig.EulerAngles.Y, 1);
        v.RunSeconds(1f, WalkInput.Keys(KeyCode.Q));
        Assert.Equal(55f, v.Rig.EulerAngles.Y, 1);
    }

    [Fact]
    public async Task The_stick_walks_faster_the_farther_it_is_pushed_and_springs_back_when_let_go()
    {
        await using var v = await WalkingAsync();
        Place(v, 4, -3, 0);
        var stick = v.Panel.JoystickObj.GetComponent<VRJoystick>()!;
        var knob = v.Panel.JoystickObj.Transform.Find("knob")!.SceneObject.GetComponent<RectTransform>()!;
        var ring = RectTransform.ScreenRectOf(v.Panel.JoystickObj);
        // Touches are given in screen pixels, so the ring's centre and radius are read from its
        // rectangle on the screen.
        var centre = ring.Min + ring.Size / 2;
        var radius = ring.Size.X / 2;

        // Pushes the stick upwards by a share of its radius for half a second and returns the
        // metres walked. The first touch lands on the centre, so the stick takes hold of the
        // finger before it moves; the empty frame at the end lets go.
        float Walk(float push)
        {
            var from = v.Rig.Position;
            v.Run(WalkInput.Touch(centre));
            v.RunSeconds(0.5f, WalkInput.Touch(centre + new Vector2(0, push * radius)));
            v.Run(InputSample.None);
            return Vector3.Distance(from, v.Rig.Position);
        }

        var slow = Walk(0.3f);
        // Back to the starting spot, so the earlier walk does not bring the rig nearer to a wall
        // and shorten the next one.
        Place(v, 4, -3, 0);
        v.Run(WalkInput.Touch(centre));
        v.Run(WalkInput.Touch(centre + new Vector2(0, 3 * radius)));
        // Held inside the ring however far the finger goes.
        Assert.Equal(new Vector2(0, 1), stick.Direction);
        // The knob's position is in canvas units; the root canvas's scale factor turns it into
        // screen pixels, the unit of the radius.
        Assert.Equal(radius, knob.AnchoredPosition.Y * Canvas.RootOf(knob.SceneObject)!.ScaleFactor, 1);
        v.Run(InputSample.None);
        Assert.Equal(Vector2.Zero, stick.Direction);
        // The direction drops to zero in the frame of the release, while the knob is given half a
        // second to travel back to the middle.
        v.RunSeconds(0.5f);
        Assert.Equal(Vector2.Zero, knob.AnchoredPosition);

        var fast = Walk(1f);
        // Speed is proportional to the push: 0.3 of the radius for half a second covers 0.3 *
        // WalkSpeed * 0.5 metres.
        Assert.Equal(0.3f * WalkThrough.WalkSpeed * 0.5f, slow, 1);
        Assert.Equal(WalkThrough.WalkSpeed * 0.5f, fast, 1);
        // The stick's finger does not turn the view.
        Assert.Equal(0f, v.Rig.EulerAngles.Y, 2);
    }

    [Fact]
    public async Task Dragging_off_the_stick_looks_around_with_a_limited_pitch()
    {
        await using var v = await WalkingAsync();
        Place(v, 2, -1.5f, 90);
        var at = new Vector2(400, 800);
        v.Run(WalkInput.Touch(at));
        // Dragging 100 pixels to the right lowers the yaw, so the scene follows the finger.
        v.Run(WalkInput.Touch(at + new Vector2(100, 0)));
        Assert.Equal(90f - 100 * WalkThrough.LookDegreesPerPixel, v.Rig.EulerAngles.Y, 1);
        // Drags 400 pixels in ten steps, far enough for the pitch to run into its limit and stay
        // there.
        for (var i = 1; i <= 10; i++) v.Run(WalkInput.Touch(at + new Vector2(100, 40 * i)));
        Assert.Equal(WalkThrough.MaxLookPitch, CameraRotate.CheckAngle(v.Rig.EulerAngles.X), 1);
        v.Run(InputSample.None);
        Assert.True(Vector3.Distance(new Vector3(2, ModelEvent.EyeHeight, -1.5f), v.Rig.Position) < 1e-4f);
    }

    [Fact]
    public async Task Outside_the_walk_through_keys_and_the_stick_move_nothing()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        // The pose is compared exactly below, so the rig must have come to rest before it is
        // recorded.
        v.RunSeconds(1.1f);
        var (position, rotation) = (v.Rig.Position, v.Rig.Rotation);
        v.RunSeconds(0.5f, WalkInput.Keys(KeyCode.W, KeyCode.E));
        Assert.Equal((position, rotation), (v.Rig.Position, v.Rig.Rotation));
    }

    [Theory]
    // start x, step along x, x after: a room 4 m wide without walls still ends the walk at its edge
    [InlineData(1.5f, 0.3f, 1.8f)]
    [InlineData(1.5f, 1f, 1.5f)]
    [InlineData(-1.9f, -0.2f, -1.9f)]
    public void A_step_that_would_leave_every_room_is_not_taken(float x, float step, float after)
    {
        // The room's box is 4 m wide around x = 0, so it ends at -2 and 2. From 1.5 a step of 0.3
        // ends inside at 1.8 and is taken; a step of 1 would end at 2.5 and is dropped whole, not
        // shortened to the edge.
        var scene = new Scene();
        Scene.Current = scene;
        var model = new SceneObject("3DObjects", scene);
        var room = new SceneObject("room", scene);
        room.Transform.SetParent(model.Transform, false);
        var box = room.AddComponent<BoxCollider>();
        (box.Center, box.Size) = (new Vector3(0, 1.4f, 0), new Vector3(4, 2.8f, 4));
        new SceneObject("center", scene).Transform.SetParent(room.Transform, false);

        var end = WalkSpace.Step(model.Transform, new Vector3(x, 1.5f, 0), new Vector3(step, 0, 0));
        Assert.Equal(after, end.X, 4);
    }
}
