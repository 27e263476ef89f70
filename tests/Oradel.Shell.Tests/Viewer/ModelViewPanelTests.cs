/*
 * Tests the simple model viewer and the LoadAssetBundle component, which both put a unit under the
 * shared model parent. Push brings the simple viewer up in a running ViewerScene and waits for its
 * model; the tests then check placement, cache files and log. Unlike the unit viewer, this panel
 * moves the camera inside its rig and compares cached versions as integers.
 */
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer;

/// <summary>The simple model viewer: the camera itself placed, the unit loaded through the cache with integer versions, back to the page.</summary>
[Collection("Shell statics")]
public sealed class ModelViewPanelTests
{
    /// <summary>
    /// Enters without a unit first, so that the full viewer loads no model of its own. The unit id
    /// is static and has to be set before the push that loads it.
    /// </summary>
    private static UIModelViewPanel Push(ViewerScene v, string unitId)
    {
        v.Open("");
        ConfigerInfo.unitID = unitId;
        UIManager.Instance.PushPanel(UIPanelType.UIModelViewPanel, false);
        var panel = (UIModelViewPanel)UIManager.Instance.GetPanel(UIPanelType.UIModelViewPanel)!;
        // A child under the parent is not enough: the loading box must be gone too before progress
        // text and cache files are checked.
        v.H.RunUntil(() => v.ModelParent.Transform.ChildCount > 0 && !panel.m_loading.ActiveSelf, "the model under the model parent");
        return panel;
    }

    [Fact]
    public async Task It_places_the_camera_not_its_rig_loads_the_unit_and_back_destroys_it()
    {
        await using var v = await ViewerScene.StartAsync();
        var panel = Push(v, "A-101");
        // The rig stays where the first scene put it.

        Assert.Equal(new Vector3(0, 19.25f, 13.48f), v.Camera.Transform.LocalPosition);
        Assert.Equal(new Vector3(0, 1.5f, -8), v.Rig.LocalPosition);
        // Instances may carry the suffix "(Clone)", which is removed before the names are
        // compared.
        Assert.Equal(["chumo", "topview", "yz"], v.ModelParent.Transform.Children.Select(c => c.Name.Replace("(Clone)", "")));
        Assert.Equal("100%", panel.m_number.Content);
        Assert.Equal("2\n", File.ReadAllText(Path.Combine(v.CacheFolder("A-101"), "version.txt")));

        v.PressBack();
        v.Frames(1);
        Assert.Equal(UIPanelType.UIWebViewPanel, v.TopPanel);
        Assert.Equal(0, v.ModelParent.Transform.ChildCount);
    }

    [Theory]
    [InlineData("02\n", true)]
    [InlineData("2\n", true)]
    [InlineData("3\n", false)]
    public async Task It_compares_the_cached_version_as_an_integer(string cached, bool fromCache)
    {
        await using var v = await ViewerScene.StartAsync();
        // A copy in the cache, as an earlier visit left it.
        Push(v, "A-101");
        File.WriteAllText(Path.Combine(v.CacheFolder("A-101"), "version.txt"), cached);
        v.PressBack();
        v.Frames(1);
        var logBefore = v.H.Log.Count;

        ConfigerInfo.unitID = "A-101";
        UIManager.Instance.PushPanel(UIPanelType.UIModelViewPanel, false);
        v.H.RunUntil(() => v.ModelParent.Transform.ChildCount > 0, "the model again");

        // Single also demands that the second visit starts exactly one load.
        var fetched = v.H.Log.Skip(logBefore).Single(l => l.StartsWith("DownloadModel Url ->", StringComparison.Ordinal));
        Assert.Equal(fromCache, fetched.StartsWith("DownloadModel Url ->file://", StringComparison.Ordinal));
        // A load from the cache leaves the file as it was, so "02" stays; a download overwrites it
        // with the server's "2".
        Assert.Equal(fromCache ? cached : "2\n", File.ReadAllText(Path.Combine(v.CacheFolder("A-101"), "version.txt")));
    }

    [Fact]
    public async Task The_test_loader_places_its_unit_and_saves_the_bundle_straight_into_the_data_folder_without_a_version()
    {
        await using var v = await ViewerScene.StartAsync();
        v.Open("");
        // Taken before the loader exists, to show below that it moves neither the rig nor the
        // camera.
        var rigBefore = (v.Rig.LocalPosition, v.Camera.Transform.LocalPosition);

        new SceneObject("loader").AddComponent<LoadAssetBundle>();
        v.H.RunUntil(() => v.ModelParent.Transform.ChildCount > 0, "the test unit under the model parent");

        Assert.Contains(v.ModelParent.Transform.Children, c => c.Name.StartsWith("chumo", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(ConfigerInfo.filePath, "test-flat.glb")));
        // The whole data folder is searched, so a version file in a unit's subfolder would be
        // found too.
        Assert.Empty(Directory.GetFiles(ConfigerInfo.filePath, "version.txt", SearchOption.AllDirectories));
        Assert.Equal(rigBefore, (v.Rig.LocalPosition, v.Camera.Transform.LocalPosition));
        // The gesture handler must hold the object just loaded, which is the last child of the
        // parent.
        Assert.Same(v.ModelParent.Transform.Children.Last(), OradelManager.Init!.TouchGesture!.mOperateObject);
    }
}
