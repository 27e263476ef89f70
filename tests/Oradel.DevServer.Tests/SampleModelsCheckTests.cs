/*
 * Runs the model check over an installed folder of glTF samples, in two ways. One test takes every
 * .gltf and .glb found there and asks only that it loads with some geometry or is refused with a
 * worded reason. The other names chosen samples and the exact fault expected of each. Both go
 * through Check, which folds a file that cannot be read and a model that is reported on into one
 * pair.
 */
using Oradel.DevServer.Models.Check;
using Oradel.DevServer.Models.Import;

namespace Oradel.DevServer.Tests;

/// <summary>The model check on real glTF 2.0 samples (Debian's assimp-testmodels): each loads, or is refused with its reason.</summary>
public sealed class SampleModelsCheckTests
{
    private const string Samples = "/usr/share/assimp/models/glTF2";

    /// <summary>
    /// Fails with an install hint when the folder is missing, so that the theory does not simply
    /// lack rows. Sorting by ordinal keeps the order of the cases the same from run to run.
    /// </summary>
    public static TheoryData<string> AllSamples()
    {
        Assert.True(Directory.Exists(Samples), $"{Samples} is missing: scripts/install-test-deps.sh installs assimp-testmodels");
        var data = new TheoryData<string>();
        foreach (var file in Directory.EnumerateFiles(Samples, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            if (Path.GetExtension(file) is ".gltf" or ".glb") data.Add(Path.GetRelativePath(Samples, file));
        return data;
    }

    /// <summary>
    /// Exactly one half of the pair is set. Only InvalidDataException counts as a refusal; any
    /// other exception escapes and fails the test.
    /// </summary>
    private static (ModelReport? Report, string? Unreadable) Check(string sample)
    {
        try { return (ModelCheck.Run(ModelFile.Read(Path.Combine(Samples, sample)).Glb), null); }
        catch (InvalidDataException e) { return (null, e.Message); }
    }

    [Theory]
    [MemberData(nameof(AllSamples))]
    public void Each_sample_loads_or_is_refused_with_its_reason(string sample)
    {
        var (report, unreadable) = Check(sample);

        // The length of 20 characters is a rough test that the message says something, whatever
        // its wording.
        if (unreadable is not null)
            Assert.True(unreadable.Length > 20, $"a reason: \"{unreadable}\"");
        else if (report!.HasErrors)
            Assert.All(report.Errors, e => Assert.True(e.Text.Length > 20, $"a reason: \"{e.Text}\""));
        else
        {
            Assert.True(report.Loaded, "no errors, so the viewer's reader took it");
            Assert.True(report.Meshes > 0 && report.Triangles > 0, $"{report.Meshes} meshes, {report.Triangles} triangles");
        }
    }

    /// <summary>
    /// A null reason means the sample must load. Otherwise the text is looked for in the read
    /// failure or, if the file was readable, in the joined errors, so a row need not say at which
    /// stage the sample is refused.
    /// </summary>
    [Theory]
    [InlineData("BoxTextured-glTF-Binary/BoxTextured.glb", null)]
    [InlineData("BoxTextured-glTF/BoxTextured.gltf", null)]
    [InlineData("BoxTextured-glTF-Embedded/BoxTextured.gltf", null)]
    [InlineData("2CylinderEngine-glTF-Binary/2CylinderEngine.glb", null)]
    [InlineData("BoxWithInfinites-glTF-Binary/BoxWithInfinites.glb", "POSITION of mesh 0 \"Mesh\" primitive 0) holds -Infinity")]
    [InlineData("IndexOutOfRange/IndexOutOfRange.gltf", "(indices of mesh 0 \"Mesh\" primitive 0) holds index 255 at element 0, beyond the 24 vertices")]
    [InlineData("MissingBin/BoxTextured.gltf", "names \"BoxTextured0.bin\", which is missing")]
    [InlineData("draco/2CylinderEngine.gltf", "requires the extension KHR_draco_mesh_compression")]
    [InlineData("BoxTextured-glTF-techniqueWebGL/BoxTextured.gltf", "requires the extension KHR_technique_webgl")]
    [InlineData("IncorrectVertexArrays/Cube.gltf", "bufferView 2 ends at byte 936, past the 514 bytes of buffer 0")]
    [InlineData("TestNoRootNode/NoScene.gltf", "the viewer refuses it")]
    public void Known_samples_load_or_are_refused_for_their_known_fault(string sample, string? reason)
    {
        var (report, unreadable) = Check(sample);

        if (reason is null)
        {
            Assert.Null(unreadable);
            Assert.Empty(report!.Errors);
            Assert.True(report.Loaded);
            // These samples have no "chumo" node, so this also shows that lacking one does not
            // stop a model from loading.
            Assert.Contains(report.Warnings, w => w.Text.StartsWith("no root node \"chumo\"", StringComparison.Ordinal));
        }
        else Assert.Contains(reason, unreadable ?? string.Join("\n", report!.Errors));
    }
}
