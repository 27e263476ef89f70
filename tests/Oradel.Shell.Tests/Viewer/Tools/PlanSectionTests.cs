using System.Numerics;

namespace Oradel.Shell.Tests.Viewer.Tools;

/// <summary>The plan cut from walls built here as boxes (x and z on the plan, y up, metres), and the doors found in it.</summary>
public sealed class PlanSectionTests
{
    private const float T = 0.1f, H = 2.8f, Lintel = 2.1f;

    private static (Vector3, Vector3) Box(float x0, float y0, float z0, float x1, float y1, float z1) => (new(x0, y0, z0), new(x1, y1, z1));

    /// <summary>A mesh of closed boxes, each face two triangles wound outwards.</summary>
    private static (Vector3[] Vertices, int[] Triangles) Mesh(IEnumerable<(Vector3 Min, Vector3 Max)> boxes)
    {
        var (vertices, triangles) = (new List<Vector3>(), new List<int>());
        foreach (var (min, max) in boxes)
        {
            var first = vertices.Count;
            for (var i = 0; i < 8; i++) vertices.Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            foreach (var (a, b, c, d) in new[] { (0, 2, 3, 1), (4, 5, 7, 6), (0, 1, 5, 4), (2, 6, 7, 3), (0, 4, 6, 2), (1, 3, 7, 5) })
                triangles.AddRange([first + a, first + b, first + c, first + a, first + c, first + d]);
        }
        return ([.. vertices], [.. triangles]);
    }

    private static List<PlanSegment> Cut(IEnumerable<(Vector3, Vector3)> boxes, float height)
    {
        var (vertices, triangles) = Mesh(boxes);
        var pieces = new List<PlanSegment>();
        PlanSection.Cut(vertices, triangles, height, pieces);
        return PlanSection.Join(pieces);
    }

    private static List<PlanDoor> Doors(List<(Vector3, Vector3)> walls, params PlanRoom[] rooms) =>
        PlanOpenings.Doors(Cut(walls, UnitPlan.CutHeight), Cut(walls, UnitPlan.FloorCutHeight), rooms);

    private static PlanRoom Room(float x0, float z0, float x1, float z1) =>
        new(p => p.X >= x0 && p.X <= x1 && p.Y >= z0 && p.Y <= z1, new Vector2((x0 + x1) / 2, (z0 + z1) / 2), (x1 - x0) * (z1 - z0));

    /// <summary>A wall along x from x0 to x1 at z0 (one wall thick), open between each pair of <paramref name="gaps"/> up to the lintel, with a lintel above.</summary>
    private static IEnumerable<(Vector3, Vector3)> WallAlongX(float x0, float x1, float z0, params (float From, float To, float Sill)[] gaps)
    {
        var from = x0;
        foreach (var (gapFrom, gapTo, sill) in gaps)
        {
            yield return Box(from, 0, z0, gapFrom, H, z0 + T);
            if (sill > 0) yield return Box(gapFrom, 0, z0, gapTo, sill, z0 + T);
            yield return Box(gapFrom, Lintel, z0, gapTo, H, z0 + T);
            from = gapTo;
        }
        yield return Box(from, 0, z0, x1, H, z0 + T);
    }

    /// <summary>The same along z from z0 to z1 at x0.</summary>
    private static IEnumerable<(Vector3, Vector3)> WallAlongZ(float z0, float z1, float x0, params (float From, float To, float Sill)[] gaps) =>
        WallAlongX(z0, z1, x0, gaps).Select(b => (new Vector3(b.Item1.Z, b.Item1.Y, b.Item1.X), new Vector3(b.Item2.Z, b.Item2.Y, b.Item2.X)));

    /// <summary>A 4 by 3 m room with a gap in its front wall (z = 0) and a window in its back wall.</summary>
    private static List<(Vector3, Vector3)> BoxRoom(params (float From, float To, float Sill)[] frontGaps) =>
    [
        .. WallAlongX(0, 4, 0, frontGaps),
        .. WallAlongX(0, 4, 3 - T, (1.5f, 2.7f, 0.9f)),
        .. WallAlongZ(T, 3 - T, 0),
        .. WallAlongZ(T, 3 - T, 4 - T),
    ];

    [Fact]
    public void The_cut_joins_pieces_that_lie_on_one_line_and_touch_into_one()
    {
        var walls = Cut([Box(0, 0, 0, 1, H, T), Box(1, 0, 0, 2.5f, H, T)], UnitPlan.CutHeight);

        // Both long faces come out whole; the ends and the face where the pieces meet stay as they are.
        Assert.Equal(5, walls.Count);
        foreach (var z in new[] { 0f, T })
            Assert.Contains(walls, w => w.Length > 2.5f - 1e-3f && MathF.Abs(w.A.Y - z) < 1e-4f && MathF.Abs(w.B.Y - z) < 1e-4f);
        Assert.Equal(3, walls.Count(w => MathF.Abs(w.Length - T) < 1e-4f));
    }

    [Fact]
    public void A_cut_through_the_window_and_the_door_of_a_box_room_shows_both_as_gaps_and_finds_one_door()
    {
        var room = BoxRoom((1.0f, 1.9f, 0));
        var walls = Cut(room, UnitPlan.CutHeight);

        // The front wall's outer face runs up to the door and on after it, the back wall's up to the window.
        Assert.Contains(walls, w => MathF.Abs(w.A.Y) < 1e-4f && MathF.Abs(w.Length - 1.0f) < 1e-3f);
        Assert.Contains(walls, w => MathF.Abs(w.A.Y - 3) < 1e-4f && MathF.Abs(w.Length - 1.5f) < 1e-3f);
        var door = Assert.Single(PlanOpenings.Doors(walls, Cut(room, UnitPlan.FloorCutHeight), [Room(0, 0, 4, 3)]));
        Assert.True(Vector2.Distance(new Vector2(1.45f, T / 2), door.Middle) < 1e-3f, $"the door at {door.Middle}");
        Assert.Equal(0.9f, door.Width, 3);
        Assert.Equal(T, door.Thickness, 3);
        // It opens into the room, hinged on the room's face at the end away from the room's middle.
        Assert.True(Vector2.Distance(Vector2.UnitY, door.Open) < 1e-4f);
        Assert.True(Vector2.Distance(new Vector2(1.0f, T), door.Hinge) < 1e-3f, $"hinged at {door.Hinge}");
        Assert.True(Vector2.Distance(Vector2.UnitX, door.Shut) < 1e-4f);
    }

    [Theory]
    [InlineData(1.0f, 1.9f, 0f, false, 1)]
    [InlineData(1.0f, 1.9f, 0.02f, false, 1)] // a threshold
    [InlineData(1.0f, 1.9f, 0.9f, false, 0)] // a window: its wall goes on below
    [InlineData(1.0f, 1.3f, 0f, false, 0)] // too narrow to walk through
    [InlineData(0.5f, 3.5f, 0f, false, 0)] // wider than any door: the front is open
    [InlineData(1.0f, 1.9f, 0f, true, 0)] // both sides of it are the same room
    public void A_gap_in_the_front_wall_is_a_door_when_it_reaches_the_floor_is_a_doors_width_and_leads_into_another_room(float from, float to, float sill, bool outsideIsTheRoom, int doors)
    {
        var found = Doors(BoxRoom((from, to, sill)), outsideIsTheRoom ? Room(-9, -9, 9, 9) : Room(0, 0, 4, 3));

        Assert.Equal(doors, found.Count);
    }

    [Theory]
    [InlineData(0f, H, 0)] // a post in the doorway
    [InlineData(T, 2.0f, 0)] // a wardrobe against the wall, across it
    [InlineData(T, 0.55f, 1)] // a bath against the wall, across it, lower than the handle
    public void What_stands_in_a_doorway_or_against_it_up_to_door_handle_height_makes_it_no_door(float from, float height, int doors)
    {
        var walls = BoxRoom((1.0f, 2.0f, 0));
        walls.Add(from == 0 ? Box(1.45f, 0, 0, 1.55f, height, T) : Box(0.8f, 0, from, 2.2f, height, from + 0.6f));

        Assert.Equal(doors, Doors(walls, Room(0, 0, 4, 3)).Count);
    }

    [Fact]
    public void A_short_piece_of_wall_between_two_gaps_is_no_door_itself()
    {
        // Door, a metre of wall, door: the metre's two ends face away from each other.
        var found = Doors(BoxRoom((0.5f, 1.4f, 0), (2.4f, 3.3f, 0)), Room(0, 0, 4, 3));

        Assert.Equal([0.95f, 2.85f], found.Select(d => MathF.Round(d.Middle.X, 3)).Order());
    }

    [Fact]
    public void Two_rooms_back_to_back_with_a_doorway_through_their_walls_have_one_door_between_them_opening_into_the_smaller()
    {
        // Each room has walls of its own; the shared wall is the two side by side, each with the doorway.
        List<(Vector3, Vector3)> walls =
        [
            .. WallAlongX(0, 4, 0), .. WallAlongX(0, 4, 3 - T), .. WallAlongZ(T, 3 - T, 0), .. WallAlongZ(T, 3 - T, 4 - T, (1.0f, 1.9f, 0)),
            .. WallAlongX(4, 7, 0), .. WallAlongX(4, 7, 3 - T), .. WallAlongZ(T, 3 - T, 4, (1.0f, 1.9f, 0)), .. WallAlongZ(T, 3 - T, 7 - T),
        ];

        var door = Assert.Single(Doors(walls, Room(0, 0, 4, 3), Room(4, 0, 7, 3)));

        Assert.True(Vector2.Distance(new Vector2(4, 1.45f), door.Middle) < 1e-3f, $"the door at {door.Middle}");
        Assert.Equal(0.9f, door.Width, 3);
        Assert.Equal(2 * T, door.Thickness, 3);
        Assert.True(Vector2.Distance(Vector2.UnitX, door.Open) < 1e-4f, $"opens along {door.Open}");
        Assert.True(Vector2.Distance(new Vector2(4 + T, 1.0f), door.Hinge) < 1e-3f, $"hinged at {door.Hinge}");
    }
}
