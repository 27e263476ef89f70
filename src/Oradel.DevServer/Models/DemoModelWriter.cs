using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Oradel.DevServer.Models;

/// <summary>
/// A room of the demo unit in glTF axes (metres): its floor rectangle on x and z, whether its floor is
/// tiled, and its standing point with the viewing direction as degrees about +y (0 looks along +z).
/// </summary>
public sealed record DemoRoom(string Name, Vector2 Min, Vector2 Max, bool Tiled, Vector2 Stand, float Yaw)
{
    public Vector2 Center => (Min + Max) / 2;
    public Vector2 Size => Max - Min;
}

/// <summary>A doorway in the wall between two rooms: its middle on the plan (glTF x and z) and whether that wall runs along x.</summary>
public sealed record DemoDoor(Vector2 Middle, bool AlongX);

/// <summary>
/// The demo content of a unit as a model bundle: the unit "chumo" with its rooms (each a box collider
/// whose first child "center" marks the standing point, a floor and walls), its start room "canting",
/// the top view "topview", and the holder "yz" of the hidden sky "sky". Room floors and walls are lit by
/// baked light maps; node extras carry colliders, layers, the active state and the light-map data.
/// </summary>
public static class DemoModelWriter
{
    public const float WallHeight = 2.8f;
    public const float WallThickness = 0.1f;
    public const float FloorThickness = 0.05f;
    public const float TopViewHeight = 3.0f;
    public const int IgnoreRaycastLayer = 2;
    public const float DoorWidth = 1.0f;
    public const float DoorHeight = 2.1f;

    public static readonly IReadOnlyList<DemoRoom> Rooms =
    [
        new("canting", new(-5, -4), new(1, 1), false, new(-3.5f, -2.5f), 45),
        new("woshi", new(1, -4), new(5, 1), false, new(3, 0), 180),
        new("ciwo", new(1, 1), new(5, 4), false, new(3, 2), 0),
        new("chufang", new(-5, 1), new(-1, 4), true, new(-3, 2), 90),
        new("weishengjian", new(-1, 1), new(1, 4), true, new(0, 2), 0),
    ];

    /// <summary>Every room can be walked to from the living room "canting".</summary>
    public static readonly IReadOnlyList<DemoDoor> Doors =
    [
        new(new(1, -1.5f), false),
        new(new(-3, 1), true),
        new(new(0, 1), true),
        new(new(3, 1), true),
    ];

    private static readonly Vector3[] WoodTones = [new(0.78f, 0.58f, 0.38f), new(0.62f, 0.42f, 0.26f), new(0.86f, 0.74f, 0.56f)];

    public static byte[] WriteDemoUnit(string unitId)
    {
        var glb = new GlbBuilder();
        var wood = glb.AddMaterial("wood", Vector4.One, glb.AddTexture("wood", DemoTextures.WoodPlanks(WoodToneOf(unitId)), repeat: true));
        var tile = glb.AddMaterial("tile", Vector4.One, glb.AddTexture("tile", DemoTextures.Tiles(new Vector3(0.9f, 0.93f, 0.95f)), repeat: true));
        var wall = glb.AddMaterial("wall", new Vector4(0.94f, 0.93f, 0.9f, 1));

        var atlas = new LightmapAtlas();
        var unit = glb.AddRoot("chumo");
        foreach (var room in Rooms) AddRoom(glb, unit, room, room.Tiled ? tile : wood, wall, atlas);
        var lightmaps = new JsonArray();
        for (var i = 0; i < atlas.Count; i++)
            lightmaps.Add(glb.AddTexture($"lightmap-{i}", atlas.Paint(i), repeat: false).LogicalIndex);
        unit.Extras = new JsonObject { ["lightmaps"] = lightmaps };

        AddTopView(glb);
        AddSky(glb);
        return glb.ToGlb();
    }

    private static void AddRoom(GlbBuilder glb, Node unit, DemoRoom room, Material floorMaterial, Material wallMaterial, LightmapAtlas atlas)
    {
        var (w, d) = (room.Size.X, room.Size.Y);
        var node = unit.CreateNode(room.Name);
        node.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(room.Center.X, 0, room.Center.Y));
        node.Extras = new JsonObject { ["colliders"] = new JsonArray(Box(new Vector3(0, WallHeight / 2, 0), new Vector3(w, WallHeight, d))) };

        var marker = node.CreateNode("center");
        var stand = room.Stand - room.Center;
        marker.LocalTransform = new AffineTransform(Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, room.Yaw * MathF.PI / 180), new Vector3(stand.X, 0, stand.Y));

        var floor = new MeshData();
        floor.AddBox(new Vector3(-w / 2, -FloorThickness, -d / 2), new Vector3(w / 2, 0, d / 2), room.Tiled ? 1 / 0.6f : 1f);
        var floorNode = node.CreateNode(room.Name + "_floor");
        floorNode.Mesh = glb.AddMesh(room.Name + "_floor", floor, floorMaterial);
        floorNode.Extras = Lit(atlas.Add(floor));

        var walls = new MeshData();
        var (hx, hz, t) = (w / 2, d / 2, WallThickness);
        AddWall(walls, new Vector3(-hx, 0, -hz), new Vector3(hx, WallHeight, -hz + t), DoorsAlong(room, alongX: true, room.Min.Y));
        AddWall(walls, new Vector3(-hx, 0, hz - t), new Vector3(hx, WallHeight, hz), DoorsAlong(room, alongX: true, room.Max.Y));
        AddWall(walls, new Vector3(-hx, 0, -hz + t), new Vector3(-hx + t, WallHeight, hz - t), DoorsAlong(room, alongX: false, room.Min.X));
        AddWall(walls, new Vector3(hx - t, 0, -hz + t), new Vector3(hx, WallHeight, hz - t), DoorsAlong(room, alongX: false, room.Max.X));
        var wallNode = node.CreateNode(room.Name + "_walls");
        wallNode.Mesh = glb.AddMesh(room.Name + "_walls", walls, wallMaterial);
        // Walls stop whatever walks, but a tap through a wall still picks the room behind it.
        var wallExtras = Lit(atlas.Add(walls));
        wallExtras["colliders"] = new JsonArray(new JsonObject { ["type"] = "mesh" });
        wallExtras["layer"] = IgnoreRaycastLayer;
        wallNode.Extras = wallExtras;
    }

    /// <summary>Middles, in the room's own frame along the wall, of the doorways in the room's wall on the line at <paramref name="across"/>.</summary>
    private static float[] DoorsAlong(DemoRoom room, bool alongX, float across) =>
        Doors.Where(door => door.AlongX == alongX && MathF.Abs((alongX ? door.Middle.Y : door.Middle.X) - across) < 1e-3f)
            .Select(door => alongX ? door.Middle.X - room.Center.X : door.Middle.Y - room.Center.Y)
            .Where(middle => MathF.Abs(middle) < (alongX ? room.Size.X : room.Size.Y) / 2)
            .Order()
            .ToArray();

    /// <summary>A wall box from min to max, open from the floor to the door height at each doorway, with a lintel above.</summary>
    private static void AddWall(MeshData walls, Vector3 min, Vector3 max, float[] doorMiddles)
    {
        var axis = max.X - min.X > max.Z - min.Z ? 0 : 2;
        var from = min;
        foreach (var middle in doorMiddles)
        {
            var (open, close) = (min, max);
            open[axis] = middle - DoorWidth / 2;
            close[axis] = middle + DoorWidth / 2;
            var piece = max;
            piece[axis] = open[axis];
            walls.AddBox(from, piece, 1);
            walls.AddBox(open with { Y = DoorHeight }, close, 1);
            from[axis] = close[axis];
        }
        walls.AddBox(from, max, 1);
    }

    private static void AddTopView(GlbBuilder glb)
    {
        var (min, max) = (new Vector2(Rooms.Min(r => r.Min.X), Rooms.Min(r => r.Min.Y)), new Vector2(Rooms.Max(r => r.Max.X), Rooms.Max(r => r.Max.Y)));
        var size = max - min;
        var plan = new MeshData();
        // Facing up; picture x along +x, picture y along -z, as the plan is painted.
        plan.AddQuad(new Vector3(min.X, TopViewHeight, max.Y), new Vector3(size.X, 0, 0), new Vector3(0, 0, -size.Y), Vector2.One / size);
        // Mesh and picture named apart from the object: the shell hands over one copy of a template per asset of its name.
        var texture = glb.AddTexture("topview_plan", DemoTextures.FloorPlan(Rooms, min, max), repeat: false);
        glb.AddRoot("topview").Mesh = glb.AddMesh("topview_plan", plan, glb.AddMaterial("topview", Vector4.One, texture));
    }

    private static void AddSky(GlbBuilder glb)
    {
        var dome = new MeshData();
        dome.AddBox(new Vector3(-60), new Vector3(60), 1, inward: true);
        var sky = glb.AddRoot("yz").CreateNode("sky");
        sky.Mesh = glb.AddMesh("sky", dome, glb.AddMaterial("sky", new Vector4(0.55f, 0.72f, 0.95f, 1)));
        sky.Extras = new JsonObject { ["active"] = false };
    }

    private static JsonObject Box(Vector3 center, Vector3 size) => new()
    {
        ["type"] = "box",
        ["center"] = new JsonArray(center.X, center.Y, center.Z),
        ["size"] = new JsonArray(size.X, size.Y, size.Z),
    };

    private static JsonObject Lit((int Index, Vector4 ScaleOffset) tile) => new()
    {
        ["lightmap"] = new JsonObject
        {
            ["index"] = tile.Index,
            ["scaleOffset"] = new JsonArray(tile.ScaleOffset.X, tile.ScaleOffset.Y, tile.ScaleOffset.Z, tile.ScaleOffset.W),
        },
    };

    /// <summary>A wood tone that stays the same for a unit across runs.</summary>
    private static Vector3 WoodToneOf(string unitId)
    {
        var hash = 2166136261u;
        foreach (var c in unitId) hash = (hash ^ c) * 16777619u;
        return WoodTones[hash % (uint)WoodTones.Length];
    }
}
