using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer;

[Collection("Shell statics")]
public sealed class ViewerFlowTests
{
    [Fact]
    public async Task The_viewer_places_the_rig_loads_the_unit_and_close_returns_to_the_page()
    {
        await using var v = await ViewerScene.StartAsync();
        var panel = v.OpenLoaded("A-101");

        Assert.Equal(["chumo", "topview", "yz"], v.ModelParent.Transform.Children.Select(c => c.Name));
        Assert.Equal(new Vector3(0, 19.25f, 13.48f), v.Rig.LocalPosition);
        Assert.Equal(55, v.Rig.LocalEulerAngles.X, 3);
        Assert.Equal(180, v.Rig.LocalEulerAngles.Y, 3);
        Assert.Equal(60, v.Camera.FieldOfView);
        Assert.False(panel.topViewObj!.ActiveSelf);
        Assert.True(panel.isSupportVR);
        Assert.True(panel.Btn_img.ActiveSelf && panel.Btn_VR.ActiveSelf);
        Assert.Equal("2\n", File.ReadAllText(Path.Combine(v.CacheFolder("A-101"), "version.txt")));

        v.Click("MenuPanel/cancel/cancelBtn");
        v.Frames(1);
        Assert.Equal(UIPanelType.UIWebViewPanel, v.TopPanel);
        Assert.Equal(0, v.ModelParent.Transform.ChildCount);
        Assert.False(panel.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// B-204 lacks "topview" and hides both buttons although isSupportVR is true. C-1201 also lacks
    /// it, but it holds "louceng" and "start", counts as a building and shows both.
    /// </summary>
    [Theory]
    [InlineData("A-101", new[] { "chumo", "topview", "yz" }, true, false, true)]
    [InlineData("B-204", new[] { "chumo", "yz" }, true, false, false)]
    [InlineData("C-1201", new[] { "louceng", "start", "yz" }, true, true, true)]
    public async Task What_a_package_holds_decides_the_walk_through_and_whether_its_buttons_show(string unit, string[] objects, bool supportsVR, bool building, bool buttonsShown)
    {
        await using var v = await ViewerScene.StartAsync();
        var panel = v.OpenLoaded(unit);

        Assert.Equal(objects, v.ModelParent.Transform.Children.Select(c => c.Name));
        Assert.Equal((supportsVR, building), (panel.isSupportVR, panel.isBuilding));
        Assert.Equal((buttonsShown, buttonsShown), (panel.Btn_img.ActiveSelf, panel.Btn_VR.ActiveSelf));
        // A building's walk begins at its "start" object, another unit's at "canting".
        Assert.Equal(building ? "start" : "canting", panel.WalkStart()?.Name);
        Assert.NotNull(panel.skyBoxObj);
        Assert.False(panel.skyBoxObj!.ActiveSelf);
    }
}
