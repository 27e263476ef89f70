/*
 * Runs GLB files through external glTF tools and checks that the engine's loader finds the same
 * meshes, bounds, node names, texture count and light-map tiles as glTF Transform reports. A test
 * writes a GLB into its temporary folder, Run lets a tool turn it into a second file there,
 * Describe asks node for the reference, and AssetBundle.LoadFromMemory gives the side under test.
 * Two tests go without that reference: one expects a compressed file to be refused, the other
 * checks instanced cubes against known positions. External programs go through Start, which throws
 * when the packages are not installed.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Oradel.DevServer.Models;
using Oradel.Engine.Tests.Assets;

namespace Oradel.Engine.Tests.Interop;

/// <summary>
/// The demo bundle against the glTF tools model makers use (installed from npm by scripts/install-gltf-tools.sh):
/// the Khronos validator, glTF Transform and gltfpack. Each variant a tool writes must load as glTF Transform
/// itself reads it, light maps included.
/// </summary>
[Collection("Engine statics")]
public sealed class GltfToolsInteropTests : IDisposable
{
    /// <summary>
    /// Must stay above Tools: static initializers run in textual order, and Tools is built from
    /// this value.
    /// </summary>
    private static readonly string Repo = FindRepo();
    internal static readonly string Tools = Path.Combine(Repo, "tools", "gltf", "node_modules");
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has a folder to itself and file
    /// names may repeat between cases.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-interop-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    public static TheoryData<string> DemoBundles => ["apartment", "corner", "building"];

    [Theory]
    [MemberData(nameof(DemoBundles))]
    public void The_demo_bundles_pass_the_validator_with_no_unused_texture(string bundle)
    {
        var file = Write(bundle);

        // With -e there is no script path in process.argv, so the file is argv[1] here, whereas
        // describe-glb.cjs finds it in argv[2].
        using var report = JsonDocument.Parse(Node("-e", """
            require('gltf-validator').validateBytes(new Uint8Array(require('fs').readFileSync(process.argv[1])), { maxIssues: 1000 })
              .then((r) => console.log(JSON.stringify(r.issues)));
            """, file));
        var issues = report.RootElement;
        // Code and pointer are joined into one string, such as "UNUSED_OBJECT /textures/3", so
        // that a single prefix check below can match both.
        var messages = issues.GetProperty("messages").EnumerateArray().Select(m => $"{m.GetProperty("code").GetString()} {m.GetProperty("pointer").GetString()}").ToArray();

        Assert.Equal(0, issues.GetProperty("numErrors").GetInt32());
        Assert.Equal(0, issues.GetProperty("numWarnings").GetInt32());
        // The validator ranks unused objects as information, so the two counts above stay zero
        // even when there are some; they have to be looked for by code.
        Assert.DoesNotContain(messages, m => m.StartsWith("UNUSED_OBJECT /textures") || m.StartsWith("UNUSED_OBJECT /images"));
    }

    /// <summary>
    /// Run fills in {in} and {out}, and the first word is the program's name in node_modules/.bin.
    /// An empty command means the bundle is loaded without a tool. The -kn flag makes gltfpack keep
    /// named nodes, which the test needs because it finds nodes by name.
    /// </summary>
    private static readonly (string Name, string[] Command)[] ToolVariants =
    [
        ("as written", []),
        ("gltf-transform copy", ["gltf-transform", "copy", "{in}", "{out}"]),
        ("gltf-transform optimize", ["gltf-transform", "optimize", "{in}", "{out}", "--compress", "false", "--texture-compress", "false"]),
        ("gltf-transform meshopt", ["gltf-transform", "meshopt", "{in}", "{out}"]),
        ("gltfpack -kn -km -ke", ["gltfpack", "-i", "{in}", "-o", "{out}", "-kn", "-km", "-ke"]),
        ("gltfpack -c (meshopt)", ["gltfpack", "-i", "{in}", "-o", "{out}", "-kn", "-km", "-ke", "-c"]),
    ];

    /// <summary>Every tool's variant of the apartment and of the building.</summary>
    public static TheoryData<string, string, string[]> Variants
    {
        // Pairs both bundles with each command, 2 x 6 = 12 cases. The name is passed along only
        // for failure messages.
        get
        {
            var variants = new TheoryData<string, string, string[]>();
            foreach (var bundle in new[] { "apartment", "building" })
                foreach (var (name, command) in ToolVariants) variants.Add(bundle, name, command);
            return variants;
        }
    }

    [Theory]
    [MemberData(nameof(Variants))]
    public void A_tool_written_variant_loads_as_glTF_Transform_reads_it_with_its_light_maps(string bundle, string variant, string[] tool)
    {
        var written = Write(bundle);
        var file = tool.Length == 0 ? written : Run(tool, written);
        // The loader is judged against the tool's output, not against our own file, since a tool
        // may merge meshes or move nodes. The description of our file serves the light-map checks
        // alone. Without a tool both describe the same file.
        var reference = Describe(file);
        var original = Describe(written);

        var loaded = AssetBundle.LoadFromMemory(File.ReadAllBytes(file));

        Assert.NotNull(loaded);
        var templates = loaded.LoadAllAssets().Select(a => a.Value).OfType<SceneObject>().ToArray();
        var objects = templates.SelectMany(t => t.Transform.SelfAndDescendants()).ToArray();
        // Sorted as (name, vertex count) pairs, as Describe sorts its own, because the order of
        // assets carries no meaning here. A mesh of several primitives is expected as several
        // entries of the same name.
        var meshes = loaded.LoadAllAssets().Where(a => a.Value is Mesh).Select(a => (a.Name, ((Mesh)a.Value).Vertices.Length)).Order().ToArray();
        Assert.Equal(reference.Meshes, meshes);
        var (min, max) = WorldBox(objects);
        // The tolerance of 0.01 leaves room for tools that store positions in quantized form.
        Assert.True(Vector3.Distance(reference.Min, min) < 0.01f && Vector3.Distance(reference.Max, max) < 0.01f, $"{variant}: box {min}..{max}, glTF Transform {reference.Min}..{reference.Max}");
        // One-sided on purpose: each name glTF Transform lists must exist here, while extra
        // objects on the engine's side are allowed.
        Assert.Empty(reference.Nodes.Except(objects.Select(o => o.Name)));
        Assert.Equal(reference.Textures, loaded.LoadAllAssets().Count(a => a.Value is Texture2D));

        // Every renderer keeps its own tile of its light map, as it was written.
        Assert.Equal(original.Lit.Select(l => l.Node).Order(), reference.Lit.Select(l => l.Node).Order());
        // A tool that flattens the tree makes each lit node a template of its own, with its own light maps.
        var lit = templates.Select(t => t.GetComponent<LightmapBake>()).OfType<LightmapBake>()
            .SelectMany(b => b.Renderers.Select((r, i) => (Renderer: r, Lightmap: b.Lightmaps[b.Indices[i]], ScaleOffset: b.ScaleOffsets[i]))).ToArray();
        foreach (var expected in reference.Lit)
        {
            // Single also demands that a lit node's name occurs just once among the lit primitives
            // of our own file.
            var asWritten = original.Lit.Single(l => l.Node == expected.Node);
            // Compares the tool's output with our file before the loader is looked at, so a tile
            // the tool itself moved fails with a message that blames the tool.
            Assert.True(Vector2.Distance(asWritten.Min, expected.Min) < 0.002f && Vector2.Distance(asWritten.Max, expected.Max) < 0.002f, $"{variant}: the tool moved the tile of {expected.Node}");
            var node = objects.First(o => o.Name == expected.Node);
            // The reference names the nearest named ancestor of a mesh, so the renderer may sit on
            // that node or on an unnamed child of it. Exactly one lit renderer has to match.
            var (renderer, lightmap, scaleOffset) = Assert.Single(lit, l => IsAtOrBelow(l.Renderer.Transform, node));
            var uv2 = renderer.GetComponent<MeshFilter>()!.Mesh!.Uv2;
            // X and Y scale, Z and W shift: with (0.5, 0.5, 0.25, 0) the corner (1, 1) lands on
            // (0.75, 0.5). The component-wise minimum and maximum of these points give the tile,
            // found the same way as in describe-glb.cjs.
            var tile = uv2.Select(uv => uv * new Vector2(scaleOffset.X, scaleOffset.Y) + new Vector2(scaleOffset.Z, scaleOffset.W)).ToArray();
            Assert.True(Vector2.Distance(expected.Min, tile.Aggregate(Vector2.Min)) < 0.002f && Vector2.Distance(expected.Max, tile.Aggregate(Vector2.Max)) < 0.002f,
                $"{variant}: {expected.Node} reads its light map at {tile.Aggregate(Vector2.Min)}..{tile.Aggregate(Vector2.Max)}, glTF Transform at {expected.Min}..{expected.Max}");
            Assert.Equal((expected.Width, expected.Height), (lightmap.Width, lightmap.Height));
        }
    }

    [Fact]
    public void A_Draco_compressed_variant_is_refused_naming_the_extension()
    {
        var file = Run(["gltf-transform", "draco", "{in}", "{out}"], Write("apartment"));
        // Has to exist before the load below, whose error line it collects. A refusal shows as a
        // null bundle plus that line, not as an exception.
        using var errors = new LoggedErrors();

        Assert.Null(AssetBundle.LoadFromMemory(File.ReadAllBytes(file)));
        Assert.Contains(errors.Lines, line => line.Contains("KHR_draco_mesh_compression"));
    }

    [Fact]
    public void Five_nodes_of_one_mesh_that_glTF_Transform_instances_load_as_five_cubes_in_their_places()
    {
        var glb = new GlbBuilder();
        var cube = new MeshData();
        cube.AddBox(new Vector3(-0.5f), new Vector3(0.5f), 1);
        var mesh = glb.AddMesh("cube", cube, glb.AddMaterial("grey", new Vector4(0.5f, 0.5f, 0.5f, 1)));
        var row = glb.AddRoot("row");
        for (var i = 0; i < 5; i++)
        {
            var node = row.CreateNode($"cube_{i}");
            node.Mesh = mesh;
            // Places the cubes at x = 0, 2, 4, 6 and 8. They are one unit wide, so they stand
            // apart.
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(Vector3.One, Quaternion.Identity, new Vector3(2 * i, 0, 0));
        }
        var written = Path.Combine(_folder, "row.glb");
        File.WriteAllBytes(written, glb.ToGlb());
        // Sets the tool's threshold to two uses of a mesh, which the five nodes pass.
        var file = Run(["gltf-transform", "instance", "{in}", "{out}", "--min", "2"], written);
        // Makes sure the tool really wrote instances, as otherwise the test would pass on five
        // plain nodes. Latin-1 turns each byte into one character, so the binary file can be
        // searched for the ASCII name.
        Assert.Contains("EXT_mesh_gpu_instancing", File.ReadAllText(file, System.Text.Encoding.Latin1));
        Scene.Current = new Scene();

        // The tool puts the five into one new node of instances at the root, in place of "row".
        var template = AssetBundle.LoadFromMemory(File.ReadAllBytes(file))!.LoadAllAssets().Select(a => a.Value).OfType<SceneObject>().Single();
        var model = SceneObject.Instantiate(template);

        // Mirrored into the engine's axes: x from 0 down to -8, each with the whole cube.
        var cubes = model.Transform.SelfAndDescendants().Where(t => t.SceneObject.GetComponent<MeshFilter>() is not null).ToArray();
        // The count and the one match per place belong together: five cubes with one at each of
        // five places leaves no room for a duplicate or a stray.
        Assert.Equal(5, cubes.Length);
        foreach (var x in new[] { 0f, -2f, -4f, -6f, -8f })
            Assert.Single(cubes, t => Vector3.Distance(t.Position, new Vector3(x, 0, 0)) < 1e-4f);
        // A box with its own corners on each face has 6 x 4 = 24 vertices.
        Assert.All(cubes, t => Assert.Equal(24, t.SceneObject.GetComponent<MeshFilter>()!.Mesh!.Vertices.Length));
    }

    /// <summary>
    /// What glTF Transform reads from a file, already in the engine's axes. Meshes holds one sorted
    /// entry per triangle primitive, and Nodes leaves out unnamed nodes.
    /// </summary>
    private sealed record Description((string, int)[] Meshes, Vector3 Min, Vector3 Max, string[] Nodes, int Textures, Lit[] Lit);

    /// <summary>
    /// One lit primitive: its nearest named node, the size of its light map in pixels, and the
    /// bounds of its coordinates after the texture transform.
    /// </summary>
    private sealed record Lit(string Node, int Width, int Height, Vector2 Min, Vector2 Max);

    /// <summary>
    /// Starts node once per call and parses the single JSON object that the script prints.
    /// </summary>
    private Description Describe(string file)
    {
        using var json = JsonDocument.Parse(Node(Path.Combine(Repo, "tests", "Oradel.Engine.Tests", "Interop", "describe-glb.cjs"), null, file));
        var root = json.RootElement;
        static float[] Numbers(JsonElement e) => e.EnumerateArray().Select(n => n.GetSingle()).ToArray();
        // glTF axes to the engine's: x mirrored, so the box's x bounds swap.
        var (min, max) = (Numbers(root.GetProperty("min")), Numbers(root.GetProperty("max")));
        // A box from x = 1 to 3 in the file becomes -3 to -1 here, so the new minimum comes from
        // the old maximum. The y and z bounds pass unchanged.
        return new Description(
            root.GetProperty("meshes").EnumerateArray().SelectMany(m => m.GetProperty("vertices").EnumerateArray().Select(v => (m.GetProperty("name").GetString()!, v.GetInt32()))).Order().ToArray(),
            new Vector3(-max[0], min[1], min[2]), new Vector3(-min[0], max[1], max[2]),
            root.GetProperty("nodes").EnumerateArray().Select(n => n.GetString()!).ToArray(),
            root.GetProperty("textures").GetInt32(),
            root.GetProperty("lit").EnumerateArray().Select(l =>
            {
                // Texture coordinates are not mirrored, unlike positions.
                var (a, b) = (Numbers(l.GetProperty("min")), Numbers(l.GetProperty("max")));
                return new Lit(l.GetProperty("node").GetString()!, l.GetProperty("width").GetInt32(), l.GetProperty("height").GetInt32(), new Vector2(a[0], a[1]), new Vector2(b[0], b[1]));
            }).ToArray());
    }

    /// <summary>
    /// Climbs the parents from the transform itself, so the node counts as below itself. A null
    /// start gives false.
    /// </summary>
    private static bool IsAtOrBelow(Transform? transform, Transform node)
    {
        for (; transform is not null; transform = transform.Parent)
            if (transform == node) return true;
        return false;
    }

    /// <summary>
    /// Transforms every vertex rather than the corners of each mesh's box, so rotated objects do
    /// not widen the result. Aggregate has no seed and throws if no object has a mesh.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBox(IEnumerable<Transform> objects)
    {
        var points = objects.Where(o => o.SceneObject.GetComponent<MeshFilter>() is not null)
            .SelectMany(o => o.SceneObject.GetComponent<MeshFilter>()!.Mesh!.Vertices.Select(o.TransformPoint)).ToArray();
        return (points.Aggregate(Vector3.Min), points.Aggregate(Vector3.Max));
    }

    /// <summary>
    /// Any name other than "apartment" and "corner" writes the building, so a new bundle needs its
    /// own arm here as well as an entry in the test data.
    /// </summary>
    private string Write(string bundle)
    {
        var file = Path.Combine(_folder, bundle + ".glb");
        File.WriteAllBytes(file, bundle switch
        {
            "apartment" => DemoModelWriter.WriteDemoUnit("demo"),
            "corner" => DemoModelWriter.WriteCornerUnit("demo"),
            _ => DemoModelWriter.WriteBuilding(),
        });
        return file;
    }

    /// <summary>
    /// Names the output after the input and the command without its placeholders, such as
    /// "apartment-gltf-transform-copy.glb", so that it cannot overwrite the input.
    /// </summary>
    private string Run(string[] tool, string input)
    {
        var output = Path.Combine(_folder, $"{Path.GetFileNameWithoutExtension(input)}-{string.Join("-", tool.Where(t => !t.StartsWith('{')))}.glb");
        Start(Path.Combine(Tools, ".bin", tool[0]), tool[1..].Select(a => a.Replace("{in}", input).Replace("{out}", output)));
        return output;
    }

    /// <summary>
    /// Code is given together with a flag such as -e; without code the first argument is a script's
    /// path.
    /// </summary>
    internal static string Node(string scriptOrFlag, string? code, string file) =>
        Start("node", code is null ? [scriptOrFlag, file] : [scriptOrFlag, code, file]);

    internal static string Start(string program, IEnumerable<string> arguments)
    {
        if (!Directory.Exists(Tools)) throw new InvalidOperationException($"the glTF tools are not installed in {Tools}: run scripts/install-gltf-tools.sh");
        // NODE_PATH lets require find the packages although neither the inline code nor the script
        // lies beside node_modules.
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, Environment = { ["NODE_PATH"] = Tools } };
        // ArgumentList passes each argument as it is, which inline scripts with quotes and line
        // breaks depend on.
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // Both pipes are drained while the process runs. Waiting first could hang, since a child
        // that fills an unread pipe stops until someone reads it.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000)) process.Kill(entireProcessTree: true);
        if (process.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {error.Result}");
        return output.Result;
    }

    /// <summary>
    /// Climbs from the test assembly's output folder to the first folder that contains tools/gltf,
    /// so the tests do not depend on the working directory.
    /// </summary>
    private static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "tools", "gltf"))) return dir.FullName;
        throw new InvalidOperationException("the repository's tools/gltf folder is not above the test assembly");
    }
}
