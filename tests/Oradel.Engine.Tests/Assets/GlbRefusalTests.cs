/*
 * Checks which faults make AssetBundle refuse a file, what the message says, and which fault is
 * named when there are several. LoadOrRefuse throws the GlbRefusal whose message is compared, and
 * LoadFromMemory turns the same refusal into null and a logged line. Files come from HandMadeGlb,
 * with JSON built by the helpers here. Decoding and template building run side by side, so the
 * tests about order repeat the load to show that timing does not change the answer. Tests that
 * lower the static memory budget put it back in a finally block, as later tests share it.
 */
using Oradel.DevServer.Models;

namespace Oradel.Engine.Tests.Assets;

/// <summary>Hostile and faulty bundles are refused before they cost memory, with a message that names the part at fault.</summary>
[Collection("Engine statics")]
public sealed class GlbRefusalTests
{
    /// <summary>
    /// Leaves the root object open: whoever appends to it must begin with a comma and add the
    /// closing brace.
    /// </summary>
    private const string Head = """{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}]""";

    private static string Positions(string accessor) =>
        Head + ""","nodes":[{"name":"a","mesh":0}],"meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],"accessors":[""" + accessor + "]}";

    /// <summary>
    /// Cuts the closing brace off the JSON to append a buffer and a view of 36 bytes, room for
    /// three positions of three floats.
    /// </summary>
    private static string OnePositionView(string accessor) =>
        Positions(accessor)[..^1] + ""","buffers":[{"byteLength":36}],"bufferViews":[{"buffer":0,"byteLength":36}]}""";

    private static byte[] Floats(params float[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>
    /// Sizes follow from the declared counts. A position takes 12 bytes, so 100,000,000 of them
    /// need 1144.4 MiB, and 178,956,970 need 2,147,483,640 bytes, just under 2^31. An image is
    /// counted at 8 bytes a pixel, 4 kept and 4 while decoding, so 16384 × 16384 needs 2048 MiB.
    /// 1e39 is valid JSON but exceeds a float's range and becomes infinity. A "value" in a message
    /// is a whole position: the fourth float belongs to value 1, the ninth to value 2.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "an accessor of 100,000,000 positions and no buffer view", HandMadeGlb.AccessorWithoutData(100_000_000),
            "accessor 0 of 100000000 values without a buffer view needs 1144.4 MiB, more than the 384 MiB left of the bundle's memory budget of 384 MiB" },
        { "an accessor of 178,956,970 positions, more than an array holds", HandMadeGlb.AccessorWithoutData(178_956_970),
            "accessor 0 of 178956970 values without a buffer view needs 2048 MiB" },
        { "eight lossless WebP images of 16383 × 16383", HandMadeGlb.Images(Enumerable.Repeat(HandMadeGlb.WebpHeader(16383, 16383), 8).ToArray()), "of 16383 × 16383 pixels needs 2047.8 MiB" },
        { "four PNG images of 16384 × 16384", HandMadeGlb.Images(Enumerable.Repeat(HandMadeGlb.PngHeader(16384, 16384), 4).ToArray()), "of 16384 × 16384 pixels needs 2048 MiB" },
        { "an accessor whose bounds are infinite", HandMadeGlb.Write(OnePositionView("""{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[-1e39,0,0],"max":[1e39,1,1]}"""), Floats(1, 2, 3, 4, 5, 6, 7, 8, 9)),
            "accessor 0 has a \"min\" that is not finite" },
        { "an accessor whose bounds are no numbers", HandMadeGlb.Write(OnePositionView("""{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[null,1,1]}"""), Floats(1, 2, 3, 4, 5, 6, 7, 8, 9)),
            "accessor 0 has a \"max\" that is not finite (Null)" },
        { "a position that is not a number", HandMadeGlb.Write(OnePositionView("""{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"}"""), Floats(1, 2, 3, float.NaN, 5, 6, 7, 8, 9)),
            "accessor 0 holds a value that is not finite (value 1: NaN)" },
        { "a position at infinity", HandMadeGlb.Write(OnePositionView("""{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"}"""), Floats(1, 2, 3, 4, 5, 6, 7, 8, float.NegativeInfinity)),
            "accessor 0 holds a value that is not finite (value 2: -Infinity)" },
        { "a node moved to infinity", HandMadeGlb.Write(Head + ""","nodes":[{"name":"a","translation":[0,1e39,0]}]}"""), "node 0 \"a\": \"translation\" holds a number that is not finite (0, Infinity, 0)" },
        { "a scene number that names no scene", HandMadeGlb.Write("""{"asset":{"version":"2.0"},"scene":2,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a"}]}"""),
            "\"scene\" is Number, which names none of the file's 1 scenes" },
        { "a scene of null", HandMadeGlb.Write("""{"asset":{"version":"2.0"},"scene":null,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a"}]}"""),
            "\"scene\" is Null, which names none of the file's 1 scenes" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_hostile_or_faulty_bundle_is_refused_with_a_message_naming_its_fault(string what, byte[] glb, string reason)
    {
        using var errors = new LoggedErrors();

        // The same bytes go through both entry points: this one must throw, and LoadFromMemory
        // below must return null and log the reason.
        var refusal = Assert.Throws<GlbRefusal>(() => AssetBundle.LoadOrRefuse(glb));
        Assert.Contains(reason, refusal.Message);
        Assert.Null(AssetBundle.LoadFromMemory(glb));
        // Images decode in parallel: another one of them may be the first to be refused.
        Assert.Contains(errors.Lines, l => l.StartsWith("AssetBundle: not a loadable GLB: ") && l.Contains(reason));
        _ = what;
    }

    /// <summary>
    /// Each oversized image fails by itself: even 16000 × 16000 needs about 1953 MiB against a
    /// default budget of 384 MiB. The second row starts with an image that fits, so the name must
    /// come from the first failure, not from the first image.
    /// </summary>
    public static TheoryData<string, byte[][], string> ImagesRefusedInFileOrder => new()
    {
        { "two images too large for the budget", [HandMadeGlb.PngHeader(16384, 16384), HandMadeGlb.PngHeader(16000, 16000)], "image 0 \"wall 0\" of 16384 × 16384 pixels" },
        { "a small image before two too large", [HandMadeGlb.PngHeader(4, 4), HandMadeGlb.PngHeader(16000, 16000), HandMadeGlb.PngHeader(16384, 16384)], "image 1 \"wall 1\" of 16000 × 16000 pixels" },
    };

    [Theory]
    [MemberData(nameof(ImagesRefusedInFileOrder))]
    public void Of_images_decoded_side_by_side_the_first_in_the_file_that_fails_is_the_one_named(string what, byte[][] images, string reason)
    {
        var glb = HandMadeGlb.Images(images);

        // Side by side the workers reach the images in varying order; the refusal names the same one every time.
        for (var run = 0; run < 20; run++)
            Assert.StartsWith(reason, Assert.Throws<GlbRefusal>(() => AssetBundle.LoadOrRefuse(glb)).Message);
        _ = what;
    }

    /// <summary>
    /// One indexed triangle, named "a", with these positions and 16-bit indices and an image of these bytes; the
    /// scene's nodes and the primitive's material given as JSON members.
    /// </summary>
    private static byte[] Triangle(float[] positions, ushort[] indices, string sceneNodes, string material = "", string image = "not a picture")
    {
        var picture = System.Text.Encoding.ASCII.GetBytes(image);
        // The views in the JSON have fixed offsets: positions in bytes 0 to 35, indices in 36 to
        // 41, the picture from 42. Callers must therefore pass exactly nine floats and three
        // indices.
        byte[] bin = [.. Floats(positions), .. indices.SelectMany(BitConverter.GetBytes), .. picture];
        // Two closing braces in a row would end an interpolation in this kind of string, so those
        // of the material are kept apart by spaces. The texture names image 5 where the file has
        // one, a fault that a case brings in by giving the primitive material 0.
        return HandMadeGlb.Write($$"""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":{{sceneNodes}} }],"nodes":[{"name":"a","mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0},"indices":1{{material}} }]}],
             "buffers":[{"byteLength":{{bin.Length}} }],
             "bufferViews":[{"buffer":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":6},{"buffer":0,"byteOffset":42,"byteLength":{{picture.Length}} }],
             "accessors":[{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"},{"bufferView":1,"componentType":5123,"count":3,"type":"SCALAR"}],
             "images":[{"bufferView":2,"name":"smudge"}],
             "materials":[{"pbrMetallicRoughness":{"baseColorTexture":{"index":0} } }],"textures":[{"source":5}]}
            """, bin);
    }

    private static readonly float[] Corners = [0, 0, 0, 1, 0, 0, 0, 1, 0];
    /// <summary>
    /// The fifth number is the y of the second vertex, hence "value 1" in the message.
    /// </summary>
    private static readonly float[] CornerAtNaN = [0, 0, 0, 1, float.NaN, 0, 0, 1, 0];

    /// <summary>
    /// Each row pairs a vertex fault with one found later: the scene lists node 0 twice, or the
    /// material's texture names an image that does not exist.
    /// </summary>
    public static TheoryData<string, byte[], string> VertexFaultsBeforeLaterOnes => new()
    {
        { "a position that is not a number in a node used twice", Triangle(CornerAtNaN, [0, 1, 2], "[0, 0]"), "accessor 0 holds a value that is not finite (value 1: NaN)" },
        { "an index beyond the vertices with a material whose texture names no image", Triangle(Corners, [0, 1, 7], "[0]", ""","material":0"""), "an index is beyond the 3 vertices" },
    };

    [Theory]
    [MemberData(nameof(VertexFaultsBeforeLaterOnes))]
    public void A_fault_in_the_vertex_data_is_the_one_named_though_materials_and_templates_have_faults_too(string what, byte[] glb, string reason)
    {
        using var errors = new LoggedErrors();

        // The templates are built while the vertex data is read: whichever ends first, the same fault is named.
        for (var run = 0; run < 20; run++)
            Assert.Equal(reason, Assert.Throws<GlbRefusal>(() => AssetBundle.LoadOrRefuse(glb)).Message);
        // Nothing after the vertex data is told of: the image that does not decode is not logged.
        Assert.DoesNotContain(errors.Lines, line => line.Contains("smudge"));
        _ = what;
    }

    [Fact]
    public void An_image_left_out_is_logged_before_a_template_fault_refuses_the_bundle()
    {
        using var errors = new LoggedErrors();

        // The vertex data is sound here, so loading gets as far as the image, which is logged and
        // left out, and then fails on the node listed twice.
        Assert.Null(AssetBundle.LoadFromMemory(Triangle(Corners, [0, 1, 2], "[0, 0]")));

        // Comparing the full list fixes the order of the two lines and rules out further ones.
        Assert.Equal(
            ["AssetBundle: image 0 \"smudge\" is no PNG, JPEG or WebP that decodes; left out", "AssetBundle: not a loadable GLB: node 0 is used twice"],
            errors.Lines);
    }

    [Fact]
    public void The_budget_comes_from_the_setting_and_covers_real_images_and_vertices()
    {
        var unit = DemoModelWriter.WriteDemoUnit("A-101");
        // Loading under the default budget first shows that the refusal below comes from the
        // smaller budget and not from the unit itself.
        Assert.NotNull(AssetBundle.LoadFromMemory(unit));
        try
        {
            // 64 KiB is 0.0625 MiB, which the message rounds to 0.1.
            AssetBundle.MemoryBudgetBytes = 64 * 1024;
            var refusal = Assert.Throws<GlbRefusal>(() => AssetBundle.LoadOrRefuse(unit));
            Assert.Contains("more than the", refusal.Message);
            Assert.Contains("of the bundle's memory budget of 0.1 MiB", refusal.Message);
        }
        finally
        {
            // The budget is static, so leaving it low would make later tests refuse sound bundles.
            AssetBundle.MemoryBudgetBytes = AssetBundle.DefaultMemoryBudgetBytes;
        }
    }

    /// <summary>
    /// With 1324 KiB the third image finds 512 KiB kept by the first two and needs 512 more, 1024
    /// in all, which fits; all three at once would need 1536, so they must wait for each other.
    /// With 724 KiB the second already fails: 256 kept plus 512 needed is 768.
    /// </summary>
    [Theory]
    [InlineData(1024 + 300, true)]
    [InlineData(1024 - 300, false)]
    public void Images_that_fit_the_budget_one_after_another_wait_their_turn_and_those_that_do_not_refuse_the_bundle(int budgetKib, bool loads)
    {
        // Each 256² image keeps 256 KiB of pixels and takes as much again while it decodes: 1 MiB for three in turn, 1.5 MiB at once.
        var png = new Texture2D(256, 256).EncodeToPng();
        var glb = HandMadeGlb.Images(png, png, png);
        try
        {
            AssetBundle.MemoryBudgetBytes = budgetKib * 1024L;
            // The four names are the three images and one asset besides them.
            if (loads) Assert.Equal(4, AssetBundle.LoadOrRefuse(glb).GetAllAssetNames().Length);
            else Assert.Contains("of 256 × 256 pixels needs 0.5 MiB", Assert.Throws<GlbRefusal>(() => AssetBundle.LoadOrRefuse(glb)).Message);
        }
        finally
        {
            AssetBundle.MemoryBudgetBytes = AssetBundle.DefaultMemoryBudgetBytes;
        }
    }

    [Fact]
    public void An_image_in_an_outside_file_is_left_out_and_named_in_the_log()
    {
        using var errors = new LoggedErrors();
        var png = new Texture2D(2, 2).EncodeToPng();
        // The first image points to a file outside the bundle and the second to the embedded PNG,
        // so one load shows both outcomes.
        var json = Head + $$""","nodes":[{"name":"a"}],"buffers":[{"byteLength":{{png.Length}}}],"bufferViews":[{"buffer":0,"byteLength":{{png.Length}}}],""" +
            """ "images":[{"uri":"textures/wall.png","name":"wall"},{"bufferView":0,"name":"floor"}]}""";

        var bundle = AssetBundle.LoadOrRefuse(HandMadeGlb.Write(json, png));

        // An outside image does not refuse the bundle: "wall" is missing from the names, while the
        // node and the embedded image still load.
        Assert.Equal(["a", "floor"], bundle.GetAllAssetNames());
        Assert.Contains("AssetBundle: image 0 \"wall\" refers to an outside file \"textures/wall.png\"; loaded without it", errors.Lines);
    }
}
