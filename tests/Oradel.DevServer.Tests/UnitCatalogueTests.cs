/*
 * Exercises adding, listing and removing units from end to end. A command run in process changes
 * the catalogue and the files of a data folder, and a dev back end started on the same folder is
 * asked over HTTP what it serves. The two meet in that folder, so a test may run its command
 * before the start or while the back end is up. Answers are read from the unit list, the model
 * info and the file host, or straight from the catalogue's rows. xUnit builds a new instance for
 * every test, so no test sees another's units.
 */
using System.Globalization;
using System.Net;
using System.Numerics;
using System.Text.Json.Nodes;
using Oradel.DevServer.Catalogue;
using Oradel.DevServer.Models;
using Oradel.DevServer.Models.Check;
using Oradel.DevServer.Tests.Support;
using Oradel.DevServer.Units;

namespace Oradel.DevServer.Tests;

public sealed class UnitCatalogueTests : IDisposable
{
    private readonly TempFolder root = new();
    private readonly HttpClient http = new();

    public void Dispose()
    {
        http.Dispose();
        root.Dispose();
    }

    /// <summary>
    /// No helper creates this folder, which lets a test tell from its absence that a refused
    /// command wrote nothing.
    /// </summary>
    private string Data => root.Combine("data");

    /// <summary>
    /// Writes to one fixed path, so a second call in the same test overwrites the first model.
    /// </summary>
    private string StudioFile(bool lit = true)
    {
        var path = root.Combine("studio.glb");
        File.WriteAllBytes(path, OwnModels.StudioGlb(lit));
        return path;
    }

    /// <summary>
    /// The id is escaped because it goes into a query string; the other parameters are fixed
    /// filler.
    /// </summary>
    private static string InfoPath(string id) =>
        "/app-service/floorPlanModel/getModel3D?agentId=a&brokeId=b&token=t&source=s&platform=android&floorPlanId=" + Uri.EscapeDataString(id);

    /// <summary>
    /// A unit that is gone still has a "datas" here, an object without members, so tests check for
    /// emptiness and not for null.
    /// </summary>
    private async Task<JsonNode> InfoAsync(DevBackEnd backEnd, string id) =>
        JsonNode.Parse(await http.GetStringAsync(backEnd.ApiHost + InfoPath(id)))!["datas"]!;

    private async Task<JsonArray> CardsAsync(DevBackEnd backEnd) =>
        JsonNode.Parse(await http.GetStringAsync(backEnd.ApiHost + "/units"))!["units"]!.AsArray();

    /// <summary>
    /// The pattern takes exactly three parts: "1,2.5,-9" becomes (1, 2.5, -9), while "1,2" throws a
    /// FormatException. Parsing is invariant because the comma separates the numbers and must not
    /// be read as a decimal sign.
    /// </summary>
    private static Vector3 Vector(string text) =>
        text.Split(',').Select(p => float.Parse(p, CultureInfo.InvariantCulture)).ToArray() is [var x, var y, var z] ? new(x, y, z) : throw new FormatException(text);

    [Fact]
    public async Task An_added_unit_is_a_card_whose_model_info_serves_its_glb_and_frames_the_whole_model()
    {
        var glb = StudioFile();
        // The unit is added before the back end first starts on this folder, so the start has to
        // keep a catalogue that is already there.
        var (code, output, _) = Cli.Run("unit", "add", "G-7", "--model", glb, "--name", "Studio G-7", "--tour", "https://tours.example/g7", "--support-walk", "--data", Data);
        await using var backEnd = await DevBackEnd.StartAsync(new() { DataFolder = Data });

        Assert.Equal(0, code);
        Assert.Contains("added unit G-7 \"Studio G-7\" version 1", output);
        var card = (await CardsAsync(backEnd)).Single(u => (string)u!["id"]! == "G-7")!;
        // The studio is one room of 6 by 5, hence 30 m².
        Assert.Equal(("Studio G-7", "https://tours.example/g7", true, "1 room, 30 m²"), ((string)card["name"]!, (string)card["tour"]!, (bool)card["model"]!, (string)card["facts"]!));
        var datas = await InfoAsync(backEnd, "G-7");
        Assert.Equal("1", (string)datas["version"]!);
        var url = (string)datas["platform"]!["scenes"]![0]!["frontLists"]![0]!["url"]!;
        // A model that comes as a GLB is served byte for byte, not written anew.
        Assert.Equal(await File.ReadAllBytesAsync(glb), await http.GetByteArrayAsync(backEnd.FileHost + url));

        // Every corner of the studio lies inside the first view (a phone held upright).
        var camera = datas["camera"]!;
        var fov = float.Parse((string)camera["m3d_field"]!, CultureInfo.InvariantCulture);
        var eye = Vector((string)camera["m3d_position"]!);
        var angles = Vector((string)camera["m3d_rotation"]!);
        var forward = CameraFraming.Forward(new Vector2(angles.X, angles.Y));
        // Builds the camera's own axes from its direction. This works as long as the camera does
        // not look straight up or down, where the cross product would be zero.
        var right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, forward));
        var up = Vector3.Cross(forward, right);
        // Half the vertical field of view as a tangent: degrees times π/360 is half the angle in
        // radians, so 60 degrees gives tan 30° = 0.577.
        var tanV = MathF.Tan(fov * MathF.PI / 360);
        // The eight corners lie evenly about the origin in x and z, so a reader that mirrors an
        // axis does not change the set.
        foreach (var x in new[] { -OwnModels.Width / 2, OwnModels.Width / 2 })
            foreach (var y in new[] { 0, OwnModels.Height })
                foreach (var z in new[] { -OwnModels.Depth / 2, OwnModels.Depth / 2 })
                {
                    var d = new Vector3(x, y, z) - eye;
                    var depth = Vector3.Dot(d, forward);
                    // Checked before the divisions: for a corner behind the camera the negative
                    // depth would flip the signs, and the ranges below could still hold.
                    Assert.True(depth > 0, "in front of the camera");
                    Assert.InRange(Vector3.Dot(d, up) / depth, -tanV, tanV);
                    // Upright at 9:16, the half width is 9/16 of the half height. At a depth of 10
                    // and a field of 60 degrees a corner may lie 5.77 above or below the axis, but
                    // only 3.25 to either side.
                    Assert.InRange(Vector3.Dot(d, right) / depth, -tanV * 9 / 16, tanV * 9 / 16);
                }
    }

    [Fact]
    public async Task The_options_camera_is_the_model_infos_and_each_change_bumps_the_version_and_the_bundle_path()
    {
        var glb = StudioFile();
        Cli.Run("unit", "add", "G-8", "--model", glb, "--data", Data);
        // Read now, because the second add replaces the row and with it the old bundle path.
        var first = UnitRows.Find(CatalogueDb.Open(Data), "G-8")!;
        // The same id and the same model file again: the camera options alone are enough to make
        // this a new version.
        var (code, _, _) = Cli.Run("unit", "add", "G-8", "--model", glb, "--camera", "1,2.5,-9", "--look", "20,15", "--fov", "50", "--data", Data);
        await using var backEnd = await DevBackEnd.StartAsync(new() { DataFolder = Data });

        Assert.Equal(0, code);
        var datas = await InfoAsync(backEnd, "G-8");
        Assert.Equal("2", (string)datas["version"]!);
        // "--look" gives two angles, and the third, the roll, is filled in as 0.
        Assert.Equal(("50", "1,2.5,-9", "20,15,0"), ((string)datas["camera"]!["m3d_field"]!, (string)datas["camera"]!["m3d_position"]!, (string)datas["camera"]!["m3d_rotation"]!));
        var url = (string)datas["platform"]!["scenes"]![0]!["frontLists"]![0]!["url"]!;
        Assert.NotEqual(first.BundlePath, url);
        // The old version's file is gone as well; a model info fetched before the change therefore
        // points at nothing afterwards.
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(backEnd.FileHost + first.BundlePath)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(backEnd.FileHost + url)).StatusCode);
        Assert.DoesNotContain("-101", await http.GetStringAsync(backEnd.ApiHost + InfoPath("G-8")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_gltf_folder_becomes_one_glb_that_the_viewers_reader_takes_with_its_light_map(bool embedded)
    {
        // False leaves the buffer and picture as files beside the .gltf, true moves them into it
        // as data URIs; both forms must end in the same single GLB.
        var gltf = OwnModels.SaveAsGltf(OwnModels.StudioGlb(), root.Combine("export"), "studio");
        if (embedded) OwnModels.EmbedParts(gltf);

        // The option names the folder here, not the .gltf inside it.
        var (code, _, error) = Cli.Run("unit", "add", "G-9", "--model", root.Combine("export"), "--data", Data);
        await using var backEnd = await DevBackEnd.StartAsync(new() { DataFolder = Data });

        // Passes the command's error text along, so a failure says why the add was refused.
        Assert.True(code == 0, error);
        var url = (string)(await InfoAsync(backEnd, "G-9"))["platform"]!["scenes"]![0]!["frontLists"]![0]!["url"]!;
        var served = await http.GetByteArrayAsync(backEnd.FileHost + url);
        Assert.Equal("glTF"u8.ToArray(), served[..4]);
        var report = ModelCheck.Run(served);
        Assert.Empty(report.Errors);
        // A box has six faces of two triangles each, so 12. The one lit renderer is the walls, and
        // the one texture is their light map, which shows that the picture survived the packing.
        Assert.Equal((12L, 1, 1), (report.Triangles, report.LitRenderers, report.Textures.Count));
    }

    [Fact]
    public void A_model_with_errors_is_refused_with_its_report_and_the_catalogue_stays_as_it_was()
    {
        // Runs a harmless command first, so whatever a first use of the data folder sets up is
        // already in the snapshot.
        Cli.Run("unit", "list", "--data", Data);
        var before = UnitRows.List(CatalogueDb.Open(Data));
        var bad = root.Combine("bad.glb");
        // In a GLB, buffer 0 without a uri means the BIN chunk. With a uri it points to a file
        // outside, which this lone GLB does not have.
        File.WriteAllBytes(bad, GlbEdit.Edit(OwnModels.StudioGlb(), (json, _) => json["buffers"]![0]!["uri"] = "elsewhere.bin"));

        var (code, output, error) = Cli.Run("unit", "add", "G-10", "--model", bad, "--data", Data);

        Assert.Equal(1, code);
        // The check's report goes to the normal output and the refusal to the error output, so
        // both are looked at.
        Assert.Contains("error: buffer 0 is missing", output);
        Assert.Contains("unit G-10 not added: the model has errors", error);
        Assert.Equal(before, UnitRows.List(CatalogueDb.Open(Data)));
        // The id's upload folder must not be left behind either, not even empty.
        Assert.False(Directory.Exists(Path.Combine(Data, "upload", "units", AddedUnits.FolderOf("G-10"))));
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("a/b")]
    [InlineData("x'; DROP TABLE units; --")]
    [InlineData("")]
    public void An_id_that_is_no_plain_name_is_refused_before_anything_is_written(string id)
    {
        // The model itself is good, so the id is the only ground for refusal. Exit code 2 marks a
        // bad argument, where a model with errors gives 1.
        var (code, _, error) = Cli.Run("unit", "add", id, "--model", StudioFile(), "--data", Data);

        Assert.Equal(2, code);
        Assert.Contains("must be 1 to 64 letters, digits", error);
        Assert.False(Directory.Exists(Data));
    }

    [Fact]
    public async Task Texts_from_outside_are_stored_as_they_are_and_the_tables_stay()
    {
        // Pasted into SQL text this name would end the string and drop the table; handed over as a
        // value it is only a name.
        const string name = "Robert'); DROP TABLE units; --";
        Assert.Equal(0, Cli.Run("unit", "add", "G-11", "--model", StudioFile(), "--name", name, "--data", Data).Code);
        await using var backEnd = await DevBackEnd.StartAsync(new() { DataFolder = Data });

        var cards = await CardsAsync(backEnd);

        Assert.Equal(name, (string)cards.Single(u => (string)u!["id"]! == "G-11")!["name"]!);
        // A demo unit still being listed shows that the table and its rows are there.
        Assert.Contains(cards, u => (string)u!["id"]! == "A-101");
    }

    [Fact]
    public async Task A_unit_added_or_removed_while_the_back_end_runs_shows_in_the_next_list()
    {
        // Started first and kept running, so the changes below reach it only through the shared
        // data folder.
        await using var backEnd = await DevBackEnd.StartAsync(new() { DataFolder = Data });
        var demo = (await CardsAsync(backEnd)).Select(u => (string)u!["id"]!).ToList();

        Assert.Equal(0, Cli.Run("unit", "add", "G-12", "--model", StudioFile(), "--data", Data).Code);
        var added = (await CardsAsync(backEnd)).Select(u => (string)u!["id"]!).ToList();
        // Looked up while the row still exists; the check after the removal needs the path.
        var bundle = UnitRows.Find(backEnd.Catalogue, "G-12")!.BundlePath;
        var removal = Cli.Run("unit", "remove", "G-12", "--data", Data);
        // Removing a unit that is no longer there is an error, with exit code 1, and not a silent
        // success.
        var again = Cli.Run("unit", "remove", "G-12", "--data", Data);

        Assert.Equal(["A-101", "B-204", "C-1201", "E-000", "F-404", DemoUnits.TestLoaderId], demo);
        // The order counts too: the new unit comes after the demo units.
        Assert.Equal([.. demo, "G-12"], added);
        Assert.Equal(0, removal.Code);
        Assert.Equal(1, again.Code);
        Assert.Equal(demo, (await CardsAsync(backEnd)).Select(u => (string)u!["id"]!));
        Assert.Empty((await InfoAsync(backEnd, "G-12")).AsObject());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(backEnd.FileHost + bundle)).StatusCode);
    }

    [Fact]
    public async Task A_removed_demo_unit_is_gone_from_the_list_the_model_info_and_the_file_host_and_stays_gone()
    {
        // The removal comes before any start on this folder, and the start that follows must not
        // bring the demo unit back.
        Assert.Equal(0, Cli.Run("unit", "remove", "B-204", "--data", Data).Code);
        await using var backEnd = await DevBackEnd.StartAsync(new() { DataFolder = Data });

        Assert.DoesNotContain(await CardsAsync(backEnd), u => (string)u!["id"]! == "B-204");
        Assert.Empty((await InfoAsync(backEnd, "B-204")).AsObject());
        Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(backEnd.FileHost + "/upload/units/corner-flat/corner-flat.glb")).StatusCode);
        // The control for the line above: another demo model is still served from the same kind of
        // path, so the 404 comes from the removal.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(backEnd.FileHost + "/upload/units/garden-flat/garden-flat.glb")).StatusCode);
    }

    [Theory]
    [InlineData("--tour", "javascript:alert(1)", "--tour must be an http or https address")]
    [InlineData("--plan", "/no/such/plan.png", "no such file")]
    [InlineData("--camera", "1,2", "--camera must be three numbers")]
    [InlineData("--fov", "200", "--fov must be a number of degrees between 1 and 179")]
    public void A_bad_option_refuses_the_unit(string option, string value, string reason)
    {
        // Everything but the one option is valid. The exit code need only be non-zero; the reason
        // text tells the cases apart.
        var (code, _, error) = Cli.Run("unit", "add", "G-13", "--model", StudioFile(), option, value, "--data", Data);

        Assert.NotEqual(0, code);
        Assert.Contains(reason, error);
        Assert.Null(UnitRows.Find(CatalogueDb.Open(Data), "G-13"));
    }

    [Fact]
    public async Task A_plan_picture_is_the_cards_picture_and_the_top_view_of_a_model_without_one()
    {
        var plan = root.Combine("plan.png");
        // Width and height differ, so a swap of the two would show in the texture check below.
        File.WriteAllBytes(plan, Models.Png.Paint(40, 30, (x, y) => (200, 180, 150)));

        Assert.Equal(0, Cli.Run("unit", "add", "G-14", "--model", StudioFile(), "--plan", plan, "--data", Data).Code);
        await using var backEnd = await DevBackEnd.StartAsync(new() { DataFolder = Data });

        var picture = (string)(await CardsAsync(backEnd)).Single(u => (string)u!["id"]! == "G-14")!["picture"]!;
        Assert.EndsWith(".png", picture);
        Assert.Equal(await File.ReadAllBytesAsync(plan), await http.GetByteArrayAsync(backEnd.FileHost + picture));

        // The studio has no top view: the plan is one now, above the walls, as wide and deep as the studio.
        var served = await http.GetByteArrayAsync(backEnd.FileHost + UnitRows.Find(backEnd.Catalogue, "G-14")!.BundlePath);
        var report = ModelCheck.Run(served);
        Assert.Empty(report.Errors);
        // The plan becomes a root of its own beside the model's, which keeps its name and place.
        Assert.Equal(["chumo", "topview"], report.RootNodes);
        Assert.DoesNotContain(report.Warnings, w => w.Text.Contains("topview"));
        Assert.Contains(report.Textures, t => t is { Name: "topview_plan", Width: 40, Height: 30 });
        // Loads the served bytes with the engine's own reader, so the bounds are those a viewer
        // gets.
        var top = Oradel.Engine.AssetBundle.LoadFromMemory(served)!.LoadAsset("topview")!.GetComponent<Oradel.Engine.MeshFilter>()!.Mesh!.Bounds;
        Assert.Equal((OwnModels.Width, OwnModels.Depth), (top.Max.X - top.Min.X, top.Max.Z - top.Min.Z));
        Assert.True(top.Min.Y > OwnModels.Height, "above the walls");
    }

    [Fact]
    public async Task A_plan_picture_and_the_first_view_frame_the_rooms_of_a_model_with_a_sky_not_the_sky()
    {
        var (plan, model) = (root.Combine("plan.png"), root.Combine("corner.glb"));
        File.WriteAllBytes(plan, Models.Png.Paint(40, 40, (x, y) => (244, 241, 234)));
        // This model has a sky, whose bounds would swamp those of the rooms if both were measured
        // together.
        File.WriteAllBytes(model, DemoModelWriter.WriteCornerUnit("own"));

        Assert.Equal(0, Cli.Run("unit", "add", "G-15", "--model", model, "--plan", plan, "--data", Data).Code);
        await using var backEnd = await DevBackEnd.StartAsync(new() { DataFolder = Data });
        var unit = UnitRows.Find(backEnd.Catalogue, "G-15")!;
        var served = await http.GetByteArrayAsync(backEnd.FileHost + unit.BundlePath);

        // The sky is a 120 m box round the flat: the plan lies just above the flat's walls and spans its rooms.
        var top = Oradel.Engine.AssetBundle.LoadFromMemory(served)!.LoadAsset("topview")!.GetComponent<Oradel.Engine.MeshFilter>()!.Mesh!.Bounds;
        // The rooms are flat rectangles, so their Y is the model's Z; the smallest and largest
        // corners give the rectangle round all of them.
        var (min, max) = (new Vector2(DemoModelWriter.CornerRooms.Min(r => r.Min.X), DemoModelWriter.CornerRooms.Min(r => r.Min.Y)), new Vector2(DemoModelWriter.CornerRooms.Max(r => r.Max.X), DemoModelWriter.CornerRooms.Max(r => r.Max.Y)));
        Assert.Equal((max.X - min.X, max.Y - min.Y), (top.Max.X - top.Min.X, top.Max.Z - top.Min.Z));
        Assert.InRange(top.Min.Y, DemoModelWriter.WallHeight, DemoModelWriter.WallHeight + 0.5f);
        var eye = unit.Position.Split(',').Select(c => float.Parse(c, CultureInfo.InvariantCulture)).ToArray();
        // A view that framed the sky as well would have to stand much farther out than 40.
        Assert.InRange(new Vector3(eye[0], eye[1], eye[2]).Length(), 5, 40);
    }
}
