/*
 * Tests the viewer's tool for choosing a finish, which swaps materials on some parts of the loaded
 * unit. The tests open a unit, run a frame so that the tools take up the model, and then work the
 * tool by taps or direct calls. Results are read from the renderers' materials and from the tool's
 * open state and chosen name. A-101 offers finishes and B-204 has none, which covers both states
 * of the button.
 */
using Oradel.DevServer.Models;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer.Tools;

[Collection("Shell statics")]
public sealed class FinishesTests
{
    /// <summary>
    /// Looked up afresh at each use, because entering the unit again creates new renderers.
    /// </summary>
    private static MeshRenderer Renderer(ViewerScene v, string path) => v.ModelParent.Transform.Find("chumo/" + path)!.SceneObject.GetComponent<MeshRenderer>()!;

    [Fact]
    public async Task Choosing_a_finish_changes_the_floors_and_counters_at_once_keeps_their_light_maps_and_is_kept_for_the_unit()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Frames(1);
        var finishes = v.Tools().Finishes;
        Assert.Equal(DemoModelWriter.Finishes, finishes.Names);
        Assert.True(finishes.OpenButton.SceneObject.ActiveSelf);
        var floor = Renderer(v, "canting/canting_floor");
        var counters = Renderer(v, "chufang/chufang_furniture");
        var walls = Renderer(v, "canting/canting_walls");
        // Kept from before the choice: the walls must hold the same object afterwards, and the
        // floor must return to this material's name.
        var (floorAsBuilt, wallsAsBuilt) = (floor.Materials[0], walls.Materials[0]);
        var (lightmap, tile) = (floor.LightmapIndex, floor.LightmapScaleOffset);

        v.Tap(ToolsScene.CentreOf(finishes.OpenButton.SceneObject));
        Assert.True(finishes.IsOpen);
        // Rows are numbered from zero, so finish-1 belongs to Finishes[1].
        var row = v.Panel.Transform.Find("Tools/Finishes/List/finish-1")!.SceneObject;
        Assert.Equal(DemoModelWriter.Finishes[1], row.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Content);
        v.Tap(ToolsScene.CentreOf(row));

        Assert.False(finishes.IsOpen);
        Assert.Equal(DemoModelWriter.Finishes[1], finishes.Chosen);
        // A finish's material is named by the finish and the part, here walnut or graphite. The
        // walls have no such variant and keep theirs.
        Assert.Equal("walnut_canting_floor", floor.Materials[0].Name);
        Assert.Equal("graphite_chufang_furniture", counters.Materials[0].Name);
        Assert.Same(wallsAsBuilt, walls.Materials[0]);
        Assert.Equal((lightmap, tile), (floor.LightmapIndex, floor.LightmapScaleOffset));
        // Without this, the comparison above would also pass for a floor that was unlit all along.
        Assert.True(lightmap >= 0);

        v.Click("MenuPanel/cancel/cancelBtn");
        v.Frames(2);
        v.Reenter("A-101");
        v.Frames(1);
        // The choice must survive leaving and be applied to the newly loaded model without another
        // tap.
        Assert.Equal(DemoModelWriter.Finishes[1], v.Tools().Finishes.Chosen);
        Assert.Equal("walnut_canting_floor", Renderer(v, "canting/canting_floor").Materials[0].Name);

        v.Tools().Finishes.Choose(DemoModelWriter.Finishes[0]);
        // The first finish is the unit as built. Names are compared because the reload made new
        // material objects.
        Assert.Equal(floorAsBuilt.Name, Renderer(v, "canting/canting_floor").Materials[0].Name);
    }

    [Fact]
    public async Task A_model_without_finishes_shows_no_finishes_button()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("B-204");
        v.Frames(1);
        Assert.Empty(v.Tools().Finishes.Names);
        Assert.False(v.Tools().Finishes.OpenButton.SceneObject.ActiveSelf);
    }

    [Fact]
    public async Task The_back_key_closes_the_list_of_finishes_before_it_leaves_the_viewer()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Frames(1);
        v.Tools().Finishes.SetOpen(true);

        v.PressBack();
        v.Frames(1);
        Assert.False(v.Tools().Finishes.IsOpen);
        // The back key is used up by closing the list, so the viewer stays on top.
        Assert.Equal(UIPanelType.UI3DPanoViewPanel, v.TopPanel);
    }
}
