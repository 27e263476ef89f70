/*
 * Small GLB files are put together from JSON and raw bytes, loaded through AssetBundle and checked
 * for the values read or the reason for refusal. Most cases pass accessor and view fragments to
 * OneMesh, which wraps them into a file with one node "a", and MeshOf loads that node's mesh.
 * Expected values are in the engine's axes: x is negated, and the last two corners of each
 * triangle change places to keep its front face. Faults show in two ways: LoadOrRefuse throws a
 * GlbRefusal, while LoadFromMemory returns null and logs the reason.
 */
using System.Numerics;

namespace Oradel.Engine.Tests.Assets;

/// <summary>Paths of the GLB reader that the dev back end's writer never takes.</summary>
[Collection("Engine statics")]
public sealed class GlbReaderEdgeTests
{
    /// <summary>
    /// GLB data is little-endian; BitConverter writes the machine's own order, which agrees on
    /// little-endian machines.
    /// </summary>
    private static byte[] Floats(params float[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    private static Mesh MeshOf(byte[] glb) => AssetBundle.LoadFromMemory(glb)!.LoadAsset("a")!.GetComponent<MeshFilter>()!.Mesh!;

    /// <summary>
    /// The views and accessors are the inner text of JSON arrays, several of them parted by commas.
    /// The length is declared as the buffer's size, so it has to agree with the bytes the caller
    /// passes beside this JSON.
    /// </summary>
    private static string OneMesh(string primitive, string views, string accessors, int length) => $$"""
        {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a","mesh":0}],
         "meshes":[{"primitives":[{{primitive}}]}],
         "buffers":[{"byteLength":{{length}}}], "bufferViews":[{{views}}], "accessors":[{{accessors}}]}
        """;

    [Fact]
    public void Interleaved_attributes_are_read_through_the_views_stride()
    {
        // Per vertex: position (12 bytes) then first texture coordinates (8 bytes).
        var bin = Floats(1, 2, 3, 0.25f, 0.5f, 4, 5, 6, 0.75f, 1, 7, 8, 9, 0, 0.125f);
        // Both accessors share one view with a stride of 20. The last texture coordinate starts at
        // 12 + 2 × 20 = 52 and ends at 60, exactly the view's end.
        var glb = HandMadeGlb.Write(OneMesh(
            """{"attributes":{"POSITION":0,"TEXCOORD_0":1}}""",
            """{"buffer":0,"byteLength":60,"byteStride":20}""",
            """{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"},{"bufferView":0,"byteOffset":12,"componentType":5126,"count":3,"type":"VEC2"}""",
            60), bin);

        var mesh = MeshOf(glb);

        Assert.Equal([new(-1, 2, 3), new(-4, 5, 6), new(-7, 8, 9)], mesh.Vertices);
        Assert.Equal([new(0.25f, 0.5f), new(0.75f, 1), new(0, 0.125f)], mesh.Uv);
    }

    [Fact]
    public void Packed_floats_at_an_unaligned_offset_and_normalised_bytes_are_read_as_values()
    {
        // Three leading bytes put the floats at offset 3, which is no multiple of four. Their 36
        // bytes end at 39, where six normalised bytes begin, and one filler byte brings the total
        // to 46.
        byte[] bin = [0, 0, 0, .. Floats(1, 2, 3, 4, 5, 6, 7, 8, 9), 255, 0, 51, 255, 0, 102, 0];
        var glb = HandMadeGlb.Write(OneMesh(
            """{"attributes":{"POSITION":0,"TEXCOORD_0":1}}""",
            """{"buffer":0,"byteLength":46}""",
            """{"bufferView":0,"byteOffset":3,"componentType":5126,"count":3,"type":"VEC3"},{"bufferView":0,"byteOffset":39,"componentType":5121,"normalized":true,"count":3,"type":"VEC2"}""",
            46), bin);

        var mesh = MeshOf(glb);

        Assert.Equal([new(-1, 2, 3), new(-4, 5, 6), new(-7, 8, 9)], mesh.Vertices);
        // A normalised byte is divided by 255: 51 gives 0.2 and 102 gives 0.4.
        Assert.Equal([new(1, 0), new(0.2f, 1), new(0, 0.4f)], mesh.Uv);
    }

    [Theory]
    [InlineData(5121, 1)]
    [InlineData(5123, 2)]
    [InlineData(5125, 4)]
    public void Indices_of_each_unsigned_width_give_the_same_turned_over_triangles(int componentType, int size)
    {
        var indices = new byte[6 * size];
        // Writes 0, 1, 2, 2, 1, 0 by setting the lowest byte of each little-endian index; the
        // higher bytes stay zero in the wider types.
        for (var i = 0; i < 6; i++) indices[i * size] = (byte)(i < 3 ? i : 5 - i);
        var glb = HandMadeGlb.Write(OneMesh(
            """{"attributes":{"POSITION":0},"indices":1}""",
            $$"""{"buffer":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":{{indices.Length}}}""",
            $$"""{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"},{"bufferView":1,"componentType":{{componentType}},"count":6,"type":"SCALAR"}""",
            36 + indices.Length), [.. new byte[36], .. indices]);

        // The last two corners of each triangle are exchanged: 0, 1, 2 becomes 0, 2, 1 and 2, 1, 0
        // becomes 2, 0, 1.
        Assert.Equal([0, 2, 1, 2, 0, 1], MeshOf(glb).Triangles);
    }

    /// <summary>Three vertices and a triangle list of these 32-bit indices, written in the accessor's width.</summary>
    private static byte[] IndexedTriangles(int componentType, int size, params uint[] indices)
    {
        // Keeps the low bytes of each index, so 65535 in two bytes is FF FF. A value too large for
        // the width would lose its high bytes.
        var bytes = indices.SelectMany(i => BitConverter.GetBytes(i)[..size]).ToArray();
        return HandMadeGlb.Write(OneMesh(
            """{"attributes":{"POSITION":0},"indices":1}""",
            $$"""{"buffer":0,"byteLength":36},{"buffer":0,"byteOffset":36,"byteLength":{{bytes.Length}}}""",
            $$"""{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"},{"bufferView":1,"componentType":{{componentType}},"count":{{indices.Length}},"type":"SCALAR"}""",
            36 + bytes.Length), [.. new byte[36], .. bytes]);
    }

    /// <summary>
    /// With three vertices, 3 is the first index out of range. The others are the largest of each
    /// width, and 0x80000000, which would turn negative if read as a signed number and so slip past
    /// a check against the upper bound alone.
    /// </summary>
    [Theory]
    [InlineData(5121, 1, 3u)]
    [InlineData(5121, 1, 255u)]
    [InlineData(5123, 2, 3u)]
    [InlineData(5123, 2, 65535u)]
    [InlineData(5125, 4, 3u)]
    [InlineData(5125, 4, 0x80000000u)]
    [InlineData(5125, 4, uint.MaxValue)]
    public void An_index_beyond_the_vertices_in_any_width_refuses_the_bundle(int componentType, int size, uint beyond)
    {
        // The first triangle is valid and the bad index sits in the middle of the second, so
        // checking just the start of the list would not find it.
        var refusal = Assert.Throws<GlbRefusal>(() => AssetBundle.LoadOrRefuse(IndexedTriangles(componentType, size, 0, 1, 2, 2, beyond, 1)));

        Assert.Equal("an index is beyond the 3 vertices", refusal.Message);
    }

    [Theory]
    [InlineData(5121, 1)]
    [InlineData(5123, 2)]
    [InlineData(5125, 4)]
    public void Indices_after_the_last_whole_triangle_are_not_read(int componentType, int size)
    {
        // Five indices hold one whole triangle. The leftover 7 and 9 lie beyond the three
        // vertices, yet do not refuse the file, because they are not read.
        var mesh = MeshOf(IndexedTriangles(componentType, size, 0, 1, 2, 7, 9));

        Assert.Equal([0, 2, 1], mesh.Triangles);
    }

    /// <summary>
    /// Mode 5 is a strip and 6 a fan. Four vertices as a strip give 0, 1, 2 and 2, 1, 3, the second
    /// turned to keep its facing; as a fan they give 0, 1, 2 and 0, 2, 3. Exchanging the last two
    /// corners of each then yields the expected lists.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0, 2, 1, 2, 3, 1 })]
    [InlineData(6, new[] { 0, 2, 1, 0, 3, 2 })]
    public void Strips_and_fans_become_triangle_lists_that_keep_their_front_faces(int mode, int[] expected)
    {
        var glb = HandMadeGlb.Write(OneMesh(
            $$"""{"attributes":{"POSITION":0},"mode":{{mode}}}""",
            """{"buffer":0,"byteLength":48}""",
            """{"bufferView":0,"componentType":5126,"count":4,"type":"VEC3"}""",
            48), new byte[48]);

        Assert.Equal(expected, MeshOf(glb).Triangles.ToArray());
    }

    [Fact]
    public void A_node_matrix_gives_the_mirrored_translation_rotation_and_scale()
    {
        // Column-major: scale 2, a quarter turn about +y, then a move to (1, 2, 3).
        var glb = HandMadeGlb.Write("""
            {"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],
             "nodes":[{"name":"a","matrix":[0,0,-2,0, 0,2,0,0, 2,0,0,0, 1,2,3,1]}]}
            """);

        var a = AssetBundle.LoadFromMemory(glb)!.LoadAsset("a")!.Transform;

        Assert.Equal(new Vector3(-1, 2, 3), a.LocalPosition);
        // The scale is the length of a matrix column: (0, 0, -2) has length 2.
        Assert.Equal(2, a.LocalScale.X, 4);
        // The quarter turn of 90 degrees becomes 270 when x is mirrored.
        Assert.Equal(270, a.LocalEulerAngles.Y, 2);
    }

    [Fact]
    public void A_file_without_a_BIN_chunk_loads_when_nothing_needs_one()
    {
        var glb = HandMadeGlb.Write("""{"asset":{"version":"2.0"},"scene":0,"scenes":[{"nodes":[0]}],"nodes":[{"name":"a"}]}""");

        Assert.Equal(["a"], AssetBundle.LoadFromMemory(glb)!.GetAllAssetNames());
    }

    [Fact]
    public void A_buffer_given_as_a_base64_data_URI_is_read_like_the_BIN_chunk()
    {
        var uri = "data:application/octet-stream;base64," + Convert.ToBase64String(Floats(1, 2, 3, 4, 5, 6, 7, 8, 9));
        // OneMesh has no place for a URI, so it is put into the finished JSON. The replaced text
        // must match OneMesh's output exactly, or nothing changes. No binary data is passed, so
        // the positions can come from the URI alone.
        var glb = HandMadeGlb.Write(OneMesh(
            """{"attributes":{"POSITION":0}}""", """{"buffer":0,"byteLength":36}""",
            """{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"}""", 36).Replace("\"buffers\":[{\"byteLength\":36}]", $"\"buffers\":[{{\"byteLength\":36,\"uri\":\"{uri}\"}}]"));

        Assert.Equal([new(-1, 2, 3), new(-4, 5, 6), new(-7, 8, 9)], MeshOf(glb).Vertices);
    }

    /// <summary>
    /// Each row holds a label, the file and a piece of the expected message. The numbers just miss:
    /// a view at 12 of 36 bytes ends at 48 in a buffer of 36, and with a stride of 16 the third
    /// position starts at 32 and ends at 44 in a view of 40. The version 1 file keeps the first
    /// four bytes of a good one, replaces the next four, the little-endian version, and keeps the
    /// rest.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "a buffer in a BIN chunk the file lacks", HandMadeGlb.Write(OneMesh(
            """{"attributes":{"POSITION":0}}""", """{"buffer":0,"byteLength":36}""",
            """{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"}""", 36)), "BIN chunk" },
        { "a buffer view past the end of its buffer", HandMadeGlb.Write(OneMesh(
            """{"attributes":{"POSITION":0}}""", """{"buffer":0,"byteOffset":12,"byteLength":36}""",
            """{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"}""", 36), new byte[36]), "runs past its buffer" },
        { "strided attribute whose last value runs past its view", HandMadeGlb.Write(OneMesh(
            """{"attributes":{"POSITION":0}}""", """{"buffer":0,"byteLength":40,"byteStride":16}""",
            """{"bufferView":0,"componentType":5126,"count":3,"type":"VEC3"}""", 40), new byte[40]), "runs past its buffer view" },
        { "positions given as two numbers", HandMadeGlb.Write(OneMesh(
            """{"attributes":{"POSITION":0}}""", """{"buffer":0,"byteLength":24}""",
            """{"bufferView":0,"componentType":5126,"count":3,"type":"VEC2"}""", 24), new byte[24]), "not 3" },
        { "a buffer that lives in an outside file", HandMadeGlb.Write("""
            {"asset":{"version":"2.0"},"buffers":[{"byteLength":4,"uri":"/etc/passwd"}]}
            """), "outside file" },
        { "a GLB of version 1", [.. HandMadeGlb.Write("{}")[..4], 1, 0, 0, 0, .. HandMadeGlb.Write("{}")[8..]], "version 1" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Malformed_containers_and_accessors_are_refused_saying_why(string what, byte[] glb, string reason)
    {
        // Has to exist before the load, so that it catches the lines logged during it.
        using var errors = new LoggedErrors();

        Assert.Null(AssetBundle.LoadFromMemory(glb));
        Assert.Contains(errors.Lines, line => line.StartsWith("AssetBundle: not a loadable GLB") && line.Contains(reason));
        // The label tells the cases apart in the test results; the discard counts as a use of the
        // parameter.
        _ = what;
    }
}
