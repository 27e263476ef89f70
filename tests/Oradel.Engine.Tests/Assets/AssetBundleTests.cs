/*
 * Checks how GLB bytes become an asset bundle and how long its assets live. The first half feeds
 * the loader broken, hand-made and generated models and looks at the error lines or at the meshes,
 * materials and templates that come out. The second half instantiates templates, unloads bundles
 * with or without their objects, and calls ReleaseUnusedAssets. The constructor empties the scene
 * and flushes leftovers before it listens to AssetReleased, so the list of released assets holds
 * only what the running test caused. Assets are collected before an unload, because a closed
 * bundle throws when asked for them.
 */
using System.Text;
using System.Text.Json.Nodes;
using Oradel.DevServer.Models;

namespace Oradel.Engine.Tests.Assets;

/// <summary>
/// Scene.Current, the AssetReleased event and the light map list are static. xUnit runs the classes
/// of one collection one after another, so those in this one do not disturb each other.
/// </summary>
[Collection("Engine statics")]
public sealed class AssetBundleTests : IDisposable
{
    private readonly List<object> _released = new();

    public AssetBundleTests()
    {
        // The constructor runs before every test, so objects left in an earlier scene do not count
        // as users of an asset.
        Scene.Current = new Scene();
        // What earlier tests unloaded and left unused goes now, before this test listens.
        AssetBundle.ReleaseUnusedAssets();
        AssetBundle.AssetReleased += _released.Add;
    }

    /// <summary>
    /// This makes a new delegate, but it equals the subscribed one because list and method are the
    /// same, so the subscription is really removed.
    /// </summary>
    public void Dispose() => AssetBundle.AssetReleased -= _released.Add;

    /// <summary>
    /// A small bundle's mesh and texture carry their template's name, so the name picks them out
    /// once the template itself is dropped.
    /// </summary>
    private static object[] AssetsOf(AssetBundle bundle, string template) =>
        bundle.LoadAllAssets().Where(a => a.Name == template && a.Value is not SceneObject).Select(a => a.Value).ToArray();

    /// <summary>Release order is not part of the contract.</summary>
    private void AssertReleased(object[] expected)
    {
        // The count is what catches an asset released twice or one that should have stayed; the
        // search below would pass both.
        Assert.Equal(expected.Length, _released.Count);
        Assert.All(expected, asset => Assert.Contains(asset, _released));
    }

    /// <summary>
    /// Each case breaks at another depth. Forty bytes are the 20 of the headers and 20 of the JSON,
    /// so the stated lengths run past the end. In the nested case each node holds the next, down to
    /// an empty 400th. 300 positions need 3600 bytes where the buffer has 36, and the last case has
    /// an index of 7 for three vertices.
    /// </summary>
    public static TheoryData<string, byte[]> NotBundles => new()
    {
        { "no bytes", [] },
        { "text", Encoding.UTF8.GetBytes("download error") },
        { "cut short", SmallBundles.Templates("a")[..40] },
        { "JSON that is no glTF", HandMadeGlb.Write("[1, 2, 3]") },
        { "a node that is its own child", HandMadeGlb.Write("""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a","children":[0]}]}""") },
        { "a root that is also a child", HandMadeGlb.Write("""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0, 1]}],"nodes":[{"children":[1]},{}]}""") },
        { "nodes nested 400 deep", HandMadeGlb.Write($$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "nodes":[{{string.Join(",", Enumerable.Range(1, 400).Select(i => i < 400 ? $"{{\"children\":[{i}]}}" : "{}"))}}]}
            """) },
        { "more positions than the buffer holds", HandMadeGlb.Write(
            """
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],
             "buffers":[{"byteLength":36}], "bufferViews":[{"buffer":0,"byteLength":36}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":300,"type":"VEC3"}]}
            """, new byte[36]) },
        { "an index beyond the vertices", HandMadeGlb.Write(
            """
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a","mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1}]}],
             "buffers":[{"byteLength":48}],
             "bufferViews":[{"buffer":0,"byteOffset":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":12}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"},{"bufferView":1,"componentType":5125,"count":3,"type":"SCALAR"}]}
            """, [.. new byte[36], .. BitConverter.GetBytes(0u), .. BitConverter.GetBytes(1u), .. BitConverter.GetBytes(7u)]) },
    };

    [Theory]
    [MemberData(nameof(NotBundles))]
    public void Bytes_that_hold_no_loadable_bundle_give_null_and_an_error_line(string what, byte[] bytes)
    {
        // Made before the load, so it hears the error line the load writes.
        using var errors = new LoggedErrors();

        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(errors.Lines, line => line.StartsWith("AssetBundle: not a loadable GLB"));
        // Names the case in the test results; the test itself has no use for it.
        _ = what;
    }

    /// <summary>
    /// The flag says whether the node has a mesh. It is false for the mesh collider, which then has
    /// nothing to take its shape from. Layer 32 is the first value out of range, and "light map 0
    /// of 0" is an index into a list that was never given.
    /// </summary>
    public static TheoryData<string, string, bool, string> BadExtras => new()
    {
        { "layer out of range", """{"layer": 32}""", true, "layer 32" },
        { "layer not a number", """{"layer": "UI"}""", true, "layer is not an integer" },
        { "active not a flag", """{"active": 0}""", true, "active is not true or false" },
        { "unknown collider type", """{"colliders": [{"type": "sphere"}]}""", true, "\"sphere\"" },
        { "box without a size", """{"colliders": [{"type": "box", "center": [0, 0, 0]}]}""", true, "box size" },
        { "mesh collider on a node without a mesh", """{"colliders": [{"type": "mesh"}]}""", false, "no mesh" },
        { "renderer light map with no light maps", """{"lightmap": {"index": 0, "scaleOffset": [1, 1, 0, 0]}}""", true, "light map 0 of 0" },
        { "scale and offset of three numbers", """{"lightmap": {"index": 0, "scaleOffset": [1, 1, 0]}}""", true, "scaleOffset" },
        { "light map texture that does not exist", """{"lightmaps": [9]}""", true, "texture 9" },
    };

    [Theory]
    [MemberData(nameof(BadExtras))]
    public void Malformed_extras_fail_the_load_saying_what_is_wrong(string what, string extras, bool withMesh, string reason)
    {
        using var errors = new LoggedErrors();

        // One bad extra fails the whole bundle; it is not loaded without the faulty part.
        Assert.Null(AssetBundle.LoadFromMemory(SmallBundles.WithExtras(JsonNode.Parse(extras)!.AsObject(), withMesh)));
        Assert.Contains(errors.Lines, line => line.Contains(reason));
        _ = what;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(16)]
    public void Positions_are_read_packed_or_strided_and_mirrored_into_the_engine_axes(int stride)
    {
        // Three floats take 12 bytes. A stride of 16 leaves 4 unused bytes after each position,
        // which a reader that ignored it would take for the next x.
        var size = stride == 0 ? 12 : stride;
        var bin = new byte[3 * size];
        // Numbers the components 1 to 9, so vertex 0 is (1, 2, 3) and vertex 2 is (7, 8, 9), and a
        // misread shows at once.
        for (var v = 0; v < 3; v++)
            for (var c = 0; c < 3; c++)
                BitConverter.TryWriteBytes(bin.AsSpan(v * size + c * 4), v * 3 + c + 1f);
        // Packed positions are written without a byteStride, since glTF has no stride of 0.
        var view = stride == 0 ? $"{{\"buffer\":0,\"byteLength\":{bin.Length}}}" : $"{{\"buffer\":0,\"byteLength\":{bin.Length},\"byteStride\":{stride}}}";
        var glb = HandMadeGlb.Write($$$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a","mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],
             "buffers":[{"byteLength":{{{bin.Length}}}}], "bufferViews":[{{{view}}}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[1,2,3],"max":[7,8,9]}]}
            """, bin);

        var mesh = AssetBundle.LoadFromMemory(glb)!.LoadAsset("a")!.GetComponent<MeshFilter>()!.Mesh!;

        // Going to the engine's axes negates x and leaves y and z.
        Assert.Equal([new(-1, 2, 3), new(-4, 5, 6), new(-7, 8, 9)], mesh.Vertices);
        // The primitive has no indices, so its triangle is 0, 1, 2. Mirroring turns a triangle's
        // face round, and swapping the last two corners turns it back.
        Assert.Equal([0, 2, 1], mesh.Triangles);
    }

    /// <summary>Every mesh's values, copied, in bundle order; the bundle is let go entirely.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static string[] LoadAndRelease(byte[] glb)
    {
        // The bundle is held only by this method's locals. As the method is never inlined, the
        // caller's frame keeps no reference to it when the caller collects.
        var bundle = AssetBundle.LoadFromMemory(glb)!;
        // Turns each array into text, so the result neither holds on to the mesh arrays nor
        // changes if they are used again.
        var values = bundle.LoadAllAssets().Select(a => a.Value).OfType<Mesh>()
            .Select(m => string.Join(" ", m.Name, string.Join(",", m.Vertices.ToArray()), string.Join(",", m.Normals.ToArray()),
                string.Join(",", m.Uv.ToArray()), string.Join(",", m.Uv2.ToArray()), string.Join(",", m.Triangles.ToArray())))
            .ToArray();
        bundle.Unload(true);
        AssetBundle.ReleaseUnusedAssets();
        return values;
    }

    [Fact]
    public void A_model_read_into_the_arrays_another_released_model_left_is_read_as_before()
    {
        var (apartment, corner) = (DemoModelWriter.WriteDemoUnit("demo"), DemoModelWriter.WriteCornerUnit("corner"));
        var before = LoadAndRelease(corner);
        Collect();
        // Reading a different model in between leaves other values in any arrays that are used
        // again; leftovers would show when the corner flat is read the second time.
        var other = LoadAndRelease(apartment);
        Collect();

        Assert.Equal(before, LoadAndRelease(corner));
        // Shows that the two models do differ in these texts; otherwise the comparison above would
        // prove nothing.
        Assert.NotEqual(before, other);
    }

    /// <summary>
    /// Collecting only queues objects that have finalizers; the wait lets those finish before the
    /// next load.
    /// </summary>
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    [Fact]
    public void Each_primitive_after_the_first_becomes_a_child_after_the_nodes_own_children()
    {
        // Room for three positions. The float at 12 is vertex 1's x and the one at 28 is vertex
        // 2's y, which gives the triangle (0,0,0), (1,0,0), (0,1,0).
        var bin = new byte[36];
        BitConverter.TryWriteBytes(bin.AsSpan(12), 1f);
        BitConverter.TryWriteBytes(bin.AsSpan(28), 1f);
        var glb = HandMadeGlb.Write("""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a","mesh":0,"children":[1]},{"name":"marker"}],
             "materials":[{"name":"red"},{"name":"blue"}],
             "meshes":[{"name":"two","primitives":[{"attributes":{"POSITION":0},"material":0},{"attributes":{"POSITION":0},"material":1},{"attributes":{"POSITION":0},"mode":1}]}],
             "buffers":[{"byteLength":36}], "bufferViews":[{"buffer":0,"byteLength":36}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[1,1,0]}]}
            """, bin);

        var a = AssetBundle.LoadFromMemory(glb)!.LoadAsset("a")!;

        // The first primitive stays on the node itself and the second becomes "a_1". The third has
        // mode 1, which is lines in glTF, and adds no child.
        Assert.Equal(["marker", "a_1"], a.Transform.Children.Select(c => c.Name));
        Assert.Equal("red", a.GetComponent<MeshRenderer>()!.Materials.Single().Name);
        Assert.Equal("blue", a.Transform.GetChild(1).SceneObject.GetComponent<MeshRenderer>()!.Materials.Single().Name);
        // Both primitives read the same accessor, yet each gets a mesh of its own.
        Assert.NotSame(a.GetComponent<MeshFilter>()!.Mesh, a.Transform.GetChild(1).SceneObject.GetComponent<MeshFilter>()!.Mesh);
    }

    [Fact]
    public void An_image_that_is_no_picture_is_left_out_and_its_material_keeps_its_colour()
    {
        var glb = new GlbBuilder();
        var cube = new MeshData();
        cube.AddBox(new(-1), new(1), 1);
        // Starts with a real PNG signature, so a look at the first bytes takes it for a picture
        // and only decoding finds out.
        byte[] pngSignatureOnly = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. Encoding.UTF8.GetBytes("no picture")];
        var broken = glb.AddTexture("broken", pngSignatureOnly, repeat: true);
        glb.AddRoot("a").Mesh = glb.AddMesh("a", cube, glb.AddMaterial("m", new(1, 0, 0, 1), broken));
        using var errors = new LoggedErrors();

        // The load must succeed: a bad picture costs only the texture, while bad extras cost the
        // bundle.
        var bundle = AssetBundle.LoadFromMemory(glb.ToGlb())!;
        var material = bundle.LoadAsset("a")!.GetComponent<MeshRenderer>()!.Materials.Single();

        Assert.Null(material.MainTexture);
        Assert.Equal(new Color(1, 0, 0), material.Color);
        Assert.DoesNotContain(bundle.LoadAllAssets(), asset => asset.Value is Texture2D);
        Assert.Contains(errors.Lines, line => line.Contains("\"broken\" is no PNG, JPEG or WebP that decodes"));
    }

    [Fact]
    public void Unknown_extras_are_ignored()
    {
        // A known key stands beside the unknown one, to show that the rest of the extras still
        // counts.
        var bundle = AssetBundle.LoadFromMemory(SmallBundles.WithExtras(new JsonObject { ["exporter"] = "someone", ["layer"] = 5 }))!;

        Assert.Equal(5, bundle.LoadAsset("a")!.Layer);
    }

    [Fact]
    public void A_template_is_found_by_name_the_first_of_equal_names_and_none_for_other_assets()
    {
        // Two templates share a name on purpose; both stay in the bundle, but a lookup by name
        // reaches only the first.
        var bundle = AssetBundle.LoadFromMemory(SmallBundles.Templates("a", "b", "a"))!;
        var templates = bundle.LoadAllAssets().Select(a => a.Value).OfType<SceneObject>().ToArray();

        Assert.Equal(["a", "b", "a"], templates.Select(t => t.Name));
        Assert.Same(templates[0], bundle.LoadAsset("a"));
        Assert.Same(templates[1], bundle.LoadAsset("b"));
        Assert.Null(bundle.LoadAsset("c"));
        // A texture is named "b" as well, so the lookup above had to pass over it to give the
        // template.
        Assert.Contains(bundle.LoadAllAssets(), a => a.Name == "b" && a.Value is Texture2D);
    }

    [Fact]
    public void Templates_live_in_a_store_scene_and_never_wake()
    {
        var template = AssetBundle.LoadFromMemory(SmallBundles.Templates("a"))!.LoadAsset("a")!;

        // Loading alone puts nothing into the running scene; a template shows up there only
        // through a copy.
        Assert.NotSame(Scene.Current, template.Scene);
        Assert.False(template.ActiveInHierarchy);
        Assert.Empty(Scene.Current.Roots);
    }

    [Fact]
    public void Unloading_while_keeping_objects_leaves_loaded_templates_usable_and_the_bundle_closed()
    {
        var bundle = AssetBundle.LoadFromMemory(SmallBundles.Templates("a"))!;
        var template = bundle.LoadAsset("a")!;

        bundle.Unload(false);
        var copy = SceneObject.Instantiate(template);

        Assert.False(template.IsDestroyed);
        // Copies share their template's mesh, so unloading must not release it while either is in
        // use.
        Assert.Same(template.GetComponent<MeshFilter>()!.Mesh, copy.GetComponent<MeshFilter>()!.Mesh);
        Assert.Empty(_released);
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAsset("a"));
        Assert.Throws<InvalidOperationException>(() => bundle.LoadAllAssets());
    }

    [Fact]
    public void Unloading_everything_destroys_the_templates_and_releases_meshes_and_textures()
    {
        var bundle = AssetBundle.LoadFromMemory(SmallBundles.Templates("a", "b"))!;
        var template = bundle.LoadAsset("a")!;
        var meshesAndTextures = bundle.LoadAllAssets().Select(a => a.Value).Where(v => v is not SceneObject).ToArray();

        bundle.Unload(true);
        // The second unload must do nothing: the count in AssertReleased would catch a second
        // release.
        bundle.Unload(true);

        Assert.True(template.IsDestroyed);
        // One mesh and one texture for each of the two templates.
        Assert.Equal(4, meshesAndTextures.Length);
        AssertReleased(meshesAndTextures);
    }

    [Fact]
    public void Releasing_unused_assets_frees_only_what_no_object_of_the_scene_uses_from_unloaded_bundles()
    {
        // Sets up three fates: assets a copy uses, assets nobody uses, and assets of a bundle that
        // stays loaded. Only the second kind may go.
        var unloaded = AssetBundle.LoadFromMemory(SmallBundles.Templates("used", "unused"))!;
        var stillLoaded = AssetBundle.LoadFromMemory(SmallBundles.Templates("kept"))!;
        var unused = AssetsOf(unloaded, "unused");
        var copy = SceneObject.Instantiate(unloaded.LoadAsset("used")!);
        // An inactive copy can be switched on again, so it counts as a user like an active one.
        copy.SetActive(false);
        unloaded.Unload(false);

        // The "unused" template was kept by the unload, but it lives outside the scene and so does
        // not keep its assets.
        AssetBundle.ReleaseUnusedAssets();

        AssertReleased(unused);
        _ = stillLoaded;
    }

    [Fact]
    public void Assets_are_released_once_the_last_copy_using_them_is_gone()
    {
        var bundle = AssetBundle.LoadFromMemory(SmallBundles.Templates("a"))!;
        var used = AssetsOf(bundle, "a");
        var copy = SceneObject.Instantiate(bundle.LoadAsset("a")!);
        bundle.Unload(false);
        AssetBundle.ReleaseUnusedAssets();
        // The copy in the scene is the only user left, and it is enough to keep them.
        Assert.Empty(_released);

        copy.Destroy();
        // Runs a frame after the destroy, so a removal carried out with the frame is done before
        // the next release looks for users.
        FrameLoop.RunFrame(Scene.Current, 0.02f, InputSample.None);
        AssetBundle.ReleaseUnusedAssets();
        // Repeated to show that assets already released are not reported again.
        AssetBundle.ReleaseUnusedAssets();

        AssertReleased(used);
    }

    [Fact]
    public void A_light_map_in_the_scene_list_stays_in_use()
    {
        var bundle = AssetBundle.LoadFromMemory(DemoModelWriter.WriteDemoUnit("u"))!;
        var lightmaps = bundle.LoadAsset("chumo")!.GetComponent<LightmapBake>()!.Lightmaps;
        // No copy is made here, so this static list is the only thing that can keep the light
        // maps.
        LightmapSettings.Lightmaps = lightmaps.Select(t => new LightmapData { LightmapColor = t }).ToArray();
        bundle.Unload(false);

        AssetBundle.ReleaseUnusedAssets();

        Assert.DoesNotContain(_released, lightmaps.Contains);
        // Without this the test would also pass if the call released nothing at all.
        Assert.NotEmpty(_released);
    }

    [Fact]
    public void A_copied_template_points_its_light_map_data_at_its_own_renderers()
    {
        var template = AssetBundle.LoadFromMemory(DemoModelWriter.WriteDemoUnit("u"))!.LoadAsset("chumo")!;

        var copy = SceneObject.Instantiate(template);
        var bake = copy.GetComponent<LightmapBake>()!;

        // The references must move to the copy's renderers in the same order, since the indices go
        // with them by position; pointing at the template's would light the wrong objects.
        Assert.Equal(copy.GetComponentsInChildren<MeshRenderer>(), bake.Renderers);
        Assert.Equal(template.GetComponent<LightmapBake>()!.Indices, bake.Indices);
        // The textures are shared with the template, not copied.
        Assert.Same(template.GetComponent<LightmapBake>()!.Lightmaps[0], bake.Lightmaps[0]);
    }
}
