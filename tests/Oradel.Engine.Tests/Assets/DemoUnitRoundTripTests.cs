/*
 * Each test writes the demo unit to GLB bytes with DemoModelWriter, loads them through AssetBundle
 * and compares the result with the writer's own room table and constants. xUnit builds the class
 * anew for each test, so _bundle is not shared between them, while the collection keeps the tests
 * from running beside others that use the engine's statics. Room positions are 2D plan
 * coordinates: the expected engine position negates the plan's X and takes its Y as Z. Unit and
 * Part look up nodes in the loaded template, and one test instantiates it into a scene.
 */
using System.Numerics;
using Oradel.DevServer.Models;

namespace Oradel.Engine.Tests.Assets;

/// <summary>The demo unit as the dev back end writes it, read back by the engine (x mirrored into the engine's axes).</summary>
[Collection("Engine statics")]
public sealed class DemoUnitRoundTripTests
{
    private readonly AssetBundle _bundle = AssetBundle.LoadFromMemory(DemoModelWriter.WriteDemoUnit("unit-1"))!;

    private SceneObject Unit => _bundle.LoadAsset("chumo")!;

    /// <summary>
    /// The path is relative to the unit's root, with slashes between levels, such as
    /// "canting/canting_floor". A missing node fails the test here through a null dereference.
    /// </summary>
    private SceneObject Part(string path) => Unit.Transform.Find(path)!.SceneObject;

    [Fact]
    public void Assets_come_as_templates_then_meshes_then_textures_in_file_order()
    {
        // Every room of the apartment has a window on an outer wall; the ceilings hang under the sky.
        string[] meshes =
        [
            .. DemoModelWriter.Rooms.SelectMany(r => new[] { r.Name + "_floor", r.Name + "_walls", r.Name + "_windows", r.Name + "_furniture" }), "topview_plan", "sky",
            .. DemoModelWriter.Rooms.Select(r => r.Name + "_ceiling"),
        ];
        // Seven light maps: twenty tiles of floors, walls, windows and furniture fill maps 0 to 4
        // at four a map, and the five ceilings need two more.
        string[] textures = ["wood", "tile", "topview_plan", "walnut", "stone", "lightmap-0", "lightmap-1", "lightmap-2", "lightmap-3", "lightmap-4", "lightmap-5", "lightmap-6"];

        var assets = _bundle.LoadAllAssets();

        Assert.Equal(["chumo", "topview", "yz", .. meshes, .. textures], assets.Select(a => a.Name));
        Assert.Equal(assets.Select(a => a.Name), _bundle.GetAllAssetNames());
        // The kinds are checked by position: three templates, then as many meshes as listed above,
        // then textures to the end.
        Assert.All(assets.Take(3), a => Assert.IsType<SceneObject>(a.Value));
        Assert.All(assets.Skip(3).Take(meshes.Length), a => Assert.IsType<Mesh>(a.Value));
        Assert.All(assets.Skip(3 + meshes.Length), a => Assert.IsType<Texture2D>(a.Value));
    }

    [Fact]
    public void Rooms_sit_at_their_mirrored_places_with_the_marker_first()
    {
        Assert.Equal(DemoModelWriter.Rooms.Select(r => r.Name), Unit.Transform.Children.Select(c => c.Name));
        foreach (var room in DemoModelWriter.Rooms)
        {
            var node = Part(room.Name).Transform;
            // A room centred at plan (3, 2) must sit at (-3, 0, 2).
            Assert.Equal(new Vector3(-room.Center.X, 0, room.Center.Y), node.LocalPosition);
            var marker = node.GetChild(0);
            Assert.Equal("center", marker.Name);
            // The marker is a child of the room's node, so its stand is taken relative to the
            // room's centre before x is mirrored. The subtraction can round, hence Near and not an
            // exact comparison.
            var stand = room.Stand - room.Center;
            Near(new Vector3(-stand.X, 0, stand.Y), marker.LocalPosition);
            // Mirroring x reverses turns about y: a yaw of 90 becomes 270. The remainder keeps a
            // yaw of 0 at 0 instead of 360.
            Assert.Equal((360 - room.Yaw) % 360, marker.LocalEulerAngles.Y, 2);
        }
    }

    [Fact]
    public void Rooms_carry_floor_to_ceiling_box_colliders_and_walls_a_mesh_collider_on_Ignore_Raycast()
    {
        foreach (var room in DemoModelWriter.Rooms)
        {
            var box = Assert.Single(Part(room.Name).GetComponents<BoxCollider>());
            // With its centre at half the wall height, the box reaches from the floor at y = 0 up
            // to WallHeight.
            Assert.Equal(new Vector3(0, DemoModelWriter.WallHeight / 2, 0), box.Center);
            Assert.Equal(new Vector3(room.Size.X, DemoModelWriter.WallHeight, room.Size.Y), box.Size);
            // The room's box stays on layer 0 while its walls go to Ignore Raycast; picking a room
            // through its walls depends on that difference.
            Assert.Equal(0, box.Layer);

            var walls = Part($"{room.Name}/{room.Name}_walls");
            Assert.Same(walls.GetComponent<MeshFilter>()!.Mesh, walls.GetComponent<MeshCollider>()!.Mesh);
            Assert.Equal(LayerMask.NameToLayer("Ignore Raycast"), walls.Layer);
        }
    }

    [Fact]
    public void Meshes_keep_their_vertex_counts_and_second_coordinates()
    {
        var floor = Part("canting/canting_floor").GetComponent<MeshFilter>()!.Mesh!;
        var walls = Part("canting/canting_walls").GetComponent<MeshFilter>()!.Mesh!;

        // The floor is one box: six faces with four corners of their own make 24 vertices, and two
        // triangles a face make 36 indices.
        Assert.Equal((24, 36), (floor.Vertices.Length, floor.Triangles.Length));
        // Four walls split at the living room's three doorways, each doorway with a lintel: ten boxes.
        Assert.Equal((240, 360), (walls.Vertices.Length, walls.Triangles.Length));
        Assert.All(new[] { floor, walls }, m =>
        {
            Assert.Equal(m.Vertices.Length, m.Normals.Length);
            Assert.Equal(m.Vertices.Length, m.Uv.Length);
            Assert.Equal(m.Vertices.Length, m.Uv2.Length);
        });
    }

    [Fact]
    public void Mirrored_triangles_keep_their_front_faces_along_their_normals()
    {
        var floor = Part("canting/canting_floor").GetComponent<MeshFilter>()!.Mesh!;

        for (var i = 0; i < floor.Triangles.Length; i += 3)
        {
            // Negating x alone would turn each triangle over, so the reader must also change the
            // corner order. For a = (0,0,0), b = (0,0,1), c = (1,0,0) the cross product is
            // (0,1,0), an upward face; with b and c exchanged it would point down, against the
            // stored normal.
            var (a, b, c) = (floor.Vertices[floor.Triangles[i]], floor.Vertices[floor.Triangles[i + 1]], floor.Vertices[floor.Triangles[i + 2]]);
            var front = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            Near(floor.Normals[floor.Triangles[i]], front);
        }
        // Makes sure the floor has an upward face at all, since the loop would pass on an empty
        // mesh.
        Assert.Contains(floor.Normals, n => n == Vector3.UnitY);
    }

    [Fact]
    public void The_unit_root_holds_its_light_maps_and_where_each_renderer_sits_in_them()
    {
        var bake = Unit.GetComponent<LightmapBake>()!;
        var renderers = DemoModelWriter.Rooms
            .SelectMany(r => new[] { $"{r.Name}/{r.Name}_floor", $"{r.Name}/{r.Name}_walls", $"{r.Name}/{r.Name}_windows", $"{r.Name}/{r.Name}_furniture" })
            .Select(path => Part(path).GetComponent<MeshRenderer>()!).ToArray();

        // Twenty tiles, four to a map; the ceilings' tiles follow in the maps after them.
        Assert.Equal(5, bake.Lightmaps.Length);
        // The bake must refer to the very renderers found under the rooms, in room order and,
        // within a room, floor, walls, windows, furniture.
        Assert.Equal(renderers, bake.Renderers);
        Assert.Equal(Enumerable.Range(0, renderers.Length).Select(k => k / 4), bake.Indices);
        // The four tiles of a map fill a two by two grid, x first. Renderer 7 lies in map 1 (7 /
        // 4) at offset (0.5, 0.5), from 7 % 2 = 1 and 7 % 4 / 2 = 1.
        Assert.Equal(Enumerable.Range(0, renderers.Length).Select(k => new Vector4(0.5f, 0.5f, k % 2 * 0.5f, k % 4 / 2 * 0.5f)), bake.ScaleOffsets);
        // Loading records the assignment in the bake alone; the template's renderers still have no
        // light map set.
        Assert.All(renderers, r => Assert.Equal(-1, r.LightmapIndex));
        var textures = _bundle.LoadAllAssets().Where(a => a.Name.StartsWith("lightmap-")).Select(a => a.Value);
        Assert.Equal(textures.Take(5), bake.Lightmaps);
    }

    [Fact]
    public void Light_maps_are_darker_in_the_corners_of_a_floor_and_its_sunlit_part_is_brighter_than_its_shadows()
    {
        var lightmap = Unit.GetComponent<LightmapBake>()!.Lightmaps[0];
        var floor = Part("canting/canting_floor").GetComponent<MeshFilter>()!.Mesh!;
        // Vertices whose normal points up belong to the slab's top face; their second coordinates
        // bound the part of the light map to sample.
        var top = Enumerable.Range(0, floor.Vertices.Length).Where(i => floor.Normals[i] == Vector3.UnitY).ToArray();
        var (min, max) = (top.Select(i => floor.Uv2[i]).Aggregate(Vector2.Min), top.Select(i => floor.Uv2[i]).Aggregate(Vector2.Max));
        // The first renderer has scale 0.5 and no offset in light map 0.
        byte LightAt(Vector2 uv2)
        {
            // Width serves for both axes because the map is square, as asserted below. A
            // coordinate of 1 lands at pixel 128, the edge of the first tile.
            var p = uv2 * 0.5f * lightmap.Width;
            return lightmap.Pixels[((int)p.Y * lightmap.Width + (int)p.X) * 4];
        }
        // A grid of 19 by 19 points from 5% to 95% of the face, sorted from dark to bright, so the
        // index at three quarters is the upper quartile and the two ends are the extremes.
        var samples = (from i in Enumerable.Range(1, 19) from j in Enumerable.Range(1, 19)
                       select (int)LightAt(min + (max - min) * new Vector2(i / 20f, j / 20f))).Order().ToArray();

        Assert.Equal((256, 256), (lightmap.Width, lightmap.Height));
        // A little inside the corner: the floor slab runs on under the walls.
        var corner = LightAt(min + (max - min) * 0.04f);
        Assert.True(corner + 30 < samples[samples.Length * 3 / 4], $"a corner ({corner}) is darker than most of the floor ({samples[samples.Length * 3 / 4]})");
        Assert.True(samples[^1] - samples[0] > 80, $"sun and shadow differ: {samples[0]} to {samples[^1]}");
    }

    [Fact]
    public void Materials_carry_decoded_base_colour_textures()
    {
        var wood = (Texture2D)_bundle.LoadAllAssets().Single(a => a.Name == "wood").Value;
        var floorMaterial = Part("canting/canting_floor").GetComponent<MeshRenderer>()!.Materials.Single();
        var wallMaterial = Part("canting/canting_walls").GetComponent<MeshRenderer>()!.Materials.Single();

        // The material must share the bundle's texture object, not hold a second copy.
        Assert.Same(wood, floorMaterial.MainTexture);
        Assert.Equal((128, 128), (wood.Width, wood.Height));
        Assert.True(wood.Pixels[0] > wood.Pixels[2], "wood is more red than blue");
        Assert.Null(wallMaterial.MainTexture);
        Assert.Equal(new Color(0.94f, 0.93f, 0.9f), wallMaterial.Color);
    }

    [Fact]
    public void The_sky_waits_hidden_and_the_other_templates_are_shown()
    {
        Assert.False(_bundle.LoadAsset("yz")!.Transform.Find("sky")!.SceneObject.ActiveSelf);
        Assert.True(_bundle.LoadAsset("topview")!.ActiveSelf);
        Assert.True(Unit.ActiveSelf);
    }

    [Fact]
    public void An_instantiated_unit_is_picked_by_its_rooms_through_the_walls()
    {
        // A fresh scene, so that nothing left by another test can be hit first.
        Scene.Current = new Scene();
        SceneObject.Instantiate(Unit);
        var canting = DemoModelWriter.Rooms[0];
        var above = new Vector3(-canting.Center.X, 10, canting.Center.Y);

        Assert.True(Engine.Physics.Raycast(new Ray(above, -Vector3.UnitY), out var hit, 1000));
        Assert.Equal("canting", hit.Collider.Name);
        // The ray starts at height 10 and meets the top of the room's box at WallHeight, so the
        // distance is the difference.
        Assert.Equal(10 - DemoModelWriter.WallHeight, hit.Distance, 3);
    }

    [Fact]
    public void The_unit_id_picks_the_wood_tone_and_nothing_else()
    {
        var again = AssetBundle.LoadFromMemory(DemoModelWriter.WriteDemoUnit("unit-1"))!;
        var names = Enumerable.Range(0, 6).Select(i => $"unit-{i}");
        var tones = names.Select(n => ((Texture2D)AssetBundle.LoadFromMemory(DemoModelWriter.WriteDemoUnit(n))!.LoadAllAssets().Single(a => a.Name == "wood").Value).Pixels[0]);

        Assert.Equal(_bundle.GetAllAssetNames(), again.GetAllAssetNames());
        // Ids may share a tone, so it is enough that six of them give more than one value for the
        // first pixel's red.
        Assert.True(tones.Distinct().Count() > 1);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
