/*
 * Taps, strokes and button clicks are played into a headless viewer, and the camera rig's final
 * pose shows whether a room was picked and flown to. Each test starts its own ViewerScene, opens
 * unit A-101, sends input and then advances scripted time far enough for a flight to end.
 * AssertLanded holds the shared definition of a finished flight, with WalkInput supplying the
 * expected pose for a room. The walk-through flag ModelEvent.isEnterVR is static, so the class
 * belongs to the "Shell statics" collection, whose classes xUnit does not run in parallel with one
 * another.
 */
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer;

[Collection("Shell statics")]
public sealed class ModelEventTests
{
    /// <summary>
    /// Single throws unless exactly one enabled ModelEvent sits on the model parent, so a disabled
    /// one may be present but a second active picker fails the test.
    /// </summary>
    private static ModelEvent Picker(ViewerScene v) => v.ModelParent.GetComponents<ModelEvent>().Single(p => p.Enabled);

    private static void AssertLanded(ViewerScene v, string room)
    {
        var (stand, yaw) = WalkInput.StandOf(room);
        Assert.True(Vector3.Distance(stand, v.Rig.Position) < 1e-3f, $"rig at {v.Rig.Position}, expected {stand}");
        var euler = v.Rig.EulerAngles;
        // DeltaAngle measures the shortest way round the circle, so an angle read back as 359.999
        // still counts as level with 0, where a plain comparison would be off by almost 360.
        Assert.Equal(0f, MathEx.DeltaAngle(0, euler.X), 2);
        Assert.Equal(0f, MathEx.DeltaAngle(0, euler.Z), 2);
        Assert.Equal(0f, MathEx.DeltaAngle(yaw, euler.Y), 2);
        Assert.Equal(70f, v.Camera.FieldOfView);
        Assert.True(ModelEvent.isEnterVR);
        Assert.True(v.Panel.JoystickObj.ActiveSelf && v.Panel.skyBoxObj!.ActiveSelf);
        var roomObject = v.ModelParent.Transform.Find("chumo/" + room)!;
        // The marker must again be the first child of its room, because a flight moves it away for
        // a while.
        Assert.Equal("center", roomObject.GetChild(0).Name);
    }

    [Fact]
    public async Task The_walk_through_button_flies_into_the_start_room_and_shows_the_joystick()
    {
        await using var v = await ViewerScene.StartAsync();
        var panel = v.OpenLoaded("A-101");
        Assert.False(panel.JoystickObj.ActiveSelf);

        v.Click("MenuPanel/VR/VRBtn");
        v.RunSeconds(0.9f);
        // At 0.9 s the flight is still under way, so neither the flag nor the joystick may have
        // changed; the further 0.7 s brings the total to 1.6 s, the wait used for a full flight
        // elsewhere in the class.
        Assert.False(ModelEvent.isEnterVR);
        Assert.False(panel.JoystickObj.ActiveSelf);
        v.RunSeconds(0.7f);

        AssertLanded(v, "canting");
        Assert.Contains("hit name:canting", v.H.Log);
        Assert.Contains("moveComplete..............", v.H.Log);
        // A child left here would be a marker that was not returned to its room.
        Assert.Empty(v.H.Scene.Find("UnitCenterMgr")!.Transform.Children);
    }

    [Theory]
    [InlineData("canting")]
    [InlineData("woshi")]
    [InlineData("ciwo")]
    [InlineData("chufang")]
    [InlineData("weishengjian")]
    public async Task A_tap_on_a_room_flies_to_its_standing_point_level_and_turned_as_its_marker(string room)
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Tap(v.OnScreen(WalkInput.CeilingOf(room)));
        v.RunSeconds(1.6f);
        AssertLanded(v, room);
        // The picked object is the room itself, although the tap was aimed at its ceiling.
        Assert.Same(v.ModelParent.Transform.Find("chumo/" + room)!.SceneObject, Picker(v).clickGameObj);
    }

    /// <summary>
    /// The last case repeats (80, 0), so the finger does not move in its final frame and yet must
    /// not pick: the distance travelled since touching down decides, not the last step. The tremble
    /// ends about 3.6 pixels from its start and still counts as a tap.
    /// </summary>
    public static TheoryData<string, Vector2[], bool> Strokes => new()
    {
        // case, finger positions one frame each before it lifts, whether it picks
        { "a tap", [new(0, 0)], true },
        { "a finger held still, then lifted", [new(0, 0), new(0, 0), new(0, 0)], true },
        { "a tremble within the slop", [new(0, 0), new(3, 2), new(3, 2)], true },
        { "a drag still moving as it lifts", [new(0, 0), new(40, 0), new(80, 0)], false },
        { "a drag that came to rest before it lifted", [new(0, 0), new(40, 0), new(80, 0), new(80, 0)], false },
    };

    [Theory]
    [MemberData(nameof(Strokes))]
    public async Task Only_a_finger_that_did_not_travel_picks_when_it_lifts(string @case, Vector2[] path, bool picks)
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        var at = v.OnScreen(WalkInput.CeilingOf("woshi"));
        // Orbiting during a drag moves the model on the screen; a still rig keeps the aim on the room.
        v.Rig.SceneObject.GetComponent<CameraRotate>()!.Enabled = false;
        // The path holds offsets, so each stroke begins exactly on the room and a missing pick can
        // only come from the movement.
        v.Stroke(path.Select(p => at + p).ToArray());
        Assert.True(picks == (Picker(v).clickGameObj is not null), @case);
    }

    [Fact]
    public async Task A_tap_on_the_menu_never_picks_the_room_behind_it()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        // Straight down over the unit, so that rooms lie behind the menu bar too.
        v.Rig.SceneObject.GetComponent<CameraRotate>()!.Enabled = false;
        v.Rig.Position = new Vector3(0, 8, 2);
        v.Rig.EulerAngles = new Vector3(90, 0, 0);
        var button = v.Panel.Transform.Find("MenuPanel/3D/3DBtn")!.SceneObject;
        var rect = RectTransform.ScreenRectOf(button);
        var at = rect.Min + rect.Size / 2;
        // This precondition gives the test its meaning: without a part of the model behind the
        // button, a tap that picks nothing would prove nothing.
        Assert.True(Physics.Raycast(v.Camera.ScreenPointToRay(at), out var behind, 1000));
        Assert.True(behind.Transform.IsChildOf(v.ModelParent.Transform));

        v.Tap(at);
        v.RunSeconds(0.2f);
        Assert.Null(Picker(v).clickGameObj);
        Assert.DoesNotContain(v.H.Log, l => l.StartsWith("hit name:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_tap_during_a_flight_flies_on_and_every_marker_goes_back_to_its_room_but_the_walk_through_picks_nothing()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        var woshi = v.OnScreen(WalkInput.CeilingOf("woshi"));
        // Both screen points are worked out before the first tap, while the rig is at rest, since
        // the flight changes what the camera sees.
        var ciwo = v.OnScreen(WalkInput.CeilingOf("ciwo"));
        v.Tap(woshi);
        v.RunSeconds(0.1f);
        v.Tap(ciwo);
        v.RunSeconds(1.6f);

        AssertLanded(v, "ciwo");
        // The interrupted flight must also give back its marker, not just the one that replaced
        // it.
        Assert.Equal("center", v.ModelParent.Transform.Find("chumo/woshi")!.GetChild(0).Name);
        Assert.Empty(v.H.Scene.Find("UnitCenterMgr")!.Transform.Children);

        // Standing in a room and turned to the next one, a tap aims at it through the walls, yet nothing flies.
        v.Rig.EulerAngles = new Vector3(0, 180, 0);
        var elsewhere = new Vector2(360, 640);
        Assert.True(Physics.Raycast(v.Camera.ScreenPointToRay(elsewhere), out _, 1000));
        // Earlier taps have already logged hits, so the count is compared before and after instead
        // of expecting none.
        var flights = v.H.Count("hit name:");
        v.Tap(elsewhere);
        v.RunSeconds(0.5f);
        Assert.Equal(flights, v.H.Count("hit name:"));
        Assert.True(Vector3.Distance(WalkInput.StandOf("ciwo").Stand, v.Rig.Position) < 1e-3f);
    }

    [Theory]
    [InlineData("a room without a marker")]
    [InlineData("no UnitCenterMgr")]
    public async Task A_flight_that_cannot_start_moves_nothing_and_starts_no_walk_through(string @case)
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        // The floor lies inside the room but has no marker of its own, which makes it the target
        // without a marker; the other case uses a proper room and takes away UnitCenterMgr
        // instead.
        var room = v.ModelParent.Transform.Find(@case == "no UnitCenterMgr" ? "chumo/canting" : "chumo/canting/canting_floor")!.SceneObject;
        if (@case == "no UnitCenterMgr") v.H.Scene.Find("UnitCenterMgr")!.SetActive(false);
        var (position, rotation, fov) = (v.Rig.Position, v.Rig.Rotation, v.Camera.FieldOfView);
        Picker(v).MoveCamera(room);
        v.RunSeconds(1.6f);
        // The comparison is exact, so even a slight drift of the rig or a small zoom fails.
        Assert.True((position, rotation, fov) == (v.Rig.Position, v.Rig.Rotation, v.Camera.FieldOfView), @case);
        Assert.False(ModelEvent.isEnterVR, @case);
        Assert.False(v.Panel.JoystickObj.ActiveSelf, @case);
    }

    [Fact]
    public async Task The_3D_button_ends_the_walk_through_and_taps_fly_again()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Click("MenuPanel/VR/VRBtn");
        v.RunSeconds(1.6f);
        v.Click("MenuPanel/3D/3DBtn");
        v.RunSeconds(1.1f);
        Assert.False(ModelEvent.isEnterVR);
        Assert.False(v.Panel.JoystickObj.ActiveSelf);

        // A tap during the walk-through picks nothing, so landing in another room shows that the
        // 3D button has really switched picking back on.
        v.Tap(v.OnScreen(WalkInput.CeilingOf("chufang")));
        v.RunSeconds(1.6f);
        AssertLanded(v, "chufang");
    }
}
