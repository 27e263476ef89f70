/*
 * Checks ray casts against box and mesh colliders placed in a fresh current scene. The helpers
 * build one collider each, and the casts then find it through the static Scene.Current rather than
 * through an argument. One table covers single casts, giving for each situation the expected
 * collider, distance and normal. Separate tests cover the sorted list of all hits, meshes edited
 * after creation, and colliders living in a store scene. The class shares a test collection with
 * the others that touch engine statics, so xUnit does not run them in parallel.
 */
using System.Numerics;

namespace Oradel.Engine.Tests.Physics;

[Collection("Engine statics")]
public sealed class RaycastTests
{
    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// xUnit constructs the class anew for every test and every table row, so colliders left by an
    /// earlier one sit in a scene that is no longer current.
    /// </summary>
    public RaycastTests() => Scene.Current = new Scene();

    /// <summary>
    /// An omitted size, rotation or scale means a unit cube, unturned and unscaled. The near face
    /// then lies half the depth before the centre: a box of size 2 at z = 5 is first met at z = 4.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, Vector3? size = null, Quaternion? rotation = null, Vector3? scale = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        obj.Transform.LocalScale = scale ?? Vector3.One;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size ?? Vector3.One;
        return box;
    }

    /// <summary>A 2 × 2 square in the xy plane whose front faces -z.</summary>
    private static MeshCollider Square(string name, Vector3 position, Vector3 scale)
    {
        var obj = new SceneObject(name);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = scale;
        var collider = obj.AddComponent<MeshCollider>();
        // The corner order decides the front. For the first triangle the edges (0, 2, 0) and (2,
        // 2, 0) have the cross product (0, 0, -4), so the front looks towards -z, at a ray that
        // travels along +z.
        collider.Mesh = new Mesh
        {
            Vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        return collider;
    }

    /// <summary>
    /// Each row holds its scene as an action, because the objects must be made after the
    /// constructor has replaced the current scene. For the box turned 90° and stretched to 3 along
    /// its own x, that axis ends up along z, so the near face is at 10 - 1.5 = 8.5. For the box
    /// turned 45°, an edge points at the ray from 0.707 before the centre; at x = 0.1 the slanted
    /// face is 0.1 further back, giving about 9.393.
    /// </summary>
    public static TheoryData<string, Action, Ray, float, int, string?, float, Vector3> Casts => new()
    {
        { "plain box: the near face", () => Box("box", new(0, 0, 5), new Vector3(2)), AlongZ, 100, Engine.Physics.DefaultRaycastLayers, "box", 4f, -Vector3.UnitZ },
        { "box turned 90° and stretched along its x", () => Box("box", new(0, 0, 10), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), scale: new(3, 1, 1)),
            AlongZ, 100, Engine.Physics.DefaultRaycastLayers, "box", 8.5f, -Vector3.UnitZ },
        { "box turned 45°: a slanted face", () => Box("box", new(0, 0, 10), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4)),
            new Ray(new(0.1f, 0, 0), Vector3.UnitZ), 100, Engine.Physics.DefaultRaycastLayers, "box", 10f - (MathF.Sqrt(0.5f) - 0.1f), Vector3.Normalize(new(1, 0, -1)) },
        { "box centre off the object", () => Box("box", new(0, 0, 5)).Center = new Vector3(0, 0, 2), AlongZ, 100, Engine.Physics.DefaultRaycastLayers, "box", 6.5f, -Vector3.UnitZ },
        { "ray starting inside a box", () => Box("box", Vector3.Zero, new Vector3(4)), AlongZ, 100, Engine.Physics.DefaultRaycastLayers, null, 0, Vector3.Zero },
        { "box beyond the max distance", () => Box("box", new(0, 0, 5), new Vector3(2)), AlongZ, 3.9f, Engine.Physics.DefaultRaycastLayers, null, 0, Vector3.Zero },
        { "box just within the max distance", () => Box("box", new(0, 0, 5), new Vector3(2)), AlongZ, 4.1f, Engine.Physics.DefaultRaycastLayers, "box", 4f, -Vector3.UnitZ },
        { "box behind the ray", () => Box("box", new(0, 0, -5)), AlongZ, 100, Engine.Physics.DefaultRaycastLayers, null, 0, Vector3.Zero },
        { "scaled mesh, front face", () => Square("mesh", new(0.5f, 0, 7), new(2, 2, 1)), AlongZ, 100, Engine.Physics.DefaultRaycastLayers, "mesh", 7f, -Vector3.UnitZ },
        { "mesh seen from behind", () => Square("mesh", new(0, 0, 7), Vector3.One), new Ray(new(0, 0, 20), -Vector3.UnitZ), 100, Engine.Physics.DefaultRaycastLayers, null, 0, Vector3.Zero },
        { "mirrored mesh keeps its front face", () => Square("mesh", new(0, 0, 7), new(-1, 1, 1)), AlongZ, 100, Engine.Physics.DefaultRaycastLayers, "mesh", 7f, -Vector3.UnitZ },
        { "ray beside the mesh", () => Square("mesh", new(0, 0, 7), Vector3.One), new Ray(new(1.5f, 0, 0), Vector3.UnitZ), 100, Engine.Physics.DefaultRaycastLayers, null, 0, Vector3.Zero },
        { "Ignore Raycast layer under the default mask", () => Box("box", new(0, 0, 5)).SceneObject.Layer = 2, AlongZ, 100, Engine.Physics.DefaultRaycastLayers, null, 0, Vector3.Zero },
        { "Ignore Raycast layer under all layers", () => Box("box", new(0, 0, 5)).SceneObject.Layer = 2, AlongZ, 100, Engine.Physics.AllLayers, "box", 4.5f, -Vector3.UnitZ },
        { "UI layer outside a Default mask", () => Box("box", new(0, 0, 5)).SceneObject.Layer = 5, AlongZ, 100, LayerMask.GetMask("Default"), null, 0, Vector3.Zero },
        { "UI layer inside a UI mask", () => Box("box", new(0, 0, 5)).SceneObject.Layer = 5, AlongZ, 100, LayerMask.GetMask("UI"), "box", 4.5f, -Vector3.UnitZ },
        { "inactive parent", () => { var box = Box("box", new(0, 0, 5)); var parent = new SceneObject("parent"); box.Transform.SetParent(parent.Transform); parent.SetActive(false); },
            AlongZ, 100, Engine.Physics.DefaultRaycastLayers, null, 0, Vector3.Zero },
        { "disabled collider", () => Box("box", new(0, 0, 5)).Enabled = false, AlongZ, 100, Engine.Physics.DefaultRaycastLayers, null, 0, Vector3.Zero },
        { "nearest of two, the far one made first", () => { Box("far", new(0, 0, 9)); Box("near", new(0, 0, 3)); }, AlongZ, 100, Engine.Physics.DefaultRaycastLayers, "near", 2.5f, -Vector3.UnitZ },
    };

    /// <summary>
    /// Rows that expect no collider carry 0 and a zero vector as fillers, which are not compared.
    /// The mirrored mesh has its winding flipped in world space by the negative scale, yet must
    /// still be hit from the -z side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Casts))]
    public void A_ray_cast_hits_what_the_scene_offers(string situation, Action build, Ray ray, float maxDistance, int mask, string? expected, float distance, Vector3 normal)
    {
        build();

        var hit = Engine.Physics.Raycast(ray, out var result, maxDistance, mask);

        // Assert.True is used because it takes a message, so a failure names the situation.
        Assert.True(hit == (expected is not null), situation);
        if (expected is null) return;
        Assert.Equal(expected, result.Collider.Name);
        Assert.Same(result.Collider.Transform, result.Transform);
        Assert.Equal(distance, result.Distance, 3);
        Near(normal, result.Normal);
        // The hit point is checked against the expected distance, not the reported one, so an
        // error in either shows up.
        Near(ray.GetPoint(distance), result.Point);
    }

    [Fact]
    public void All_hits_come_nearest_first_one_per_collider_and_without_masked_layers()
    {
        // Made out of depth order, so the ascending result must come from sorting and not from
        // creation order.
        Box("nine", new(0, 0, 9));
        Box("three", new(0, 0, 3));
        Box("ignored", new(0, 0, 5)).SceneObject.Layer = 2;
        Square("six", new(0, 0, 6), Vector3.One);
        // Spans x from 4.5 to 5.5, so the ray along x = 0 passes it by.
        Box("aside", new(5, 0, 5));

        var hits = Engine.Physics.RaycastAll(AlongZ, 100);

        Assert.Equal(["three", "six", "nine"], hits.Select(h => h.Collider.Name));
        // Boxes are met half a unit before their centres, while the flat square is met exactly at
        // its own z.
        Assert.Equal([2.5f, 6f, 8.5f], hits.Select(h => h.Distance));
    }

    [Fact]
    public void All_hits_stop_at_the_max_distance()
    {
        Box("three", new(0, 0, 3));
        Box("nine", new(0, 0, 9));

        // The limit counts to the surface: the far box begins at 8.5, beyond 8.
        Assert.Equal(["three"], Engine.Physics.RaycastAll(AlongZ, 8f).Select(h => h.Collider.Name));
    }

    [Fact]
    public void A_mesh_whose_vertices_moved_is_hit_where_they_are_once_it_is_marked_changed()
    {
        var square = Square("square", new(0, 0, 5), Vector3.One);
        var aside = new Ray(new Vector3(4, 0, 0), Vector3.UnitZ);
        // At first the square spans x from -1 to 1, so a ray at x = 4 misses it.
        Assert.False(Engine.Physics.Raycast(aside, out _));

        // The local shift of (4, 0, 2) puts the square, whose object stays at z = 5, at z = 7 with
        // x from 3 to 5.
        square.Mesh!.Vertices = square.Mesh.Vertices.Select(v => v + new Vector3(4, 0, 2)).ToArray();
        // Must follow the vertex change; the casts below rely on the mesh having been told that
        // its data is different.
        square.Mesh.MarkChanged();
        Assert.True(Engine.Physics.Raycast(aside, out var hit));
        Assert.Equal(7f, hit.Distance, 4);
        // The old place must be empty as well, which shows that the former geometry is not kept
        // beside the new.
        Assert.False(Engine.Physics.Raycast(AlongZ, out _));
        // One that stops short of the square's new place misses.
        Assert.False(Engine.Physics.Raycast(aside, out _, 6.9f));
    }

    [Fact]
    public void Colliders_of_a_store_scene_are_never_hit()
    {
        // The object goes into a store scene instead of the current one. It stands right in the
        // ray's path, so its scene is the reason for the miss.
        var template = new SceneObject("template", Scene.CreateStore());
        template.AddComponent<BoxCollider>();
        template.Transform.LocalPosition = new Vector3(0, 0, 5);

        Assert.False(Engine.Physics.Raycast(AlongZ, out _));
    }

    /// <summary>
    /// Compares by distance, since turned and scaled colliders give rounding errors that exact
    /// vector equality would reject.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
