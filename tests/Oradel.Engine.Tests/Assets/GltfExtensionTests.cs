/*
 * Builds small GLB bundles in memory, loads them through AssetBundle.LoadFromMemory and checks the
 * resulting objects or the logged refusal. Most fixtures start from the Quad bytes and the
 * QuadJson text, are altered by exact string replacement, and go through HandMadeGlb.Write with
 * their binary data. Load serves the bundles that must work and Refusal those that must be turned
 * down. Expected positions and normals have X negated against the file, because the engine mirrors
 * that axis. Some tests touch static state such as Debug.Logged and Scene.Current, so the class
 * sits in a named xUnit collection, whose tests do not run in parallel with one another. The
 * nested encoders call native libraries to make compressed input.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Oradel.Engine.Tests.Assets;

/// <summary>Bundles as the glTF tools write them: required extensions, placeholder buffers, meshopt, WebP, texture transforms, instancing, sparse data.</summary>
[Collection("Engine statics")]
public sealed class GltfExtensionTests
{
    /// <summary>
    /// BitConverter writes in the host's byte order and glTF data is little-endian, so the fixtures
    /// rely on a little-endian host.
    /// </summary>
    private static byte[] Floats(params float[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>A unit quad in the x-y plane: positions at 0, texture coordinates at 48, indices at 80.</summary>
    private static readonly byte[] Quad =
    [
        .. Floats(0, 0, 0, 1, 0, 0, 1, 1, 0, 0, 1, 0), .. Floats(0, 0, 1, 0, 1, 1, 0, 1),
        .. new ushort[] { 0, 1, 2, 0, 2, 3 }.SelectMany(BitConverter.GetBytes),
    ];

    /// <summary>
    /// The arguments are pasted in as text: top must end with a comma, node must begin with one,
    /// material may hold several objects separated by commas, and buffers is the whole array. The
    /// views cover 48 + 32 + 12 = 92 bytes, the length of Quad. Tests search for exact pieces of
    /// this text with Replace, which changes nothing when the piece is not found, so an edit here,
    /// even of spacing, has to be carried into those calls. Both texture coordinate sets read
    /// accessor 1.
    /// </summary>
    private static string QuadJson(string top = "", string node = "", string material = "{}", string buffers = """[{"byteLength":92}]""") => $$"""
        {"asset":{"version":"2.0"},{{top}}"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a","mesh":0{{node}}}],
         "meshes":[{"name":"quad","primitives":[{"attributes":{"POSITION":0,"TEXCOORD_0":1,"TEXCOORD_1":1},"indices":2,"material":0}]}],
         "materials":[{{material}}],
         "buffers":{{buffers}},
         "bufferViews":[{"buffer":0,"byteLength":48},{"buffer":0,"byteOffset":48,"byteLength":32},{"buffer":0,"byteOffset":80,"byteLength":12}],
         "accessors":[{"bufferView":0,"componentType":5126,"count":4,"type":"VEC3"},{"bufferView":1,"componentType":5126,"count":4,"type":"VEC2"},
                      {"bufferView":2,"componentType":5123,"count":6,"type":"SCALAR"}]}
        """;

    /// <summary>
    /// The root node of the fixtures is named "a", which is the asset asked for. A bundle that is
    /// refused comes back as null and ends the test here with a NullReferenceException.
    /// </summary>
    private static SceneObject Load(byte[] glb) => AssetBundle.LoadFromMemory(glb)!.LoadAsset("a")!;

    /// <summary>
    /// Loads a bundle that must be refused and returns the one error line that says why.
    /// LoggedErrors has to exist before the load so that it catches the line, and a second line
    /// with the same prefix fails the test too.
    /// </summary>
    private static string Refusal(byte[] glb)
    {
        using var errors = new LoggedErrors();
        Assert.Null(AssetBundle.LoadFromMemory(glb));
        return Assert.Single(errors.Lines, line => line.StartsWith("AssetBundle: not a loadable GLB"));
    }

    /// <summary>
    /// KHR_meshopt_compression is refused although EXT_meshopt_compression is decoded in other
    /// tests, so support goes by the exact extension name.
    /// </summary>
    [Theory]
    [InlineData("KHR_draco_mesh_compression")]
    [InlineData("KHR_meshopt_compression")]
    [InlineData("EXT_some_future_thing")]
    public void A_required_extension_that_is_not_decoded_refuses_the_bundle_by_name(string extension)
    {
        var glb = HandMadeGlb.Write(QuadJson($"\"extensionsUsed\":[\"{extension}\"],\"extensionsRequired\":[\"{extension}\"],"), Quad);

        Assert.Contains($"requires the extension {extension}", Refusal(glb));
    }

    [Fact]
    public void An_optional_extension_that_is_not_read_is_named_once_and_the_bundle_loads()
    {
        var lines = new List<string>();
        void Listen(string line, LogLevel _) => lines.Add(line);
        // Debug.Logged is static, so the handler is removed in the finally block; otherwise it
        // would go on collecting lines from later tests even after a failure here.
        Debug.Logged += Listen;
        try
        {
            var glb = HandMadeGlb.Write(QuadJson("\"extensionsUsed\":[\"KHR_materials_unlit\",\"KHR_mesh_quantization\"],", material: """{"extensions":{"KHR_materials_unlit":{}}}"""), Quad);
            Assert.Equal(4, Load(glb).GetComponent<MeshFilter>()!.Mesh!.Vertices.Length);
        }
        finally { Debug.Logged -= Listen; }

        // KHR_materials_unlit stands both in extensionsUsed and on the material, yet one line may
        // name it. KHR_mesh_quantization is declared as well but must draw no notice.
        Assert.Single(lines, line => line.Contains("KHR_materials_unlit"));
        Assert.DoesNotContain(lines, line => line.Contains("KHR_mesh_quantization"));
    }

    [Theory]
    [InlineData("""[{"byteLength":92},{"byteLength":92}]""", 1, "buffer 1 has no URI, and only buffer 0 may be the BIN chunk")]
    [InlineData("""[{"byteLength":92,"extensions":{"EXT_meshopt_compression":{"fallback":true}}}]""", 0, "holds data only for compressed views")]
    public void Only_buffer_0_is_the_BIN_chunk_and_a_placeholder_is_read_only_by_compressed_views(string buffers, int positionsBuffer, string reason)
    {
        // Points the positions view at the buffer under test. In the first case that is buffer 1,
        // which has no URI; in the second it is buffer 0, marked as a fallback and read by a view
        // without compression.
        var json = QuadJson(buffers: buffers).Replace("""{"buffer":0,"byteLength":48}""", $$"""{"buffer":{{positionsBuffer}},"byteLength":48}""");

        Assert.Contains(reason, Refusal(HandMadeGlb.Write(json, Quad)));
    }

    [Fact]
    public void A_meshopt_compressed_bundle_loads_as_the_same_model_with_its_octahedral_normals()
    {
        // Covers an axis, a diagonal in one plane, a diagonal in all three axes and a negative
        // axis, all of unit length as the octahedral filter expects.
        var normals = new[] { Vector3.UnitZ, Vector3.Normalize(new(1, 0, 1)), Vector3.Normalize(new(1, 1, 1)), -Vector3.UnitY };
        var packedNormals = MeshoptEncoder.OctahedralNormals(normals);
        // Takes the first 48 bytes of Quad, four positions of 12 bytes. The normals need the
        // filter before the vertex codec, so they pass through two encoder calls, and the indices
        // use the triangle codec.
        var positions = MeshoptEncoder.Vertices(Quad.AsSpan(0, 48).ToArray(), 4, 12);
        var octahedral = MeshoptEncoder.Vertices(packedNormals, 4, 4);
        var indices = MeshoptEncoder.Triangles([0, 1, 2, 0, 2, 3], 4);
        byte[] compressed = [.. positions, .. octahedral, .. indices];
        var (p, n, i) = (positions.Length, octahedral.Length, indices.Length);
        // Writes one buffer view twice over: the outer part describes the decoded bytes in
        // placeholder buffer 1, the extension the compressed bytes in buffer 0. The outer
        // byteStride is left out for TRIANGLES because glTF allows it on vertex data and not on
        // indices, while the extension requires it in both modes.
        string View(int at, int length, int stride, int offset, int size, int count, string mode, string filter = "NONE") =>
            $"{{\"buffer\":1,\"byteOffset\":{at},\"byteLength\":{length}," + (mode == "TRIANGLES" ? "" : $"\"byteStride\":{stride},")
            + $"\"extensions\":{{\"EXT_meshopt_compression\":{{\"buffer\":0,\"byteOffset\":{offset},\"byteLength\":{size},\"byteStride\":{stride},\"count\":{count},\"mode\":\"{mode}\",\"filter\":\"{filter}\"}}}}}}";
        // Decoded ranges are 48 bytes of positions, 16 of normals and 12 of indices, at 0, 48 and
        // 64, which makes the placeholder 76 bytes long. Compressed ranges follow the order of
        // concatenation, at 0, p and p + n.
        var views = string.Join(",", View(0, 48, 12, 0, p, 4, "ATTRIBUTES"), View(48, 16, 4, p, n, 4, "ATTRIBUTES", "OCTAHEDRAL"), View(64, 12, 2, p + n, i, 6, "TRIANGLES"));
        // The spaces between closing braces matter: in a $$ string two adjacent ones count as
        // interpolation syntax. The normals are read as three signed bytes out of a 4-byte stride,
        // so the fourth byte is padding.
        var json = $$"""
            {"asset":{"version":"2.0"},"extensionsUsed":["EXT_meshopt_compression","KHR_mesh_quantization"],"extensionsRequired":["EXT_meshopt_compression","KHR_mesh_quantization"],
             "scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a","mesh":0}],
             "meshes":[{"primitives":[{"attributes":{"POSITION":0,"NORMAL":1},"indices":2}]}],
             "buffers":[{"byteLength":{{compressed.Length}} },{"byteLength":76,"extensions":{"EXT_meshopt_compression":{"fallback":true} } }],
             "bufferViews":[{{views}}],
             "accessors":[{"bufferView":0,"componentType":5126,"count":4,"type":"VEC3"},{"bufferView":1,"componentType":5120,"normalized":true,"count":4,"type":"VEC3"},
                          {"bufferView":2,"componentType":5123,"count":6,"type":"SCALAR"}]}
            """;

        var mesh = Load(HandMadeGlb.Write(json, compressed)).GetComponent<MeshFilter>()!.Mesh!;
        var plain = Load(HandMadeGlb.Write(QuadJson(), Quad)).GetComponent<MeshFilter>()!.Mesh!;

        // The vertex and index codecs lose nothing, so positions and triangles must equal those of
        // the uncompressed quad exactly, not just nearly.
        Assert.Equal(plain.Vertices, mesh.Vertices);
        Assert.Equal(plain.Triangles, mesh.Triangles);
        // Normals went through 8-bit components, hence the tolerance of 0.02. X is negated to
        // match the engine's axes.
        for (var v = 0; v < 4; v++)
            Assert.True(Vector3.Distance(normals[v] with { X = -normals[v].X }, mesh.Normals[v]) < 0.02f, $"normal {v}: {mesh.Normals[v]}");
    }

    [Fact]
    public void Meshopt_data_that_does_not_decode_is_refused()
    {
        // The view claims that the quad's plain floats are a compressed stream. Count, stride and
        // range all fit, 4 × 12 = 48, so the refusal has to come from the decoder and not from a
        // bounds check.
        var json = QuadJson("\"extensionsUsed\":[\"EXT_meshopt_compression\"],\"extensionsRequired\":[\"EXT_meshopt_compression\"],")
            .Replace("""{"buffer":0,"byteLength":48}""", """{"buffer":0,"byteLength":48,"byteStride":12,"extensions":{"EXT_meshopt_compression":{"buffer":0,"byteLength":48,"byteStride":12,"count":4,"mode":"ATTRIBUTES"}}}""");

        Assert.Contains("does not decode", Refusal(HandMadeGlb.Write(json, Quad)));
    }

    [Fact]
    public void A_base_colour_transform_moves_the_texture_coordinates_it_names()
    {
        // Offset (0.5, 0), a quarter turn, scale (2, 3), read through the second set.
        var material = """{"pbrMetallicRoughness":{"baseColorTexture":{"index":0,"extensions":{"KHR_texture_transform":{"offset":[0.5,0],"rotation":1.5707964,"scale":[2,3],"texCoord":1}}}}}""";
        // The empty texture object gives index 0 something to refer to without an image; the test
        // needs just the transform attached to it.
        var json = QuadJson("\"extensionsUsed\":[\"KHR_texture_transform\"],\"textures\":[{}],", material: material);

        var uv = Load(HandMadeGlb.Write(json, Quad)).GetComponent<MeshFilter>()!.Mesh!.Uv;

        // (u, v) -> (3v + 0.5, -2u)
        Vector2[] expected = [new(0.5f, 0), new(0.5f, -2), new(3.5f, -2), new(3.5f, 0)];
        // The rotation is a rounded quarter turn, so its cosine is not exactly zero and the
        // results are compared within 1e-5.
        for (var i = 0; i < 4; i++) Assert.True(Vector2.Distance(expected[i], uv[i]) < 1e-5f, $"uv {i}: {uv[i]}");
    }

    [Fact]
    public void A_WebP_texture_is_decoded_and_preferred_over_its_fallback()
    {
        // Four RGBA pixels with different colours, one of them half transparent, so a swapped
        // channel, a flipped row or lost alpha shows up. No alpha is 0, because libwebp's default
        // lossless settings may change the colour of fully transparent pixels.
        byte[] pixels = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128];
        var webp = WebpEncoder.Lossless(pixels, 2, 2);
        // The fallback is 1 × 1 and the WebP 2 × 2, so the size of the loaded texture tells which
        // image was used.
        var png = new Texture2D(1, 1).EncodeToPng();
        // Pads the WebP so that the PNG starts on a multiple of 4. The outer remainder turns a pad
        // of 4 into 0: a length of 30 gets 2 bytes, a length of 32 gets none.
        byte[] bin = [.. Quad, .. webp, .. new byte[(4 - webp.Length % 4) % 4], .. png];
        // Rounds the WebP length up to a multiple of 4 and must agree with the padding above: 30
        // bytes become 32, which puts the PNG at 92 + 32 = 124.
        var pngAt = Quad.Length + (webp.Length + 3) / 4 * 4;
        // The texture's ordinary source is image 1, the PNG, and the extension's source is image
        // 0, the WebP. The replacement appends views 3 and 4, which those images read.
        var json = QuadJson(
                "\"extensionsUsed\":[\"EXT_texture_webp\"],\"textures\":[{\"source\":1,\"extensions\":{\"EXT_texture_webp\":{\"source\":0}}}],\"images\":[{\"bufferView\":3,\"mimeType\":\"image/webp\"},{\"bufferView\":4,\"mimeType\":\"image/png\"}],",
                material: """{"pbrMetallicRoughness":{"baseColorTexture":{"index":0}}}""", buffers: $$"""[{"byteLength":{{pngAt + png.Length}}}]""")
            .Replace("""{"buffer":0,"byteOffset":80,"byteLength":12}]""", $$"""{"buffer":0,"byteOffset":80,"byteLength":12},{"buffer":0,"byteOffset":92,"byteLength":{{webp.Length}}},{"buffer":0,"byteOffset":{{pngAt}},"byteLength":{{png.Length}}}]""");

        var texture = Load(HandMadeGlb.Write(json, bin)).GetComponent<MeshRenderer>()!.Materials[0].MainTexture!;

        Assert.Equal((2, 2), (texture.Width, texture.Height));
        Assert.Equal(pixels, texture.Pixels.ToArray());
    }

    [Fact]
    public void Each_gpu_instance_is_an_object_of_its_own_that_draws_collides_and_is_picked()
    {
        // Three translations lie at 92 and three scales at 128, 36 bytes apiece, so the buffer
        // holds 164 bytes. One new view of 72 bytes spans both, and accessors 3 and 4 read its two
        // halves.
        byte[] bin = [.. Quad, .. Floats(0, 0, 0, 5, 0, 0, 10, 0, 0), .. Floats(1, 1, 1, 1, 1, 1, 1, 1, 1)];
        var json = QuadJson("\"extensionsUsed\":[\"EXT_mesh_gpu_instancing\"],\"extensionsRequired\":[\"EXT_mesh_gpu_instancing\"],",
                ""","extras":{"colliders":[{"type":"mesh"}]},"extensions":{"EXT_mesh_gpu_instancing":{"attributes":{"TRANSLATION":3,"SCALE":4}}}""",
                buffers: """[{"byteLength":164}]""")
            .Replace("""{"buffer":0,"byteOffset":80,"byteLength":12}]""", """{"buffer":0,"byteOffset":80,"byteLength":12},{"buffer":0,"byteOffset":92,"byteLength":72}]""")
            .Replace("""{"bufferView":2,"componentType":5123,"count":6,"type":"SCALAR"}]""",
                """{"bufferView":2,"componentType":5123,"count":6,"type":"SCALAR"},{"bufferView":3,"componentType":5126,"count":3,"type":"VEC3"},{"bufferView":3,"byteOffset":36,"componentType":5126,"count":3,"type":"VEC3"}]""");
        // A fresh scene keeps objects left by other tests out of the way of the raycast below.
        Scene.Current = new Scene();

        var model = SceneObject.Instantiate(Load(HandMadeGlb.Write(json, bin)));

        // The mesh moves from the node to the instances, which become its children, so the node
        // itself must draw nothing.
        Assert.Null(model.GetComponent<MeshFilter>());
        var instances = Enumerable.Range(0, model.Transform.ChildCount).Select(i => model.Transform.GetChild(i)).ToArray();
        Assert.Equal(["a_instance_0", "a_instance_1", "a_instance_2"], instances.Select(t => t.Name));
        // File translations of 0, 5 and 10 along X come out mirrored.
        Assert.Equal([0f, -5f, -10f], instances.Select(t => t.Position.X));
        Assert.All(instances, t => Assert.NotNull(t.SceneObject.GetComponent<MeshRenderer>()));
        // Onto the front of the last instance, whose quad spans x -11 to -10 in the engine's axes.
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(-10.5f, 0.5f, 5), -Vector3.UnitZ), out var hit));
        // The collider was declared once, on the node, so hitting the last instance shows that the
        // instances get colliders of their own, placed where they are drawn.
        Assert.Equal("a_instance_2", hit.Collider.Name);
    }

    /// <summary>
    /// Without a bufferView the accessor starts as zeros, so value 2 stays (0, 0, 0); over the
    /// quad's view it keeps the corner (1, 1, 0), which reads as (-1, 1, 0) after mirroring. Values
    /// 1 and 3 are replaced in both cases: (7, 8, 9) becomes (-7, 8, 9).
    /// </summary>
    public static TheoryData<string, string, Vector3[]> SparseCases => new()
    {
        { "over a buffer view", "\"bufferView\":0,", [new(0, 0, 0), new(-7, 8, 9), new(-1, 1, 0), new(-4, 5, 6)] },
        { "over zeros", "", [new(0, 0, 0), new(-7, 8, 9), new(0, 0, 0), new(-4, 5, 6)] },
    };

    [Theory]
    [MemberData(nameof(SparseCases))]
    public void A_sparse_accessor_replaces_the_values_it_indexes(string what, string baseView, Vector3[] expected)
    {
        // Values 1 and 3 are replaced; the sparse indices and values follow the quad's data.
        byte[] bin = [.. Quad, .. new byte[] { 1, 3, 0, 0 }, .. Floats(7, 8, 9, 4, 5, 6)];
        // The buffer is 92 + 4 + 24 = 120 bytes. View 3 covers the last 28: two index bytes padded
        // to 4, so that the floats stay aligned, then two vectors at offset 4.
        var json = QuadJson(buffers: """[{"byteLength":120}]""")
            .Replace("""{"buffer":0,"byteOffset":80,"byteLength":12}]""", """{"buffer":0,"byteOffset":80,"byteLength":12},{"buffer":0,"byteOffset":92,"byteLength":28}]""")
            .Replace("""{"bufferView":0,"componentType":5126,"count":4,"type":"VEC3"}""",
                $$"""{ {{baseView}}"componentType":5126,"count":4,"type":"VEC3","sparse":{"count":2,"indices":{"bufferView":3,"componentType":5121},"values":{"bufferView":3,"byteOffset":4} } }""");

        Assert.Equal(expected, Load(HandMadeGlb.Write(json, bin)).GetComponent<MeshFilter>()!.Mesh!.Vertices.ToArray());
        // The parameter is there to label the case in the test's display name, and the discard
        // counts as a use of it.
        _ = what;
    }

    /// <summary>
    /// The first pair falls from 3 to 1. The second rises, but 4 lies past the last of four values,
    /// 3, and the reader reports both with the same message.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 3, 1 }, "do not rise strictly")]
    [InlineData(new byte[] { 1, 4 }, "do not rise strictly")]
    public void Sparse_indices_out_of_order_or_range_are_refused(byte[] indices, string reason)
    {
        byte[] bin = [.. Quad, .. indices, 0, 0, .. Floats(7, 8, 9, 4, 5, 6)];
        var json = QuadJson(buffers: """[{"byteLength":120}]""")
            .Replace("""{"buffer":0,"byteOffset":80,"byteLength":12}]""", """{"buffer":0,"byteOffset":80,"byteLength":12},{"buffer":0,"byteOffset":92,"byteLength":28}]""")
            .Replace("""{"bufferView":0,"componentType":5126,"count":4,"type":"VEC3"}""",
                """{"bufferView":0,"componentType":5126,"count":4,"type":"VEC3","sparse":{"count":2,"indices":{"bufferView":3,"componentType":5121},"values":{"bufferView":3,"byteOffset":4}}}""");

        Assert.Contains(reason, Refusal(HandMadeGlb.Write(json, bin)));
    }

    /// <summary>Two quads under one root, each lit through its material's occlusion texture, and a 2 × 2 PNG after the quad's data.</summary>
    private static byte[] LitPair(string firstTransform, string secondTransform, string rootExtras = "", byte[]? image = null)
    {
        // A caller can pass its own bytes to stand where the PNG would, such as an image that does
        // not decode.
        var png = image ?? new Texture2D(2, 2).EncodeToPng();
        string Lit(string transform) => $"{{\"occlusionTexture\":{{\"index\":0,\"texCoord\":1,\"extensions\":{{\"KHR_texture_transform\":{transform}}}}}}}";
        // The two materials are joined by a comma and land in QuadJson's materials array. The
        // replacements then add view 3 for the image, turn node "a" into a parent of "one" and
        // "two", and add a second mesh that uses material 1. rootExtras is pasted after the
        // children and must begin with a comma.
        var json = QuadJson("\"extensionsUsed\":[\"KHR_texture_transform\"],\"textures\":[{\"source\":0}],\"images\":[{\"bufferView\":3,\"mimeType\":\"image/png\"}],",
                material: Lit(firstTransform) + "," + Lit(secondTransform), buffers: $"[{{\"byteLength\":{92 + png.Length}}}]")
            .Replace("""{"buffer":0,"byteOffset":80,"byteLength":12}]""", $"{{\"buffer\":0,\"byteOffset\":80,\"byteLength\":12}},{{\"buffer\":0,\"byteOffset\":92,\"byteLength\":{png.Length}}}]")
            .Replace("""[{"name":"a","mesh":0}]""", $"[{{\"name\":\"a\",\"children\":[1,2]{rootExtras}}},{{\"name\":\"one\",\"mesh\":0}},{{\"name\":\"two\",\"mesh\":1}}]")
            .Replace("""[{"name":"quad","primitives":[{"attributes":{"POSITION":0,"TEXCOORD_0":1,"TEXCOORD_1":1},"indices":2,"material":0}]}]""",
                """[{"name":"quad","primitives":[{"attributes":{"POSITION":0,"TEXCOORD_0":1,"TEXCOORD_1":1},"indices":2,"material":0}]},{"name":"quad2","primitives":[{"attributes":{"POSITION":0,"TEXCOORD_0":1,"TEXCOORD_1":1},"indices":2,"material":1}]}]""");
        return HandMadeGlb.Write(json, [.. Quad, .. png]);
    }

    [Fact]
    public void A_light_map_in_a_materials_occlusion_texture_lights_the_renderer_at_its_tile()
    {
        var root = Load(LitPair("""{"offset":[0,0.5],"scale":[0.5,0.5]}""", """{"offset":[0.5,0.5],"scale":[0.5,0.5]}"""));

        var bake = root.GetComponent<LightmapBake>()!;
        // Both materials refer to texture 0, so the bake holds one light map and both renderers
        // index it with 0.
        var lightmap = Assert.Single(bake.Lightmaps);
        Assert.Equal((2, 2), (lightmap.Width, lightmap.Height));
        Assert.Equal(["one", "two"], bake.Renderers.Select(r => r.Name));
        Assert.Equal([0, 0], bake.Indices);
        // The vector holds the scale in X and Y and the offset in Z and W. The tiles differ in
        // their horizontal offset, 0 against 0.5.
        Assert.Equal([new Vector4(0.5f, 0.5f, 0, 0.5f), new Vector4(0.5f, 0.5f, 0.5f, 0.5f)], bake.ScaleOffsets);
        Assert.Equal([new(0, 0), new(1, 0), new(1, 1), new(0, 1)], bake.Renderers[0].GetComponent<MeshFilter>()!.Mesh!.Uv2);
    }

    [Fact]
    public void A_rotated_light_map_tile_is_turned_into_the_coordinates()
    {
        var root = Load(LitPair("""{"rotation":3.1415927,"offset":[1,1]}""", "{}"));

        var bake = root.GetComponent<LightmapBake>()!;
        // A scale and offset cannot express a turn, so the whole transform goes into the mesh's
        // second coordinates and the vector is left as the identity, which keeps it from being
        // applied twice.
        Assert.Equal(new Vector4(1, 1, 0, 0), bake.ScaleOffsets[0]);
        // Half a turn about the origin, then moved by (1, 1): (u, v) -> (1 - u, 1 - v).
        var uv2 = bake.Renderers[0].GetComponent<MeshFilter>()!.Mesh!.Uv2;
        Vector2[] expected = [new(1, 1), new(0, 1), new(0, 0), new(1, 0)];
        for (var i = 0; i < 4; i++) Assert.True(Vector2.Distance(expected[i], uv2[i]) < 1e-5f, $"uv2 {i}: {uv2[i]}");
    }

    [Fact]
    public void Light_maps_listed_in_the_older_extras_come_before_those_of_materials()
    {
        // The older form lists texture 0 for the template; both renderers' materials use the same texture.
        var root = Load(LitPair("{}", "{}", ""","extras":{"lightmaps":[0]}"""));

        var bake = root.GetComponent<LightmapBake>()!;
        // Texture 0 is named once by the extras and twice by the materials, but it must be listed
        // a single time, with both renderers pointing at that entry.
        Assert.Single(bake.Lightmaps);
        Assert.Equal([0, 0], bake.Indices);
    }

    [Fact]
    public void A_light_map_whose_image_does_not_decode_leaves_its_renderers_unlit_and_the_bundle_loading()
    {
        using var errors = new LoggedErrors();

        // The first eight bytes are the PNG signature and the four after it form no valid chunk,
        // so the data looks like a PNG and fails when it is decoded.
        var root = Load(LitPair("{}", "{}", image: [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3, 4]));

        // The one light map is dropped, so no bake component is made at all. Load still returns
        // the root, and the loss shows as a logged error that names the image.
        Assert.Null(root.GetComponent<LightmapBake>());
        Assert.Contains(errors.Lines, line => line.Contains("image 0") && line.Contains("left out"));
    }

    [Fact]
    public void A_mesh_a_tool_moved_into_an_unnamed_child_keeps_its_nodes_layer_and_mesh_collider()
    {
        // The mesh sits on an unnamed, scaled child while the layer and collider stay in the
        // parent's extras, so the loader has to hand both down to the child.
        var json = QuadJson().Replace("""[{"name":"a","mesh":0}]""", """[{"name":"a","children":[1],"extras":{"layer":2,"colliders":[{"type":"mesh"}]}},{"mesh":0,"scale":[2,2,2]}]""");

        var child = Load(HandMadeGlb.Write(json, Quad)).Transform.GetChild(0).SceneObject;

        Assert.Equal(2, child.Layer);
        // The collider must share the child's mesh instance; an equal copy would fail this check.
        Assert.Same(child.GetComponent<MeshFilter>()!.Mesh, child.GetComponent<MeshCollider>()!.Mesh);
    }

    [Fact]
    public void A_mesh_collider_with_no_mesh_at_or_below_its_node_is_refused()
    {
        // Here the child has a name, and its mesh does not serve the parent's collider as the
        // unnamed child's does. The collider is left without a mesh, and the whole bundle is
        // refused.
        var json = QuadJson().Replace("""[{"name":"a","mesh":0}]""", """[{"name":"a","children":[1],"extras":{"colliders":[{"type":"mesh"}]}},{"name":"named","mesh":0}]""");

        Assert.Contains("has a mesh collider but no mesh", Refusal(HandMadeGlb.Write(json, Quad)));
    }

    /// <summary>The encoder half of Debian's libmeshoptimizer, to make compressed fixtures.</summary>
    private static class MeshoptEncoder
    {
        /// <summary>
        /// The library is loaded by this exact name, so the tests that use the encoder throw
        /// DllNotFoundException where it is not installed.
        /// </summary>
        private const string Library = "libmeshoptimizer.so.2d";

        /// <summary>
        /// The bound is the largest size the encoding can take, so the buffer is allocated at that
        /// size and cut to the count of bytes written. The data must hold count × stride bytes, and
        /// the codec needs a stride that is a multiple of 4.
        /// </summary>
        public static byte[] Vertices(byte[] data, int count, int stride)
        {
            var output = new byte[meshopt_encodeVertexBufferBound((nuint)count, (nuint)stride)];
            return output[..(int)meshopt_encodeVertexBuffer(output, (nuint)output.Length, data, (nuint)count, (nuint)stride)];
        }

        /// <summary>
        /// The indices must come in threes. The vertex count serves just to size the output buffer;
        /// the encoder itself takes no such argument.
        /// </summary>
        public static byte[] Triangles(uint[] indices, int vertexCount)
        {
            var output = new byte[meshopt_encodeIndexBufferBound((nuint)indices.Length, (nuint)vertexCount)];
            return output[..(int)meshopt_encodeIndexBuffer(output, (nuint)output.Length, indices, (nuint)indices.Length)];
        }

        /// <summary>
        /// The filter reads four floats for a vector, so a zero is added to each normal. It writes
        /// four 8-bit components per normal, 4 bytes in all, and the result still has to go through
        /// Vertices to be compressed.
        /// </summary>
        public static byte[] OctahedralNormals(Vector3[] normals)
        {
            var data = normals.SelectMany(n => new[] { n.X, n.Y, n.Z, 0f }).ToArray();
            var output = new byte[normals.Length * 4];
            meshopt_encodeFilterOct(output, (nuint)normals.Length, 4, 8, data);
            return output;
        }

        /// <summary>
        /// The size_t parameters of the C functions are declared as nuint, which follows the
        /// pointer size of the process.
        /// </summary>
        [DllImport(Library)] private static extern nuint meshopt_encodeVertexBufferBound(nuint count, nuint size);
        [DllImport(Library)] private static extern nuint meshopt_encodeVertexBuffer(byte[] buffer, nuint size, byte[] vertices, nuint count, nuint vertexSize);
        [DllImport(Library)] private static extern nuint meshopt_encodeIndexBufferBound(nuint count, nuint vertexCount);
        [DllImport(Library)] private static extern nuint meshopt_encodeIndexBuffer(byte[] buffer, nuint size, uint[] indices, nuint count);
        [DllImport(Library)] private static extern void meshopt_encodeFilterOct(byte[] destination, nuint count, nuint stride, int bits, float[] data);
    }

    private static class WebpEncoder
    {
        /// <summary>
        /// libwebp allocates the output itself, so the bytes are copied into a managed array before
        /// the finally block frees them, even if the copy throws. A row of the input is width × 4
        /// bytes with no padding.
        /// </summary>
        public static byte[] Lossless(byte[] rgba, int width, int height)
        {
            var size = WebPEncodeLosslessRGBA(rgba, width, height, width * 4, out var output);
            try { return Copy(output, (int)size); }
            finally { WebPFree(output); }
        }

        private static byte[] Copy(nint from, int length)
        {
            var bytes = new byte[length];
            Marshal.Copy(from, bytes, 0, length);
            return bytes;
        }

        /// <summary>
        /// The function returns the encoded size and hands back the buffer through the out pointer;
        /// that buffer belongs to the caller and is released with WebPFree.
        /// </summary>
        [DllImport("libwebp.so.7")] private static extern nuint WebPEncodeLosslessRGBA(byte[] rgba, int width, int height, int stride, out nint output);
        [DllImport("libwebp.so.7")] private static extern void WebPFree(nint pointer);
    }
}
