/*
 * Compares how glTF Transform and the engine read the material finishes of a GLB, for files
 * written on either side. ListedByGltfTransform and LoadedHere bring both readings into one shape:
 * the variant names, and for each mapped mesh the material names in the order of those variants.
 * The tests compare the two for a demo unit and its copy, expect a bundle with a bad index to be
 * refused, and switch finishes on an object loaded from a file that glTF Transform made. Node and
 * the tool are started through the helpers of GltfToolsInteropTests, so the same installed
 * packages are needed.
 */
using System.Numerics;
using System.Text.Json;
using Oradel.DevServer.Models;
using Oradel.Engine.Tests.Assets;

namespace Oradel.Engine.Tests.Interop;

/// <summary>Finishes (KHR_materials_variants) between our bundles and glTF Transform, both ways.</summary>
[Collection("Engine statics")]
public sealed class MaterialVariantsInteropTests : IDisposable
{
    /// <summary>
    /// Each test case runs on an instance of its own, so it gets its own folder and Dispose can
    /// delete it whole.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-variants-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>glTF Transform's reading: the variants' names, and for each mapped primitive its mesh and the material of each variant.</summary>
    private const string List = """
        const { NodeIO } = require('@gltf-transform/core');
        const { ALL_EXTENSIONS } = require('@gltf-transform/extensions');
        (async () => {
          const doc = await new NodeIO().registerExtensions(ALL_EXTENSIONS).read(process.argv[1]);
          const ext = doc.getRoot().listExtensionsUsed().find(e => e.extensionName === 'KHR_materials_variants');
          const variants = ext ? ext.listVariants().map(v => v.getName()) : [];
          const mapped = [];
          for (const mesh of doc.getRoot().listMeshes()) for (const prim of mesh.listPrimitives()) {
            const list = prim.getExtension('KHR_materials_variants');
            if (!list) continue;
            const byVariant = variants.map(name => { const m = list.listMappings().find(m => m.listVariants().some(v => v.getName() === name)); return m ? m.getMaterial().getName() : null; });
            mapped.push({ mesh: mesh.getName(), materials: byVariant });
          }
          console.log(JSON.stringify({ variants, mapped }));
        })();
        """;

    /// <summary>
    /// Materials has one entry per variant, at the variant's index, and null where the primitive
    /// maps nothing for it. LoadedHere keeps to the same shape, which is what makes the two
    /// comparable.
    /// </summary>
    private static (string[] Names, (string Mesh, string?[] Materials)[] Mapped) ListedByGltfTransform(string file)
    {
        using var listed = JsonDocument.Parse(GltfToolsInteropTests.Node("-e", List, file));
        var names = listed.RootElement.GetProperty("variants").EnumerateArray().Select(v => v.GetString()!).ToArray();
        var mapped = listed.RootElement.GetProperty("mapped").EnumerateArray()
            .Select(m => (m.GetProperty("mesh").GetString()!, m.GetProperty("materials").EnumerateArray().Select(x => x.GetString()).ToArray())).ToArray();
        return (names, mapped);
    }

    /// <summary>Our reading: each renderer with finishes, by its mesh's name, with the material each variant shows.</summary>
    private static (string[] Names, (string Mesh, string?[] Materials)[] Mapped) LoadedHere(byte[] glb)
    {
        Scene.Current = new Scene();
        var bundle = AssetBundle.LoadFromMemory(glb);
        Assert.NotNull(bundle);
        // Inactive objects are included, so a mapped mesh that starts out hidden is not missed.
        var variants = bundle.LoadAllAssets().Select(a => a.Value).OfType<SceneObject>()
            .SelectMany(t => t.GetComponentsInChildren<MaterialVariants>(includeInactive: true)).ToArray();
        // Distinct compares arrays by reference, so this passes only if all components of a bundle
        // share one array of names. A second array makes SingleOrDefault throw, and a bundle
        // without finishes gives an empty list.
        var names = variants.Select(v => v.Names).Distinct().SingleOrDefault() ?? [];
        // Mapped is keyed by the variant's index. A variant without an entry becomes null, as in
        // the script's output.
        var mapped = variants.Select(v => (v.GetComponent<MeshFilter>()!.Mesh!.Name, Enumerable.Range(0, names.Length).Select(i => v.Mapped.TryGetValue(i, out var m) ? m.Name : null).ToArray())).ToArray();
        return (names, mapped);
    }

    [Fact]
    public void The_demo_units_finishes_read_the_same_in_glTF_Transform_and_here_and_survive_its_copy()
    {
        var file = Path.Combine(_folder, "apartment.glb");
        File.WriteAllBytes(file, DemoModelWriter.WriteDemoUnit("demo"));
        var copied = Path.Combine(_folder, "copied.glb");
        // The tool reads our extension and writes it anew, so the copy tests the loader on
        // finishes that another program has laid out.
        GltfToolsInteropTests.Start(Path.Combine(GltfToolsInteropTests.Tools, ".bin", "gltf-transform"), ["copy", file, copied]);

        var theirs = ListedByGltfTransform(file);
        Assert.Equal(DemoModelWriter.Finishes, theirs.Names);
        // The wooden floors of the living room and both bedrooms, and the kitchen's counters.
        Assert.Equal(["canting_floor", "chufang_furniture", "ciwo_floor", "woshi_floor"], theirs.Mapped.Select(m => m.Mesh).Order());
        // Three different entries per mesh mean that a reading which gave every variant the same
        // material could not pass.
        Assert.All(theirs.Mapped, m => Assert.Equal(3, m.Materials.Distinct().Count()));

        // Both files are held against the one listing of our own file, so a finish lost in the
        // copy shows up as a difference.
        foreach (var glb in new[] { file, copied })
        {
            var ours = LoadedHere(File.ReadAllBytes(glb));
            Assert.Equal(theirs.Names, ours.Names);
            // Sorted by mesh because the two readers may list in different orders. The materials
            // are joined into one string since arrays inside a tuple compare by reference by
            // default; a null entry becomes an empty piece between commas.
            Assert.Equal(theirs.Mapped.OrderBy(m => m.Mesh).Select(m => (m.Mesh, string.Join(",", m.Materials))), ours.Mapped.OrderBy(m => m.Mesh).Select(m => (m.Mesh, string.Join(",", m.Materials))));
        }
    }

    /// <summary>
    /// The bundle has one material and one variant, so each case breaks one index and keeps the
    /// other at a valid 0. The text is the part of the logged error that tells the two refusals
    /// apart.
    /// </summary>
    [Theory]
    [InlineData(9999, 0, "names no material")]
    [InlineData(0, 1, "names variant 1, of 1")]
    public void A_finish_that_names_a_material_or_variant_the_bundle_lacks_refuses_it(int material, int variant, string said)
    {
        var glb = new GlbBuilder();
        var cube = new MeshData();
        cube.AddBox(new Vector3(-0.5f), new Vector3(0.5f), 1);
        glb.AddRoot("cube").Mesh = glb.AddMesh("cube", cube, glb.AddMaterial("grey", new Vector4(0.5f, 0.5f, 0.5f, 1)));
        // The index in this array is the variant and the value is the material. The first case
        // gives [9999], an unknown material for variant 0; the second gives [0, 0], whose second
        // entry stands for a variant 1 that the single name "Only" does not cover.
        var materials = new int[variant + 1];
        materials[variant] = material;
        var bytes = GlbVariants.Add(glb.ToGlb(), ["Only"], [new VariantMapping(0, 0, materials)]);
        Scene.Current = new Scene();
        // Created before the load, so that it hears the error the load logs.
        using var errors = new LoggedErrors();

        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Contains(errors.Lines, line => line.Contains(said));
    }

    /// <summary>glTF Transform's own file: a cube whose material is red, with finishes "Matte" (red) and "Sea" (blue), and a plain sphere stand-in without any.</summary>
    private const string Make = """
        const { Document, NodeIO } = require('@gltf-transform/core');
        const { KHRMaterialsVariants } = require('@gltf-transform/extensions');
        (async () => {
          const doc = new Document();
          const buffer = doc.createBuffer();
          const positions = doc.createAccessor().setType('VEC3').setBuffer(buffer).setArray(new Float32Array([0,0,0, 1,0,0, 0,1,0]));
          const red = doc.createMaterial('red').setBaseColorFactor([1, 0, 0, 1]);
          const blue = doc.createMaterial('blue').setBaseColorFactor([0, 0, 1, 1]);
          const prim = doc.createPrimitive().setAttribute('POSITION', positions).setMaterial(red);
          const plain = doc.createPrimitive().setAttribute('POSITION', positions).setMaterial(red);
          const variants = doc.createExtension(KHRMaterialsVariants);
          const matte = variants.createVariant('Matte'), sea = variants.createVariant('Sea');
          prim.setExtension('KHR_materials_variants', variants.createMappingList()
            .addMapping(variants.createMapping().setMaterial(red).addVariant(matte))
            .addMapping(variants.createMapping().setMaterial(blue).addVariant(sea)));
          const node = doc.createNode('panel').setMesh(doc.createMesh('panel').addPrimitive(prim));
          const other = doc.createNode('other').setMesh(doc.createMesh('other').addPrimitive(plain));
          doc.createScene('scene').addChild(node).addChild(other);
          await new NodeIO().registerExtensions([KHRMaterialsVariants]).write(process.argv[1], doc);
        })();
        """;

    [Fact]
    public void A_file_glTF_Transform_makes_with_finishes_loads_with_their_names_and_switches_the_material()
    {
        var file = Path.Combine(_folder, "made.glb");
        // The path is an output this time: the script writes its GLB there and prints nothing that
        // the test reads.
        GltfToolsInteropTests.Node("-e", Make, file);

        var ours = LoadedHere(File.ReadAllBytes(file));

        Assert.Equal(["Matte", "Sea"], ours.Names);
        // Only "panel" may appear, as "other" has the same red material but no mapping. The order
        // "red,blue" follows the variants, Matte at 0 and Sea at 1.
        Assert.Equal([("panel", "red,blue")], ours.Mapped.Select(m => (m.Mesh, string.Join(",", m.Materials))));
        // LoadedHere returns only names, so the file is loaded again for an object to switch. The
        // scene it set is still current for this instance.
        var panel = SceneObject.Instantiate(AssetBundle.LoadFromMemory(File.ReadAllBytes(file))!.LoadAsset("panel")!);
        var variants = panel.GetComponent<MaterialVariants>()!;
        var renderer = panel.GetComponent<MeshRenderer>()!;
        // Index 1 is "Sea", which maps to blue.
        variants.Select(1);
        Assert.Equal(new Color(0, 0, 1, 1), renderer.Materials[0].Color);
        // Null chooses no variant and brings back the primitive's own material, which is red.
        variants.Select(null);
        Assert.Equal(new Color(1, 0, 0, 1), renderer.Materials[0].Color);
    }
}
