using System.Numerics;
using Oradel.DevServer.Models;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer.Tools;

/// <summary>The plan the shell works out from the demo units' geometry: their doorways found as doors, and drawn on the top view and the minimap.</summary>
[Collection("Shell statics")]
public sealed class PlanDoorsTests
{
    /// <summary>A demo door's middle on the plan of the model parent's frame (the engine mirrors glTF's x).</summary>
    private static Vector2 OnPlan(DemoDoor door) => new(-door.Middle.X, door.Middle.Y);

    [Theory]
    [InlineData("A-101")]
    [InlineData("B-204")]
    public async Task The_demo_units_doorways_are_found_as_doors_where_their_geometry_has_them(string unit)
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded(unit);
        var expected = unit == "A-101" ? DemoModelWriter.Doors : DemoModelWriter.CornerDoors;

        var storey = Assert.Single(UnitPlan.Of(v.ModelParent.Transform));

        Assert.Equal(0, storey.Floor, 3);
        Assert.True(expected.Count == storey.Doors.Count, string.Join("; ", storey.Doors.Select(d => d.Middle)));
        foreach (var door in expected)
        {
            var found = storey.Doors.MinBy(d => Vector2.Distance(d.Middle, OnPlan(door)))!;
            Assert.True(Vector2.Distance(found.Middle, OnPlan(door)) < 0.03f, $"the door at {OnPlan(door)} was found at {found.Middle}");
            Assert.Equal(DemoModelWriter.DoorWidth, found.Width, 0.03f);
            Assert.Equal(2 * DemoModelWriter.WallThickness, found.Thickness, 0.03f);
            // Its leaf stands open across the wall.
            Assert.True(MathF.Abs(Vector2.Dot(found.Open, door.AlongX ? Vector2.UnitY : Vector2.UnitX)) > 0.999f, $"opens along {found.Open}");
        }
    }

    [Fact]
    public async Task The_model_is_cut_for_its_plan_once_and_only_when_the_plan_is_first_shown()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Frames(3);
        int Cuts() => v.H.Log.Count(line => line.StartsWith("plan: ", StringComparison.Ordinal));
        Assert.Equal(0, Cuts());

        v.Click("MenuPanel/2D/imgBtn");
        v.Frames(2);
        Assert.Equal(1, Cuts());
        v.Walk();
        v.Frames(2);
        Assert.Equal(1, Cuts());
    }

    [Fact]
    public async Task The_plan_draws_the_walls_and_doors_over_its_picture_and_the_minimap_shows_the_doors_too()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Click("MenuPanel/2D/imgBtn");
        v.Frames(1);
        var topView = v.Panel.topViewObj!.Transform;
        var storey = v.Tools().PlanMarks.Storey!;

        // The back end's picture leaves the doors to the shell, so that none shows twice.
        var picture = topView.SceneObject.GetComponent<MeshRenderer>()!.Materials[0].MainTexture!.Pixels.ToArray();
        Assert.DoesNotContain(Enumerable.Range(0, picture.Length / 4), i => picture[4 * i] == 90 && picture[4 * i + 1] == 74 && picture[4 * i + 2] == 58);
        var doors = topView.Find(PlanMarks.DoorsName)!.SceneObject;
        Assert.Equal(PlanMarks.DoorColor, doors.GetComponent<MeshRenderer>()!.Materials.Single().Color);
        Assert.NotNull(topView.Find(PlanMarks.WallsName));
        // Over the picture, seen from the plan's camera: each door's leaf covers the point half along it.
        var plan = v.Tools().Plan!;
        var marks = doors.GetComponent<MeshFilter>()!.Mesh!;
        var world = marks.Vertices.Select(p => doors.Transform.TransformPoint(p)).ToArray();
        Assert.All(world, p => Assert.True(p.Y > v.ModelParent.Transform.TransformPoint(new Vector3(0, plan.Height, 0)).Y));
        foreach (var door in storey.Doors)
        {
            var leaf = door.Hinge + door.Open * door.Width / 2;
            var at = v.ModelParent.Transform.TransformPoint(new Vector3(leaf.X, plan.Height, leaf.Y));
            var ray = v.Camera.ScreenPointToRay(v.OnScreen(at));
            Assert.True(Enumerable.Range(0, marks.Triangles.Length / 3).Any(t =>
                RayTriangle.Meets(ray, world[marks.Triangles[3 * t]], world[marks.Triangles[3 * t + 1]], world[marks.Triangles[3 * t + 2]], twoSided: true, out _)), $"no leaf over {leaf}");

            // The minimap's picture has the door's colour there.
            var f = plan.Fractions(v.ModelParent.Transform.TransformPoint(new Vector3(leaf.X, 0, leaf.Y)));
            var (x, y) = ((int)(f.X * plan.Picture.Width), (int)((1 - f.Y) * plan.Picture.Height));
            var pixel = plan.Picture.Pixels.Slice((y * plan.Picture.Width + x) * 4, 3).ToArray();
            Assert.Equal(new[] { 90, 74, 58 }, pixel.Select(b => (int)b));
        }
        // The tape measures the model, not the marks drawn over its plan.
        var door0 = storey.Doors[0];
        var down = v.ModelParent.Transform.TransformPoint(new Vector3(door0.Hinge.X, 5, door0.Hinge.Y));
        Assert.DoesNotContain(SurfacePick.Cast(v.ModelParent.Transform, new Ray(down, -Vector3.UnitY))!.Value.Surface.SceneObject.Name, new[] { PlanMarks.DoorsName, PlanMarks.WallsName });
    }
}
