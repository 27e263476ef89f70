/*
 * Exercises the model check at two levels: ModelCheck.Run on GLB bytes in memory, and the "check"
 * command on files written to a temporary folder. The broken inputs all start from the one studio
 * model, which WithFault or an inline edit damages in a single place, so a finding can be traced
 * to that edit. One test keeps the undamaged studio model free of errors, and the fault tests mean
 * something only while it passes. The .gltf tests save the same model as separate parts and expect
 * the same figures, or a refusal when a part lies outside the folder.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Oradel.DevServer.Commands;
using Oradel.DevServer.Models;
using Oradel.DevServer.Models.Check;
using Oradel.DevServer.Tests.Support;

namespace Oradel.DevServer.Tests;

public sealed class ModelCheckTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case gets its own empty
    /// folder and can reuse names such as "export".
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    public static TheoryData<string> DemoModels => ["A-101", "B-204", "C-1201"];

    /// <summary>
    /// An id without its own arm gets the whole building, so a new entry in DemoModels needs an arm
    /// here or it silently tests the building again.
    /// </summary>
    private static byte[] Demo(string id) => id switch
    {
        "A-101" => DemoModelWriter.WriteDemoUnit(id),
        "B-204" => DemoModelWriter.WriteCornerUnit(id),
        _ => DemoModelWriter.WriteBuilding(),
    };

    [Theory]
    [MemberData(nameof(DemoModels))]
    public void The_demo_units_have_no_errors_and_their_rooms_light_maps_and_costs_are_read(string id)
    {
        var report = ModelCheck.Run(Demo(id), walkRequired: true);

        Assert.Empty(report.Errors);
        Assert.True(report.Loaded);
        Assert.NotEmpty(report.Rooms);
        Assert.All(report.Rooms, room => Assert.True(room.FloorArea > 1, $"{room.Path}: {room.FloorArea} m²"));
        Assert.True(report.LitRenderers > 0 && report.LitRenderers <= report.Renderers);
        // This sets a count of meshes against a count of renderers, so it relies on lit renderers
        // not sharing meshes: two lit renderers on one mesh could fail it without any fault in the
        // model.
        Assert.True(report.MeshesWithSecondUv >= report.LitRenderers, $"{report.MeshesWithSecondUv} meshes with a second UV set");
        Assert.NotEmpty(report.Textures);
        Assert.InRange(report.DecodedBytes, 1, ModelCheck.DecodedBudgetBytes);
        Assert.Contains("yz", report.RootNodes);
    }

    [Fact]
    public void The_apartment_names_its_rooms_with_their_standing_points()
    {
        var report = ModelCheck.Run(Demo("A-101"));

        // The order counts as well as the names, because the two sequences are compared element by
        // element.
        Assert.Equal(["chumo/canting", "chumo/woshi", "chumo/ciwo", "chumo/chufang", "chumo/weishengjian"], report.Rooms.Select(r => r.Path));
        Assert.DoesNotContain(report.Warnings, w => w.Text.Contains("topview"));
    }

    private static void WriteFloat(byte[] bin, int at, float value) => BinaryPrimitives.WriteSingleLittleEndian(bin.AsSpan(at), value);

    /// <summary>A fault and the words its error must hold: what is wrong and which part of the model.</summary>
    public static TheoryData<string, string[]> Faults => new()
    {
        { "nan-position", ["accessor", "POSITION of mesh 0 \"studio_walls\" primitive 0", "NaN", "not a finite number"] },
        { "infinite-normal", ["NORMAL of mesh 0 \"studio_walls\"", "Infinity", "not a finite number"] },
        { "index-beyond-vertices", ["indices of mesh 0 \"studio_walls\" primitive 0", "index 9999", "beyond the 24 vertices"] },
        { "external-buffer", ["buffer 0", "missing", "studio.bin"] },
        { "draco", ["requires the extension KHR_draco_mesh_compression", "does not decode"] },
        { "short-view", ["accessor", "POSITION", "needs", "bytes of bufferView"] },
        { "bad-child", ["node 0 \"chumo\"", "child 99"] },
        { "missing-image", ["image 0 \"studio_lightmap\"", "missing", "lightmap.png"] },
    };

    /// <summary>
    /// A name with no case here returns the studio model unchanged, so a row added to Faults
    /// without its case fails for want of an error. Each case edits either the JSON or the binary
    /// chunk, and the offsets into the binary are looked up through the JSON's accessors, not
    /// fixed.
    /// </summary>
    private static byte[] WithFault(string fault) => GlbEdit.Edit(OwnModels.StudioGlb(), (json, bin) =>
    {
        switch (fault)
        {
            // A position is three 4-byte floats, so an offset of 4 puts the NaN in the Y of the
            // first vertex and leaves its X intact.
            case "nan-position": WriteFloat(bin, GlbEdit.DataOffset(json, GlbEdit.Attribute(json, "POSITION")) + 4, float.NaN); break;
            case "infinite-normal": WriteFloat(bin, GlbEdit.DataOffset(json, GlbEdit.Attribute(json, "NORMAL")), float.PositiveInfinity); break;
            // Replaces the first index. The mesh has 24 vertices, so the highest valid index is
            // 23.
            case "index-beyond-vertices": BinaryPrimitives.WriteUInt32LittleEndian(bin.AsSpan(GlbEdit.DataOffset(json, GlbEdit.Indices(json))), 9999); break;
            case "external-buffer": json["buffers"]![0]!["uri"] = "studio.bin"; break;
            case "draco": json["extensionsUsed"] = new JsonArray("KHR_draco_mesh_compression"); json["extensionsRequired"] = new JsonArray("KHR_draco_mesh_compression"); break;
            // Only the declared count grows, not the data: 5000 positions of 12 bytes need 60,000
            // bytes, where the 24 real ones take 288.
            case "short-view": json["accessors"]![GlbEdit.Attribute(json, "POSITION")]!["count"] = 5000; break;
            case "bad-child": json["nodes"]![0]!["children"]!.AsArray().Add(99); break;
            case "missing-image":
                var image = json["images"]![0]!.AsObject();
                // A glTF image has either a bufferView or a uri, not both, so the view has to go
                // for the missing file to be the only fault.
                image.Remove("bufferView");
                image["uri"] = "lightmap.png";
                break;
        }
    });

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_an_error_naming_what_is_wrong_and_where(string fault, string[] words)
    {
        var report = ModelCheck.Run(WithFault(fault));

        // Exactly one error must hold all the words, in any order. Errors that do not hold them
        // all are not counted, so a fault may cause further ones.
        var error = Assert.Single(report.Errors, e => words.All(word => e.Text.Contains(word, StringComparison.Ordinal)));
        Assert.False(report.Loaded, $"{fault} was loaded anyway: {error}");
    }

    [Fact]
    public void The_clean_model_the_faults_are_made_from_has_no_errors()
    {
        var report = ModelCheck.Run(OwnModels.StudioGlb());

        Assert.Empty(report.Errors);
        Assert.Equal(1, report.LitRenderers);
        Assert.Equal(["chumo/canting"], report.Rooms.Select(r => r.Path));
        Assert.Equal(OwnModels.Width * OwnModels.Depth, report.Rooms[0].FloorArea, 3);
        // Twelve triangles on 24 vertices fit six four-cornered faces of two triangles each.
        Assert.Equal(12, report.Triangles);
    }

    [Theory]
    [InlineData(false, FindingLevel.Warning)]
    [InlineData(true, FindingLevel.Error)]
    public void What_the_walk_through_needs_is_required_only_of_a_walkable_unit(bool walkRequired, FindingLevel level)
    {
        // The room's box collider gone: no rooms to stand in.
        var glb = GlbEdit.Edit(OwnModels.StudioGlb(), (json, _) => json["nodes"]!.AsArray().Single(n => (string?)n!["name"] == "canting")!.AsObject().Remove("extras"));

        var report = ModelCheck.Run(glb, walkRequired);

        // The flag changes the level of this finding, not its text, so one search serves both
        // rows.
        var finding = Assert.Single(report.Findings, f => f.Text.StartsWith("no rooms", StringComparison.Ordinal));
        Assert.Equal(level, finding.Level);
        // The missing collider itself is a warning under both settings; only its consequence,
        // having no rooms, is raised to an error.
        Assert.Contains(report.Warnings, w => w.Text.Contains("room \"chumo/canting\" has no box collider"));
    }

    [Fact]
    public void A_model_without_light_maps_is_warned_about_and_loads()
    {
        var report = ModelCheck.Run(OwnModels.StudioGlb(lit: false));

        Assert.Empty(report.Errors);
        Assert.Contains(report.Warnings, w => w.Text.StartsWith("no baked light maps", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("clean", 0)]
    [InlineData("nan-position", 1)]
    public void The_check_command_prints_the_report_and_exits_1_on_errors(string fault, int exitCode)
    {
        var path = folder.Combine("model.glb");
        File.WriteAllBytes(path, fault == "clean" ? OwnModels.StudioGlb() : WithFault(fault));
        var (output, error) = (new StringWriter(), new StringWriter());

        var code = ContentCommands.Run(["check", path], output, error);

        Assert.Equal(exitCode, code);
        var lines = output.ToString().Split('\n');
        Assert.StartsWith("check: " + path, lines[0]);
        // The equality works both ways: the error line must be there when the exit code is 1 and
        // absent when it is 0.
        Assert.Equal(exitCode == 1, lines.Any(l => l.StartsWith("error: accessor", StringComparison.Ordinal)));
        // The exit code stands in for the error count here, which works because the faulty row has
        // exactly one error. A row with two errors would still exit with 1 and break this line.
        Assert.Contains(lines, l => l.StartsWith($"result: {exitCode} error(s)", StringComparison.Ordinal));
        if (exitCode == 0) Assert.Contains(lines, l => l.StartsWith("rooms: 1, 30.0 m² of floor", StringComparison.Ordinal));
        Assert.Equal("", error.ToString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_gltf_with_its_parts_beside_it_or_inside_it_checks_as_its_glb(bool embedded)
    {
        var gltf = OwnModels.SaveAsGltf(OwnModels.StudioGlb(), folder.Combine("export"), "studio");
        // Shows that the export really is split into three files, so the case that is not embedded
        // has to read the buffer and the image from beside the .gltf.
        Assert.Equal(["studio.bin", "studio.gltf", "studio_lightmap.png"], Directory.GetFiles(folder.Combine("export")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        if (embedded) OwnModels.EmbedParts(gltf);
        var (output, error) = (new StringWriter(), new StringWriter());

        // The folder is passed, not the .gltf, so the command also has to find the model inside
        // it.
        var code = ContentCommands.Run(["check", folder.Combine("export")], output, error);

        Assert.Equal(0, code);
        Assert.Contains("meshes: 1 (1 with a second UV set)", output.ToString());
        Assert.Contains("renderers: 1 (1 with a light map)", output.ToString());
        Assert.Contains("triangles: 12,", output.ToString());
    }

    /// <summary>
    /// Covers a climb out of the folder, an absolute path, and a climb hidden behind a subfolder:
    /// from export, "sub/../../outside.bin" resolves to the same place as "../outside.bin".
    /// </summary>
    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("/etc/passwd")]
    [InlineData("sub/../../outside.bin")]
    public void A_gltf_part_outside_its_folder_is_not_read(string uri)
    {
        var gltf = OwnModels.SaveAsGltf(OwnModels.StudioGlb(), folder.Combine("export"), "studio");
        // Puts a usable copy of the buffer where the relative paths lead, so the refusal is owed
        // to the location and not to a missing file.
        File.Copy(Path.Combine(folder.Combine("export"), "studio.bin"), folder.Combine("outside.bin"));
        var json = JsonNode.Parse(File.ReadAllText(gltf))!;
        json["buffers"]![0]!["uri"] = uri;
        File.WriteAllText(gltf, json.ToJsonString());

        var (code, output, _) = Cli.Run("check", gltf);

        Assert.Equal(1, code);
        Assert.Contains($"buffer 0 names \"{uri}\", which is not a file beside the .gltf", output);
    }
}
