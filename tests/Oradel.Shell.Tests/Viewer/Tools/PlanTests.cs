/*
 * Checks the plan view, the room labels and the walk's minimap against the demo unit's rooms. Each
 * test starts its own ViewerScene, opens A-101, switches views by buttons, keys or Walk, and
 * compares what is on screen with positions projected from the room data. The views differ in
 * camera, and the plan view also turns the model, so a screen or world position holds only for the
 * view it was taken in. The plan itself is cut when the plan or the walk first shows it, so tests
 * read Tools().Plan after that switch.
 */
using System.Numerics;
using Oradel.DevServer.Models;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer.Tools;

/// <summary>
/// The tests read statics such as UI3DPanoViewPanel.is2DImage and ModelEvent.isEnterVR, so they
/// must not run beside other classes that drive the shell.
/// </summary>
[Collection("Shell statics")]
public sealed class PlanTests
{
    /// <summary>
    /// Pairs the room's name in the model with the title its label shows. The names find rooms,
    /// colliders and click objects; the titles are only compared as text.
    /// </summary>
    public static TheoryData<string, string> Rooms => new()
    {
        { "canting", "Living room" }, { "woshi", "Bedroom" }, { "ciwo", "Second bedroom" }, { "chufang", "Kitchen" }, { "weishengjian", "Bathroom" },
    };

    /// <summary>
    /// Throws unless exactly one label belongs to the room. Shown is a copy from the moment of the
    /// call, so ask again after frames have run.
    /// </summary>
    private static (UnitRoom Room, Text Text, bool Shown) LabelOf(ViewerScene v, string room) =>
        v.Tools().Labels.Labels.Single(l => l.Room.Room.Name == room);

    [Theory]
    [MemberData(nameof(Rooms))]
    public async Task The_plan_names_each_room_with_its_floor_area_over_the_room_itself(string room, string title)
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Click("MenuPanel/2D/imgBtn");
        v.Frames(1);

        var (_, text, shown) = LabelOf(v, room);
        // The back end describes the apartment's rooms with their floor areas inside the walls.
        var inner = DemoModelWriter.Rooms.Single(r => r.Name == room).Inner;
        Assert.True(shown);
        // On the plan a label has two lines, title and area; the area is the product of the inner
        // sides, so wall thickness does not count.
        Assert.Equal(title + "\n" + RoomLabels.AreaText((inner.Max.X - inner.Min.X) * (inner.Max.Y - inner.Min.Y)), text.Content);
        // Straight down through the label's middle lies the room it names.
        var at = ToolsScene.CentreOf(text.Transform.Parent!.SceneObject);
        // The ray starts from the label's place on screen, so a label drawn over a neighbouring
        // room hits that room's collider and fails on the name.
        Assert.True(Physics.Raycast(v.Camera.ScreenPointToRay(at), out var hit, 100));
        Assert.Equal(room, hit.Collider.SceneObject.Name);
    }

    [Fact]
    public async Task The_plan_shows_the_rooms_where_the_first_3D_view_showed_them()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Frames(1);
        // Centres in the model parent's own frame, with x negated because the engine mirrors
        // glTF's x. They stay valid when the model turns.
        var centres = DemoModelWriter.Rooms.Select(r => new Vector3(-r.Center.X, 0, r.Center.Y)).ToList();
        // ToList projects the centres now. Left lazy, the query would run after the click and
        // compare the plan with itself.
        var inFirstView = centres.Select(c => v.OnScreen(v.ModelParent.Transform.TransformPoint(c))).ToList();

        v.Click("MenuPanel/2D/imgBtn");
        var onPlan = centres.Select(c => v.OnScreen(v.ModelParent.Transform.TransformPoint(c))).ToList();

        // Compares the order of each pair of rooms, not their distances, since the two views
        // differ in scale. Centres within 0.5 m on an axis count as level there and are passed
        // over, which also covers a room paired with itself.
        for (var i = 0; i < centres.Count; i++)
            for (var j = 0; j < centres.Count; j++)
            {
                // Rooms side by side stay side by side, and the far one stays above the near one.
                if (MathF.Abs(centres[i].X - centres[j].X) > 0.5f) Assert.Equal(MathF.Sign(inFirstView[i].X - inFirstView[j].X), MathF.Sign(onPlan[i].X - onPlan[j].X));
                if (MathF.Abs(centres[i].Z - centres[j].Z) > 0.5f) Assert.Equal(MathF.Sign(inFirstView[i].Y - inFirstView[j].Y), MathF.Sign(onPlan[i].Y - onPlan[j].Y));
            }
    }

    [Fact]
    public async Task The_minimap_lies_as_the_plan_view_shows_the_unit()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Click("MenuPanel/2D/imgBtn");
        // World positions are taken after the click, with the model lying as the plan view has it.
        var centres = DemoModelWriter.Rooms.Select(r => v.Model(r.Center.X, 0, r.Center.Y)).ToList();
        var onPlan = centres.Select(c => v.OnScreen(c)).ToList();
        var plan = v.Tools().Plan!;
        // Fractions gives a place as shares of the minimap's width and height, with y growing
        // upwards as on the screen, so the signs below can be compared directly.
        var onMinimap = centres.Select(plan.Fractions).ToList();

        for (var i = 0; i < centres.Count; i++)
        {
            Assert.InRange(onMinimap[i].X, 0, 1);
            Assert.InRange(onMinimap[i].Y, 0, 1);
            for (var j = 0; j < centres.Count; j++)
            {
                // Differences of 5 pixels or less are too small to say which room comes first.
                if (MathF.Abs(onPlan[i].X - onPlan[j].X) > 5) Assert.Equal(MathF.Sign(onPlan[i].X - onPlan[j].X), MathF.Sign(onMinimap[i].X - onMinimap[j].X));
                if (MathF.Abs(onPlan[i].Y - onPlan[j].Y) > 5) Assert.Equal(MathF.Sign(onPlan[i].Y - onPlan[j].Y), MathF.Sign(onMinimap[i].Y - onMinimap[j].Y));
            }
        }
    }

    /// <summary>
    /// Covers both views that show labels; the 3D row taps in the view the unit opens with.
    /// </summary>
    [Theory]
    [InlineData("plan", "woshi")]
    [InlineData("plan", "chufang")]
    [InlineData("3D", "ciwo")]
    public async Task A_tap_on_a_rooms_label_flies_into_it_as_the_room_flight_does(string view, string room)
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        if (view == "plan") v.Click("MenuPanel/2D/imgBtn");
        v.Frames(1);

        v.Tap(ToolsScene.CentreOf(LabelOf(v, room).Text.Transform.Parent!.SceneObject));
        // Long enough for the flight to end, since the rig is then expected within a millimetre of
        // the standing point.
        v.RunSeconds(1.6f);

        Assert.True(ModelEvent.isEnterVR);
        Assert.False(UI3DPanoViewPanel.is2DImage);
        Assert.False(v.Panel.topViewObj!.ActiveSelf);
        // Exactly one ModelEvent may be enabled after the flight, and it must hold the click
        // object of the tapped room.
        Assert.Same(v.ModelParent.Transform.Find("chumo/" + room)!.SceneObject, v.ModelParent.GetComponents<ModelEvent>().Single(p => p.Enabled).clickGameObj);
        var stand = v.Model(DemoModelWriter.Rooms.Single(r => r.Name == room).Stand.X, ModelEvent.EyeHeight, DemoModelWriter.Rooms.Single(r => r.Name == room).Stand.Y);
        Assert.True(Vector3.Distance(stand, v.Rig.Position) < 1e-3f, $"rig at {v.Rig.Position}, the room's standing point at {stand}");
        // Labels are checked one frame after the landing, when the walk has to have hidden all of
        // them.
        v.Frames(1);
        Assert.All(v.Tools().Labels.Labels, l => Assert.False(l.Shown));
    }

    [Fact]
    public async Task A_tap_on_a_room_of_the_plan_beside_its_label_flies_into_it_and_leaves_the_plan()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Click("MenuPanel/2D/imgBtn");
        v.Frames(1);
        var bedroom = DemoModelWriter.Rooms.Single(r => r.Name == "woshi");

        // Near the room's corner, away from its label.
        v.Tap(v.OnScreen(v.Model(bedroom.Min.X + 0.5f, 2.8f, bedroom.Min.Y + 0.5f)));
        v.RunSeconds(1.6f);

        Assert.True(ModelEvent.isEnterVR);
        Assert.False(UI3DPanoViewPanel.is2DImage);
        Assert.False(v.Panel.topViewObj!.ActiveSelf);
        // The flight ends at the room's standing point, not at the corner that was tapped.
        Assert.True(Vector3.Distance(v.Model(bedroom.Stand.X, ModelEvent.EyeHeight, bedroom.Stand.Y), v.Rig.Position) < 1e-3f);
    }

    [Fact]
    public async Task The_3D_view_names_the_rooms_and_hides_the_names_while_walking_and_measuring()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Frames(1);
        // In the 3D view a label is the title alone, without the area. Both sides are sorted, so
        // the order of the labels does not matter.
        Assert.Equal(Rooms.Select(r => (string)r[1]).Order(), v.Tools().Labels.Labels.Where(l => l.Shown).Select(l => l.Text.Content).Order());

        v.Tools().SetMeasuring(true);
        v.Frames(1);
        Assert.DoesNotContain(v.Tools().Labels.Labels, l => l.Shown);
        // Measuring is turned off first, so that the walk alone accounts for the labels being
        // hidden in the next check.
        v.Tools().SetMeasuring(false);
        v.Walk();
        Assert.DoesNotContain(v.Tools().Labels.Labels, l => l.Shown);
    }

    [Fact]
    public async Task The_plan_is_cut_from_the_model_when_the_walk_first_shows_it_not_when_the_3D_view_enters()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Frames(3);
        // A cut writes a log line starting with "plan: ", so counting those lines tells whether
        // and how often the model was cut.
        Assert.DoesNotContain(v.H.Log, line => line.StartsWith("plan: ", StringComparison.Ordinal));

        v.Walk();
        Assert.True(v.Tools().Marker.Minimap.SceneObject.ActiveSelf);
        Assert.Single(v.H.Log, line => line.StartsWith("plan: ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task While_walking_the_minimap_marks_where_the_user_stands_and_looks_every_frame()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Walk();
        var marker = v.Tools().Marker;
        Assert.True(marker.Minimap.SceneObject.ActiveSelf);
        var plan = v.Tools().Plan!;

        // Works the dot's place out afresh on each call from the camera and the minimap's
        // rectangle. A fraction of (0.25, 0.5) on a 200 by 100 minimap lies 50 pixels right of its
        // Min and 50 above it.
        Vector2 Expected() => marker.Minimap.ScreenRect.Min + plan.Fractions(v.Camera.Transform.Position) * marker.Minimap.ScreenRect.Size;
        var before = ToolsScene.CentreOf(marker.Dot.SceneObject);
        Assert.True(Vector2.Distance(Expected(), before) < 0.5f);
        Assert.True(marker.Minimap.ScreenRect.Contains(before));

        // Checking inside the loop catches a dot that lags behind the walk by a frame and catches
        // up once it stops.
        for (var i = 0; i < 25; i++)
        {
            v.Run(WalkInput.Keys(KeyCode.W));
            Assert.True(Vector2.Distance(Expected(), ToolsScene.CentreOf(marker.Dot.SceneObject)) < 0.5f, $"frame {i}");
        }
        var after = ToolsScene.CentreOf(marker.Dot.SceneObject);
        // The dot must have moved clearly, because the direction taken from before to after is
        // normalized below and means little over a pixel or so.
        Assert.True(Vector2.Distance(before, after) > 3, $"the dot moved from {before} to {after}");
        // The pointer reaches out from the dot the way the walk went.
        var pointer = ToolsScene.CentreOf(v.Panel.Transform.Find("Tools/Position/Pointer")!.SceneObject);
        // A dot product above 0.95 allows the pointer about 18 degrees either side of the walked
        // direction.
        Assert.True(Vector2.Dot(Vector2.Normalize(after - before), Vector2.Normalize(pointer - after)) > 0.95f);

        v.Click("MenuPanel/3D/3DBtn");
        v.Frames(1);
        Assert.False(marker.Minimap.SceneObject.ActiveSelf);
        v.Click("MenuPanel/2D/imgBtn");
        v.Frames(1);
        // On the plan the dot stays where the walk stopped.
        var onPlan = ToolsScene.CentreOf(marker.Dot.SceneObject);
        // The last stand is put at the plan's height before projecting, so that it is compared on
        // the level where the plan lies.
        var stood = v.Camera.WorldToScreenPoint(marker.LastStand!.Value.Position with { Y = plan.Height });
        Assert.True(marker.Dot.SceneObject.ActiveSelf);
        Assert.True(Vector2.Distance(onPlan, new Vector2(stood.X, stood.Y)) < 0.5f);
    }

    [Fact]
    public async Task The_plan_marks_the_place_in_the_unit_where_the_walk_stopped_though_the_plan_view_turns_the_model()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Walk();
        var model = UI3DPanoViewPanel.ModelParent!.Transform;
        // Kept in the model's own frame: the plan view turns the model, and a world position from
        // the walk would then lie over another part of the unit.
        var stoodInUnit = model.InverseTransformPoint(v.Camera.Transform.Position);

        v.Click("MenuPanel/2D/imgBtn");
        v.Frames(1);

        var plan = v.Tools().Plan!;
        // Goes back to world space through the model as it lies now, which gives the same spot in
        // the unit after the turn.
        var stood = v.Camera.WorldToScreenPoint(model.TransformPoint(stoodInUnit) with { Y = plan.Height });
        var dot = ToolsScene.CentreOf(v.Tools().Marker.Dot.SceneObject);
        Assert.True(Vector2.Distance(dot, new Vector2(stood.X, stood.Y)) < 0.5f, $"the dot at {dot}, the walk's place at {stood}");
    }

    [Fact]
    public async Task The_map_button_and_N_hide_and_show_the_minimap_and_the_choice_lasts_until_the_viewer_is_left()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        var marker = v.Tools().Marker;
        v.Frames(1);
        Assert.False(marker.MapButton.SceneObject.ActiveSelf);
        v.Walk();
        Assert.True(marker.MapButton.SceneObject.ActiveSelf);
        Assert.True(marker.Minimap.SceneObject.ActiveSelf);

        v.Tap(ToolsScene.CentreOf(marker.MapButton.SceneObject));
        v.Frames(1);
        Assert.False(marker.Minimap.SceneObject.ActiveSelf);
        Assert.False(marker.Dot.SceneObject.ActiveSelf);
        // The button stays while the map is hidden, since it is the way to bring the map back.
        Assert.True(marker.MapButton.SceneObject.ActiveSelf);

        // Through another view and back into the walk, the minimap stays hidden until asked for.
        v.Click("MenuPanel/3D/3DBtn");
        // Lets the change to the 3D view run its course before walking again.
        v.RunSeconds(1.3f);
        v.Walk();
        v.Frames(1);
        Assert.False(marker.Minimap.SceneObject.ActiveSelf);
        v.Run(WalkInput.Keys(KeyCode.N));
        // Each press of N is followed by a frame without input, so that the next N counts as a new
        // press.
        v.Run(InputSample.None);
        Assert.True(marker.Minimap.SceneObject.ActiveSelf);
        Assert.True(marker.Dot.SceneObject.ActiveSelf);
        v.Run(WalkInput.Keys(KeyCode.N));
        v.Run(InputSample.None);
        Assert.False(marker.Minimap.SceneObject.ActiveSelf);

        // Left and entered again, the viewer shows it as at first.
        v.Panel.OnBack();
        v.Frames(2);
        // Entering again is what resets the choice: the map was hidden when the viewer was left
        // and has to show in the new walk.
        v.Reenter("A-101");
        v.Walk();
        v.Frames(1);
        Assert.True(marker.Minimap.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task P_shows_the_plan_and_again_the_3D_view()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Run(WalkInput.Keys(KeyCode.P));
        Assert.True(UI3DPanoViewPanel.is2DImage);
        // P in two frames running is one held key, so the plan stays. Only after the empty frame
        // does P count again and switch back.
        v.Run(WalkInput.Keys(KeyCode.P));
        Assert.True(UI3DPanoViewPanel.is2DImage);
        v.Run(InputSample.None);
        v.Run(WalkInput.Keys(KeyCode.P));
        Assert.False(UI3DPanoViewPanel.is2DImage);
    }
}
