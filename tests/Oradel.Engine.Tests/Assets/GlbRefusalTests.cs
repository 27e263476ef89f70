using System.Buffers.Binary;
using System.Text;
using Oradel.DevServer.Models;

namespace Oradel.Engine.Tests.Assets;

/// <summary>Hostile and faulty bundles are refused before they cost memory, with a message that names the part at fault.</summary>
[Collection("Engine statics")]
public sealed class GlbRefusalTests
{
    private const string Head = """{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}]""";

    private static string Positions(string accessor) =>
        Head + ""","nodes":[{"name":"a","mesh":0}],"meshes":[{"primitives":[{"attributes":{"POSITION":0}}]}],"accessors":[""" + accessor + "]}";

    private static string OnePositionView(string accessor) =>
        Positions(accessor)[..^1] + ""","buffers":[{"byteLength":36}],"bufferViews":[{"buffer":0,"byteLength":36}]}""";

    private static byte[] Floats(params float[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>The header of a PNG of that size, and nothing a decoder could decode.</summary>
    private static byte[] PngHeader(int width, int height)
    {
        var ihdr = new byte[25];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, 13);
        "IHDR"u8.CopyTo(ihdr.AsSpan(4));
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(8), width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(12), height);
        (ihdr[16], ihdr[17]) = (8, 6);
        return [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, .. ihdr, 0, 0, 0, 0, (byte)'I', (byte)'E', (byte)'N', (byte)'D', 0xAE, 0x42, 0x60, 0x82];
    }

    /// <summary>The header of a lossless WebP of that size.</summary>
    private static byte[] WebpHeader(int width, int height)
    {
        var bits = (uint)(width - 1) | (uint)(height - 1) << 14;
        var webp = new byte[32];
        "RIFF"u8.CopyTo(webp);
        BinaryPrimitives.WriteUInt32LittleEndian(webp.AsSpan(4), (uint)webp.Length - 8);
        "WEBPVP8L"u8.CopyTo(webp.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(webp.AsSpan(16), (uint)webp.Length - 20);
        webp[20] = 0x2F;
        BinaryPrimitives.WriteUInt32LittleEndian(webp.AsSpan(21), bits);
        return webp;
    }

    /// <summary>A bundle of these encoded images, each in a buffer view of the BIN chunk.</summary>
    private static byte[] Images(params byte[][] images)
    {
        var (views, offset) = (new List<string>(), 0);
        foreach (var image in images)
        {
            views.Add($$"""{"buffer":0,"byteOffset":{{offset}},"byteLength":{{image.Length}}}""");
            offset += image.Length;
        }
        var json = Head + $$""","nodes":[{"name":"a"}],"buffers":[{"byteLength":{{offset}}}],"bufferViews":[{{string.Join(",", views)}}],"images":[{{string.Join(",", images.Select((_, i) => $$"""{"bufferView":{{i}},"name":"wall {{i}}"}"""))}}]}""";
        return HandMadeGlb.Write(json, images.SelectMany(b => b).ToArray());
    }

    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "an accessor of 100,000,000 positions and no buffer view", HandMadeGlb.Write(Positions("""{"componentType":5126,"count":100000000,"type":"VEC3"}""")),
            "accessor 0 of 100000000 values without a buffer view needs 1144.4 MiB, more than the 384 MiB left of the bundle's memory budget of 384 MiB" },
        { "an accessor of 178,956,970 positions, more than an array holds", HandMadeGlb.Write(Positions("""{"componentType":5126,"count":178956970,"type":"VEC3"}""")),
            "accessor 0 of 178956970 values without a buffer view needs 2048 MiB" },
        { "eight lossless WebP images of 16383 × 16383", Images(Enumerable.Repeat(WebpHeader(16383, 16383), 8).ToArray()), "of 16383 × 16383 pixels needs 2047.8 MiB" },
        { "four PNG images of 16384 × 16384", Images(Enumerable.Repeat(PngHeader(16384, 16384), 4).ToArray()), "of 16384 × 16384 pixels needs 2048 MiB" },
        { "an accessor whose bounds are infinite", HandMadeGlb.Write(OnePositionView("""{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[-1e39,0,0],"max":[1e39,1,1]}"""), Floats(1, 2, 3, 4, 5, 6, 7, 8, 9)),
            "accessor 0 has a \"min\" that is not finite" },
        { "an accessor whose bounds are no numbers", HandMadeGlb.Write(OnePositionView("""{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3","min":[0,0,0],"max":[null,1,1]}"""), Floats(1, 2, 3, 4, 5, 6, 7, 8, 9)),
            "accessor 0 has a \"max\" that is not finite (Null)" },
        { "a position that is not a number", HandMadeGlb.Write(OnePositionView("""{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"}"""), Floats(1, 2, 3, float.NaN, 5, 6, 7, 8, 9)),
            "accessor 0 holds a value that is not finite (value 1: NaN)" },
        { "a position at infinity", HandMadeGlb.Write(OnePositionView("""{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"}"""), Floats(1, 2, 3, 4, 5, 6, 7, 8, float.NegativeInfinity)),
            "accessor 0 holds a value that is not finite (value 2: -Infinity)" },
        { "a node moved to infinity", HandMadeGlb.Write(Head + ""","nodes":[{"name":"a","translation":[0,1e39,0]}]}"""), "\"translation\" holds a number that is not finite" },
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

        var refusal = Assert.Throws<GlbRefusal>(() => AssetBundle.LoadOrRefuse(glb));
        Assert.Contains(reason, refusal.Message);
        Assert.Null(AssetBundle.LoadFromMemory(glb));
        // Images decode in parallel: another one of them may be the first to be refused.
        Assert.Contains(errors.Lines, l => l.StartsWith("AssetBundle: not a loadable GLB: ") && l.Contains(reason));
        _ = what;
    }

    [Fact]
    public void The_hostile_bundles_are_small_files()
    {
        Assert.True(HandMadeGlb.Write(Positions("""{"componentType":5126,"count":100000000,"type":"VEC3"}""")).Length < 300);
        Assert.True(Images(Enumerable.Repeat(WebpHeader(16383, 16383), 8).ToArray()).Length < 2048);
    }

    [Fact]
    public void The_budget_comes_from_the_setting_and_covers_real_images_and_vertices()
    {
        var unit = DemoModelWriter.WriteDemoUnit("A-101");
        Assert.NotNull(AssetBundle.LoadFromMemory(unit));
        try
        {
            AssetBundle.MemoryBudgetBytes = 64 * 1024;
            var refusal = Assert.Throws<GlbRefusal>(() => AssetBundle.LoadOrRefuse(unit));
            Assert.Contains("more than the", refusal.Message);
            Assert.Contains("of the bundle's memory budget of 0.1 MiB", refusal.Message);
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
        var json = Head + $$""","nodes":[{"name":"a"}],"buffers":[{"byteLength":{{png.Length}}}],"bufferViews":[{"buffer":0,"byteLength":{{png.Length}}}],""" +
            """ "images":[{"uri":"textures/wall.png","name":"wall"},{"bufferView":0,"name":"floor"}]}""";

        var bundle = AssetBundle.LoadOrRefuse(HandMadeGlb.Write(json, png));

        Assert.Equal(["a", "floor"], bundle.GetAllAssetNames());
        Assert.Contains("AssetBundle: image 0 \"wall\" refers to an outside file \"textures/wall.png\"; loaded without it", errors.Lines);
    }
}
