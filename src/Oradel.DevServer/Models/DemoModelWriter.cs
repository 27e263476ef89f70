using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;

namespace Oradel.DevServer.Models;

/// <summary>
/// A room of a demo unit in glTF axes (metres): its floor rectangle on x and z, whether its floor is
/// tiled, and its standing point with the viewing direction as degrees about +y (0 looks along +z).
/// </summary>
public sealed record DemoRoom(string Name, Vector2 Min, Vector2 Max, bool Tiled, Vector2 Stand, float Yaw)
{
    /// <summary>How far the standing point keeps from the inner face of every wall.</summary>
    public const float WallClearance = 1.05f;

    public Vector2 Center => (Min + Max) / 2;
    public Vector2 Size => Max - Min;

    /// <summary>The floor inside the room's walls.</summary>
    public (Vector2 Min, Vector2 Max) Inner => (Min + new Vector2(DemoModelWriter.WallThickness), Max - new Vector2(DemoModelWriter.WallThickness));

    /// <summary>
    /// A room whose walk-through starts on the side <paramref name="from"/> of its floor (x and z each -1, 0 for the
    /// middle, or +1), <see cref="WallClearance"/> off the walls there, and looks across to the opposite side: from
    /// a wall's middle straight over to the far wall and what stands against it, from a corner to the far corner.
    /// </summary>
    public static DemoRoom LookingAcross(string name, Vector2 min, Vector2 max, bool tiled, Vector2 from)
    {
        var room = new DemoRoom(name, min, max, tiled, Vector2.Zero, 0);
        var (inMin, inMax) = room.Inner;
        var half = (inMax - inMin) / 2;
        var stand = room.Center + from * (half - new Vector2(WallClearance));
        var across = room.Center - from * half - stand;
        return room with { Stand = stand, Yaw = MathF.Atan2(across.X, across.Y) * 180 / MathF.PI };
    }
}

/// <summary>A doorway in the wall between two rooms: its middle on the plan (glTF x and z) and whether that wall runs along x.</summary>
public sealed record DemoDoor(Vector2 Middle, bool AlongX);

/// <summary>
/// The demo content as model bundles. A unit is "chumo" with its rooms (each a box collider whose first
/// child "center" marks the standing point, a floor, walls and furniture), its start room "canting", an
/// optional top view "topview" and the holder "yz" of the hidden sky "sky". A building is its floors
/// ("louceng") and the start point "start" of its walk-through. Floors, walls and furniture are lit by
/// light maps baked here; node extras carry colliders, layers, the active state and the light-map data.
/// </summary>
public static class DemoModelWriter
{
    public const float WallHeight = 2.8f;
    public const float WallThickness = 0.1f;
    public const float FloorThickness = 0.05f;
    public const float TopViewHeight = 3.0f;
    public const int IgnoreRaycastLayer = 2;
    public const float StoreyHeight = 3.2f;
    public const float DoorWidth = 1.0f;
    public const float DoorHeight = 2.1f;

    // Both flats are centred on the model's origin, round which the orbit camera turns, and every room is wide
    // enough for a standing point a metre off its walls.

    /// <summary>The apartment, 10 by 8 m: living room, two bedrooms, kitchen and bathroom.</summary>
    public static readonly IReadOnlyList<DemoRoom> Rooms =
    [
        DemoRoom.LookingAcross("canting", new(-5, -4), new(1, 0.5f), false, new(1, 0)),
        DemoRoom.LookingAcross("woshi", new(1, -4), new(5, 0.5f), false, new(-1, 1)),
        DemoRoom.LookingAcross("ciwo", new(1, 0.5f), new(5, 4), false, new(1, -1)),
        DemoRoom.LookingAcross("chufang", new(-5, 0.5f), new(-1.5f, 4), true, new(1, -1)),
        DemoRoom.LookingAcross("weishengjian", new(-1.5f, 0.5f), new(1, 4), true, new(-1, -1)),
    ];

    /// <summary>Doorways of the apartment: from the living room to the bedroom, kitchen and bathroom, and bedroom to bedroom.</summary>
    public static readonly IReadOnlyList<DemoDoor> Doors =
    [
        new(new(1, -1.25f), false), new(new(-3.25f, 0.5f), true), new(new(-0.25f, 0.5f), true), new(new(1.7f, 0.5f), true),
    ];

    /// <summary>The corner flat, 10 by 10.5 m: a long living room, a bedroom each side, kitchen, bathroom and balcony.</summary>
    public static readonly IReadOnlyList<DemoRoom> CornerRooms =
    [
        DemoRoom.LookingAcross("canting", new(-5, -5.25f), new(2, -0.25f), false, new(1, 0)),
        DemoRoom.LookingAcross("woshi", new(-5, -0.25f), new(-1, 5.25f), false, new(0, 1)),
        DemoRoom.LookingAcross("ciwo", new(2, -5.25f), new(5, -0.25f), false, new(-1, 1)),
        DemoRoom.LookingAcross("chufang", new(-1, -0.25f), new(2, 5.25f), true, new(-1, -1)),
        DemoRoom.LookingAcross("weishengjian", new(2, -0.25f), new(5, 2.75f), true, new(-1, -1)),
        DemoRoom.LookingAcross("yangtai", new(2, 2.75f), new(5, 5.25f), true, new(-1, -1)),
    ];

    /// <summary>Doorways of the corner flat, so that every room can be walked to from the living room.</summary>
    public static readonly IReadOnlyList<DemoDoor> CornerDoors =
    [
        new(new(-4.3f, -0.25f), true), new(new(0.5f, -0.25f), true), new(new(2, -1f), false), new(new(2, 1.25f), false), new(new(3.5f, 2.75f), true),
    ];

    public const int Storeys = 6;
    public static readonly Vector2 BuildingMin = new(-6, -5), BuildingMax = new(6, 5);
    /// <summary>The building's plot: lawn round it, small enough to stay in the first view's frame.</summary>
    public static readonly Vector2 PlotMin = new(-9, -8), PlotMax = new(9, 8);

    private static readonly Vector3[] WoodTones = [new(0.78f, 0.58f, 0.38f), new(0.62f, 0.42f, 0.26f), new(0.86f, 0.74f, 0.56f)];

    /// <summary>The apartment's finishes: the first is as built, the others change the wooden floors and the kitchen's units.</summary>
    public static readonly IReadOnlyList<string> Finishes = ["Oak and sage", "Walnut and graphite", "Stone and white"];

    /// <summary>The apartment with its top view and its finishes; the unit id only picks the wood tone.</summary>
    public static byte[] WriteDemoUnit(string unitId) => WriteUnit(unitId, Rooms, Doors, withTopView: true, withFinishes: true);

    /// <summary>The corner flat, without a top view.</summary>
    public static byte[] WriteCornerUnit(string unitId) => WriteUnit(unitId, CornerRooms, CornerDoors, withTopView: false, withFinishes: false);

    private static byte[] WriteUnit(string unitId, IReadOnlyList<DemoRoom> rooms, IReadOnlyList<DemoDoor> doors, bool withTopView, bool withFinishes)
    {
        var glb = new GlbBuilder();
        var materials = new Materials(glb, WoodToneOf(unitId));
        var atlas = new LightmapAtlas();
        foreach (var room in rooms) AddSolids(atlas, room, doors);

        var unit = glb.AddRoot("chumo");
        var outline = (Min: new Vector2(rooms.Min(r => r.Min.X), rooms.Min(r => r.Min.Y)), Max: new Vector2(rooms.Max(r => r.Max.X), rooms.Max(r => r.Max.Y)));
        foreach (var room in rooms) AddRoom(glb, unit, room, doors, outline, materials, atlas);

        if (withTopView) AddTopView(glb, rooms, doors);
        var sky = AddSky(glb);
        // Under the sky, so that they show with it in the walk-through and the 3D view looks into the rooms.
        var ceilings = sky.CreateNode("ceilings");
        foreach (var room in rooms)
        {
            var ceiling = new MeshData();
            ceiling.AddBox(new Vector3(room.Min.X, WallHeight, room.Min.Y), new Vector3(room.Max.X, WallHeight + FloorThickness, room.Max.Y), 1);
            AddLit(glb, ceilings, room.Name + "_ceiling", ceiling, materials.Ceiling, atlas, Vector3.Zero);
        }
        var finishes = withFinishes ? FinishesOf(glb, materials) : null;
        var mappings = BakeInto(glb, atlas, finishes, unit, ceilings);
        return finishes is null ? glb.ToGlb() : GlbVariants.Add(glb.ToGlb(), Finishes, mappings);
    }

    /// <summary>The materials each finish gives the surfaces it changes: wooden floors, and the kitchen's counters (its furniture).</summary>
    private static Dictionary<Material, Material[]> FinishesOf(GlbBuilder glb, Materials materials) => new()
    {
        [materials.Wood] =
        [
            materials.Wood,
            glb.AddMaterial("walnut", Vector4.One, glb.AddTexture("walnut", DemoTextures.WoodPlanks(new Vector3(0.4f, 0.26f, 0.17f)), repeat: true)),
            glb.AddMaterial("stone", Vector4.One, glb.AddTexture("stone", DemoTextures.Tiles(new Vector3(0.8f, 0.78f, 0.72f)), repeat: true)),
        ],
        [materials.Furniture] =
        [
            materials.Furniture,
            glb.AddMaterial("graphite", new Vector4(0.22f, 0.23f, 0.25f, 1)),
            glb.AddMaterial("white", new Vector4(0.95f, 0.95f, 0.93f, 1)),
        ],
    };

    /// <summary>
    /// A block of <see cref="Storeys"/> floors on a lawn, each a room to fly to. The ground floor is the lobby, where
    /// the walk-through starts inside the entrance and where every flight lands, as flights keep to eye height.
    /// </summary>
    public static byte[] WriteBuilding()
    {
        var glb = new GlbBuilder();
        var facade = glb.AddMaterial("facade", new Vector4(0.86f, 0.84f, 0.8f, 1));
        var glass = glb.AddMaterial("glass", new Vector4(0.45f, 0.6f, 0.72f, 1));
        var ground = glb.AddMaterial("ground", new Vector4(0.42f, 0.55f, 0.36f, 1));
        var lobby = new Materials(glb, WoodTones[0]);
        var steel = glb.AddMaterial("steel", new Vector4(0.62f, 0.64f, 0.66f, 1));
        var atlas = new LightmapAtlas();
        var size = BuildingMax - BuildingMin;
        var center = (BuildingMin + BuildingMax) / 2;
        var lobbyParts = Lobby(size);
        atlas.AddSolid(new Vector3(BuildingMin.X, StoreyHeight, BuildingMin.Y), new Vector3(BuildingMax.X, Storeys * StoreyHeight, BuildingMax.Y));
        atlas.AddSolid(new Vector3(PlotMin.X, -0.2f, PlotMin.Y), new Vector3(PlotMax.X, 0, PlotMax.Y));
        foreach (var (min, max) in lobbyParts.Walls.Concat(lobbyParts.Core).Concat(lobbyParts.Fittings).Concat(lobbyParts.Lifts)) atlas.AddSolid(min, max);

        var block = glb.AddRoot("louceng");
        for (var i = 0; i < Storeys; i++)
        {
            var storey = block.CreateNode("F" + (i + 1));
            var floorY = i * StoreyHeight;
            var offset = new Vector3(center.X, floorY, center.Y);
            storey.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, offset);
            storey.Extras = new JsonObject { ["colliders"] = new JsonArray(Box(new Vector3(0, StoreyHeight / 2, 0), new Vector3(size.X, StoreyHeight, size.Y))) };
            // The ground floor's marker stands inside the entrance; the others, before the lifts, look out of the lobby.
            var marker = storey.CreateNode("center");
            marker.LocalTransform = i == 0 ? LobbyStart : new AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(0, 0, LiftFrontZ(size) + 1.6f));
            if (i == 0)
            {
                // Its floor a little above the lawn, which runs on under the building.
                AddBoxes(glb, storey, "F1_floor", [(new Vector3(-size.X / 2, 0, -size.Y / 2), new Vector3(size.X / 2, 0.03f, size.Y / 2))], lobby.Tile, atlas, offset, 1 / 0.6f);
                foreach (var solid in new[]
                         {
                             AddBoxes(glb, storey, "F1_walls", lobbyParts.Walls, facade, atlas, offset, 1), AddBoxes(glb, storey, "F1_core", lobbyParts.Core, lobby.Wall, atlas, offset, 1),
                             AddBoxes(glb, storey, "F1_fittings", lobbyParts.Fittings, lobby.Wood, atlas, offset, 1),
                         })
                {
                    // Walls and fittings stop whatever walks; a tap on the building still picks the storey.
                    solid.Extras!["colliders"] = new JsonArray(new JsonObject { ["type"] = "mesh" });
                    solid.Extras!["layer"] = IgnoreRaycastLayer;
                }
                AddBoxes(glb, storey, "F1_lifts", lobbyParts.Lifts, steel, atlas, offset, 1);
                continue;
            }
            AddBoxes(glb, storey, "F" + (i + 1) + "_facade", [(new Vector3(-size.X / 2, 0, -size.Y / 2), new Vector3(size.X / 2, StoreyHeight - 1.2f, size.Y / 2))], facade, atlas, offset, 1);
            AddBoxes(glb, storey, "F" + (i + 1) + "_windows", [(new Vector3(-size.X / 2 - 0.02f, StoreyHeight - 1.2f, -size.Y / 2 - 0.02f), new Vector3(size.X / 2 + 0.02f, StoreyHeight, size.Y / 2 + 0.02f))], glass, atlas, offset, 1);
        }
        var lawn = new MeshData();
        var plot = PlotMax - PlotMin;
        lawn.AddQuad(new Vector3(PlotMin.X, 0, PlotMax.Y), new Vector3(plot.X, 0, 0), new Vector3(0, 0, -plot.Y), Vector2.One);
        AddLit(glb, block, "lawn", lawn, ground, atlas, Vector3.Zero);
        BakeInto(glb, atlas, null, block);

        // The walk-through starts where the ground floor's flight lands.
        glb.AddRoot("start").CreateNode("center").LocalTransform = LobbyStart;

        AddSky(glb);
        return glb.ToGlb();
    }

    private const float LobbyWall = 0.3f;
    private const float EntranceWidth = 3f;

    /// <summary>Inside the entrance (the front faces +z), beside it, looking across the lobby past the desk to the lifts.</summary>
    private static readonly AffineTransform LobbyStart = new(Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 145 * MathF.PI / 180), new Vector3(-2.6f, 0, 3.1f));

    /// <summary>The front of the lift core, against the back wall.</summary>
    private static float LiftFrontZ(Vector2 size) => -size.Y / 2 + LobbyWall + 2f;

    /// <summary>
    /// The ground floor in its own frame: outer walls with the entrance open in the front; a desk, two columns and a
    /// bench; the lift core against the back wall with its two doors. Its ceiling is the floor above.
    /// </summary>
    private static (List<(Vector3 Min, Vector3 Max)> Walls, List<(Vector3 Min, Vector3 Max)> Core, List<(Vector3 Min, Vector3 Max)> Fittings, List<(Vector3 Min, Vector3 Max)> Lifts) Lobby(Vector2 size)
    {
        var (hx, hz, t, h) = (size.X / 2, size.Y / 2, LobbyWall, StoreyHeight);
        var walls = new List<(Vector3, Vector3)>
        {
            (new(-hx, 0, -hz), new(hx, h, -hz + t)),
            (new(-hx, 0, -hz + t), new(-hx + t, h, hz - t)),
            (new(hx - t, 0, -hz + t), new(hx, h, hz - t)),
            (new(-hx, 0, hz - t), new(-EntranceWidth / 2, h, hz)),
            (new(EntranceWidth / 2, 0, hz - t), new(hx, h, hz)),
            (new(-EntranceWidth / 2, 2.6f, hz - t), new(EntranceWidth / 2, h, hz)),
        };
        var core = LiftFrontZ(size);
        var coreBox = new List<(Vector3, Vector3)> { (new(-1.4f, 0, -hz + t), new(1.4f, h, core)) };
        var fittings = new List<(Vector3, Vector3)>
        {
            (new(2.2f, 0, -1.2f), new(4.4f, 1.1f, -0.5f)),
            (new(-3.7f, 0, 0.8f), new(-3.3f, h, 1.2f)),
            (new(3.3f, 0, 0.8f), new(3.7f, h, 1.2f)),
            (new(-hx + t + 0.2f, 0, -2.2f), new(-hx + t + 0.7f, 0.45f, -0.2f)),
        };
        var lifts = new List<(Vector3, Vector3)>
        {
            (new(-1.15f, 0, core), new(-0.25f, 2.2f, core + 0.04f)),
            (new(0.25f, 0, core), new(1.15f, 2.2f, core + 0.04f)),
        };
        return (walls, coreBox, fittings, lifts);
    }

    private static Node AddBoxes(GlbBuilder glb, Node parent, string name, IEnumerable<(Vector3 Min, Vector3 Max)> boxes, Material material, LightmapAtlas atlas, Vector3 offset, float uvScale)
    {
        var mesh = new MeshData();
        foreach (var (min, max) in boxes) mesh.AddBox(min, max, uvScale);
        return AddLit(glb, parent, name, mesh, material, atlas, offset);
    }

    private sealed class Materials(GlbBuilder glb, Vector3 woodTone)
    {
        public Material Wood { get; } = glb.AddMaterial("wood", Vector4.One, glb.AddTexture("wood", DemoTextures.WoodPlanks(woodTone), repeat: true));
        public Material Tile { get; } = glb.AddMaterial("tile", Vector4.One, glb.AddTexture("tile", DemoTextures.Tiles(new Vector3(0.9f, 0.93f, 0.95f)), repeat: true));
        public Material Wall { get; } = glb.AddMaterial("wall", new Vector4(0.94f, 0.93f, 0.9f, 1));
        public Material Furniture { get; } = glb.AddMaterial("furniture", new Vector4(0.55f, 0.6f, 0.68f, 1));
        public Material Ceiling { get; } = glb.AddMaterial("ceiling", new Vector4(1f, 1f, 0.98f, 1));
        public Material Glass { get; } = glb.AddMaterial("window", new Vector4(0.62f, 0.8f, 0.95f, 1));
    }

    /// <summary>
    /// Paints the atlas, then gives each lit renderer below the roots a material of its own that reads its
    /// tile: the light map as occlusion texture on the second texture coordinates, the tile in a texture
    /// transform. The tile waits in the node's extras until then. A surface that a finish changes gets a lit
    /// material for each finish too, on the same tile, so that every finish keeps the light map; their mappings
    /// are returned. Only the kitchen's furniture takes the furniture's finishes.
    /// </summary>
    private static List<VariantMapping> BakeInto(GlbBuilder glb, LightmapAtlas atlas, Dictionary<Material, Material[]>? finishes, params Node[] roots)
    {
        var mappings = new List<VariantMapping>();
        var pictures = Enumerable.Range(0, atlas.Count).Select(atlas.Paint).ToArray();
        var lightmaps = pictures.Select((picture, i) => glb.AddTexture($"lightmap-{i}", picture, repeat: false)).ToArray();
        foreach (var node in roots.SelectMany(root => root.VisualChildren.SelectMany(Node.Flatten).Prepend(root)))
        {
            if (node.Extras is not JsonObject extras || extras["lightmap"] is not JsonObject tile) continue;
            extras.Remove("lightmap");
            if (extras.Count == 0) node.Extras = null;
            var v = tile["scaleOffset"]!.AsArray().Select(n => n!.GetValue<float>()).ToArray();
            var primitive = node.Mesh.Primitives[0];
            var (surface, lightmap, scaleOffset) = (primitive.Material, lightmaps[tile["index"]!.GetValue<int>()], new Vector4(v[0], v[1], v[2], v[3]));
            primitive.Material = glb.AddLitMaterial($"{surface.Name}_{node.Name}", surface, lightmap, scaleOffset);
            if (finishes is null || !finishes.TryGetValue(surface, out var choices) || (surface.Name == "furniture" && !node.Name.StartsWith("chufang"))) continue;
            var lit = choices.Select((choice, i) => i == 0 ? primitive.Material : glb.AddLitMaterial($"{choice.Name}_{node.Name}", choice, lightmap, scaleOffset));
            mappings.Add(new VariantMapping(node.Mesh.LogicalIndex, 0, lit.Select(m => m.LogicalIndex).ToArray()));
        }
        return mappings;
    }

    private static void AddSolids(LightmapAtlas atlas, DemoRoom room, IReadOnlyList<DemoDoor> doors)
    {
        var offset = new Vector3(room.Center.X, 0, room.Center.Y);
        foreach (var (min, max) in FloorAndWalls(room, doors)) atlas.AddSolid(min + offset, max + offset);
        foreach (var (min, max) in Furniture(room)) atlas.AddSolid(min + offset, max + offset);
    }

    private static void AddRoom(GlbBuilder glb, Node unit, DemoRoom room, IReadOnlyList<DemoDoor> doors, (Vector2 Min, Vector2 Max) outline, Materials materials, LightmapAtlas atlas)
    {
        var (w, d) = (room.Size.X, room.Size.Y);
        var offset = new Vector3(room.Center.X, 0, room.Center.Y);
        var node = unit.CreateNode(room.Name);
        node.LocalTransform = new AffineTransform(Vector3.One, Quaternion.Identity, offset);
        node.Extras = new JsonObject { ["colliders"] = new JsonArray(Box(new Vector3(0, WallHeight / 2, 0), new Vector3(w, WallHeight, d))) };

        var marker = node.CreateNode("center");
        var stand = room.Stand - room.Center;
        marker.LocalTransform = new AffineTransform(Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, room.Yaw * MathF.PI / 180), new Vector3(stand.X, 0, stand.Y));

        var boxes = FloorAndWalls(room, doors);
        var floor = new MeshData();
        floor.AddBox(boxes[0].Min, boxes[0].Max, room.Tiled ? 1 / 0.6f : 1f);
        AddLit(glb, node, room.Name + "_floor", floor, room.Tiled ? materials.Tile : materials.Wood, atlas, offset);

        var walls = new MeshData();
        foreach (var (min, max) in boxes.Skip(1)) walls.AddBox(min, max, 1);
        var wallNode = AddLit(glb, node, room.Name + "_walls", walls, materials.Wall, atlas, offset);
        // Walls stop whatever walks, but a tap through a wall still picks the room behind it.
        wallNode.Extras!["colliders"] = new JsonArray(new JsonObject { ["type"] = "mesh" });
        wallNode.Extras!["layer"] = IgnoreRaycastLayer;

        AddWindows(glb, node, room, outline, materials.Glass, atlas, offset);
        var furniture = Furniture(room);
        if (furniture.Count == 0) return;
        var blocks = new MeshData();
        foreach (var (min, max) in furniture) blocks.AddBox(min, max, 1);
        var blocksNode = AddLit(glb, node, room.Name + "_furniture", blocks, materials.Furniture, atlas, offset);
        blocksNode.Extras!["layer"] = IgnoreRaycastLayer;
        // The walk-through goes round furniture as round walls.
        blocksNode.Extras!["colliders"] = new JsonArray(new JsonObject { ["type"] = "mesh" });
    }

    /// <summary>A window in the middle of each of the room's walls that lies on the flat's outline, just proud of the wall inside.</summary>
    private static void AddWindows(GlbBuilder glb, Node node, DemoRoom room, (Vector2 Min, Vector2 Max) outline, Material glass, LightmapAtlas atlas, Vector3 offset)
    {
        var (min, max) = (room.Inner.Min - room.Center, room.Inner.Max - room.Center);
        const float sill = 0.9f, head = 2.2f, proud = 0.02f;
        var panes = new List<(Vector3, Vector3)>();
        void Pane(Vector3 a, Vector3 b) => panes.Add((Vector3.Min(a, b), Vector3.Max(a, b)));
        float Half(float length) => MathF.Min(0.9f, length / 2 - 0.6f);
        var (hx, hz, c) = (Half(room.Size.X), Half(room.Size.Y), Vector2.Zero);
        if (room.Min.Y <= outline.Min.Y) Pane(new(c.X - hx, sill, min.Y), new(c.X + hx, head, min.Y + proud));
        if (room.Max.Y >= outline.Max.Y) Pane(new(c.X - hx, sill, max.Y - proud), new(c.X + hx, head, max.Y));
        if (room.Min.X <= outline.Min.X) Pane(new(min.X, sill, c.Y - hz), new(min.X + proud, head, c.Y + hz));
        if (room.Max.X >= outline.Max.X) Pane(new(max.X - proud, sill, c.Y - hz), new(max.X, head, c.Y + hz));
        if (panes.Count == 0) return;
        var mesh = new MeshData();
        foreach (var (a, b) in panes) mesh.AddBox(a, b, 1);
        AddLit(glb, node, room.Name + "_windows", mesh, glass, atlas, offset);
    }

    private static Node AddLit(GlbBuilder glb, Node parent, string name, MeshData mesh, Material material, LightmapAtlas atlas, Vector3 offset)
    {
        var node = parent.CreateNode(name);
        node.Mesh = glb.AddMesh(name, mesh, material);
        node.Extras = Lit(atlas.Add(mesh, offset));
        return node;
    }

    /// <summary>The floor slab, then the boxes of the four walls with their doorways left open, in the room's own frame.</summary>
    private static (Vector3 Min, Vector3 Max)[] FloorAndWalls(DemoRoom room, IReadOnlyList<DemoDoor> doors)
    {
        var (hx, hz, t) = (room.Size.X / 2, room.Size.Y / 2, WallThickness);
        return
        [
            (new Vector3(-hx, -FloorThickness, -hz), new Vector3(hx, 0, hz)),
            .. Wall(new Vector3(-hx, 0, -hz), new Vector3(hx, WallHeight, -hz + t), DoorsAlong(room, doors, alongX: true, room.Min.Y)),
            .. Wall(new Vector3(-hx, 0, hz - t), new Vector3(hx, WallHeight, hz), DoorsAlong(room, doors, alongX: true, room.Max.Y)),
            .. Wall(new Vector3(-hx, 0, -hz + t), new Vector3(-hx + t, WallHeight, hz - t), DoorsAlong(room, doors, alongX: false, room.Min.X)),
            .. Wall(new Vector3(hx - t, 0, -hz + t), new Vector3(hx, WallHeight, hz - t), DoorsAlong(room, doors, alongX: false, room.Max.X)),
        ];
    }

    /// <summary>Middles, in the room's own frame along the wall, of the doorways in the room's wall on the line at <paramref name="across"/>.</summary>
    private static float[] DoorsAlong(DemoRoom room, IReadOnlyList<DemoDoor> doors, bool alongX, float across) =>
        doors.Where(door => door.AlongX == alongX && MathF.Abs((alongX ? door.Middle.Y : door.Middle.X) - across) < 1e-3f)
            .Select(door => alongX ? door.Middle.X - room.Center.X : door.Middle.Y - room.Center.Y)
            .Where(middle => MathF.Abs(middle) < (alongX ? room.Size.X : room.Size.Y) / 2)
            .Order()
            .ToArray();

    /// <summary>A wall from min to max as boxes: open from the floor to the door height at each doorway, with a lintel above.</summary>
    private static List<(Vector3 Min, Vector3 Max)> Wall(Vector3 min, Vector3 max, float[] doorMiddles)
    {
        var axis = max.X - min.X > max.Z - min.Z ? 0 : 2;
        var boxes = new List<(Vector3 Min, Vector3 Max)>();
        var from = min;
        foreach (var middle in doorMiddles)
        {
            var (open, close) = (min, max);
            open[axis] = middle - DoorWidth / 2;
            close[axis] = middle + DoorWidth / 2;
            var piece = max;
            piece[axis] = open[axis];
            boxes.Add((from, piece));
            boxes.Add((open with { Y = DoorHeight }, close));
            from[axis] = close[axis];
        }
        boxes.Add((from, max));
        return boxes;
    }

    /// <summary>
    /// Blocks that make a room read as what it is, in its own frame: a sofa and a table, a bed and a wardrobe,
    /// counters, a tub. A block that would cover the standing point is left out, so the walk-through starts free.
    /// </summary>
    private static List<(Vector3 Min, Vector3 Max)> Furniture(DemoRoom room)
    {
        var (hx, hz) = (room.Size.X / 2 - WallThickness, room.Size.Y / 2 - WallThickness);
        (Vector3, Vector3) Block(float x0, float z0, float x1, float z1, float height) => (new Vector3(x0, 0, z0), new Vector3(x1, height, z1));
        List<(Vector3 Min, Vector3 Max)> blocks = room.Name switch
        {
            // The sofa against the outer wall, clear of the doorways.
            "canting" => [Block(-hx, -MathF.Min(1.5f, hz - 0.3f), -hx + 0.9f, MathF.Min(1.5f, hz - 0.3f), 0.8f), Block(-hx + 1.3f, -0.6f, -hx + 2.0f, 0.6f, 0.45f), Block(hx - 2.2f, -hz, hx - 0.2f, -hz + 0.45f, 0.5f)],
            // The bed's head against the back wall in the main bedroom, against the side wall in the second.
            "woshi" => [Block(-0.8f, -hz, 0.8f, -hz + 2.0f, 0.5f), Block(hx - 0.6f, 0, hx, hz, 2.0f)],
            "ciwo" => [Block(-hx, -0.8f, -hx + 2.0f, 0.8f, 0.5f), Block(hx - 0.6f, 0, hx, hz, 2.0f)],
            "chufang" => [Block(-hx, hz - 0.6f, hx, hz, 0.9f), Block(-hx, -hz, -hx + 0.6f, hz - 0.6f, 0.9f)],
            "weishengjian" => [Block(-hx, hz - 0.75f, hx, hz, 0.55f), Block(hx - 0.45f, -hz + 0.2f, hx, -hz + 0.8f, 0.85f)],
            "yangtai" => [Block(-hx, hz - 0.5f, -hx + 0.5f, hz, 1.0f)],
            _ => [],
        };
        var stand = room.Stand - room.Center;
        const float clearance = 0.4f;
        blocks.RemoveAll(b => stand.X > b.Min.X - clearance && stand.X < b.Max.X + clearance && stand.Y > b.Min.Z - clearance && stand.Y < b.Max.Z + clearance);
        return blocks;
    }

    private static void AddTopView(GlbBuilder glb, IReadOnlyList<DemoRoom> rooms, IReadOnlyList<DemoDoor> doors)
    {
        var (min, max) = (new Vector2(rooms.Min(r => r.Min.X), rooms.Min(r => r.Min.Y)), new Vector2(rooms.Max(r => r.Max.X), rooms.Max(r => r.Max.Y)));
        var size = max - min;
        var plan = new MeshData();
        // Facing up; picture x along +x, picture y along -z, as the plan is painted.
        plan.AddQuad(new Vector3(min.X, TopViewHeight, max.Y), new Vector3(size.X, 0, 0), new Vector3(0, 0, -size.Y), Vector2.One / size);
        // Mesh and picture named apart from the object: the shell hands over one copy of a template per asset of its name.
        var texture = glb.AddTexture("topview_plan", DemoTextures.FloorPlan(rooms, doors, min, max), repeat: false);
        glb.AddRoot("topview").Mesh = glb.AddMesh("topview_plan", plan, glb.AddMaterial("topview", Vector4.One, texture));
    }

    private static Node AddSky(GlbBuilder glb)
    {
        var dome = new MeshData();
        dome.AddBox(new Vector3(-60), new Vector3(60), 1, inward: true);
        var sky = glb.AddRoot("yz").CreateNode("sky");
        sky.Mesh = glb.AddMesh("sky", dome, glb.AddMaterial("sky", new Vector4(0.55f, 0.72f, 0.95f, 1)));
        sky.Extras = new JsonObject { ["active"] = false };
        return sky;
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
