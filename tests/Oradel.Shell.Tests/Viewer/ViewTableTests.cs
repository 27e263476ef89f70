using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer;

/// <summary>The menu's views: the flags and what is shown after each button, and the tips when a view is not offered.</summary>
[Collection("Shell statics")]
public sealed class ViewTableTests
{
    /// <summary>
    /// An http address, which the tour accepts; a file address is tried against it further down.
    /// </summary>
    private const string Tour = "http://127.0.0.1:9/tour.html";

    /// <summary>
    /// Short names for the rows below, mapped to paths under the panel. The middle part (3D, 2D,
    /// VR, IVT) is also the parent name from which the expected sprite name is built.
    /// </summary>
    private static readonly Dictionary<string, string> Buttons = new()
    {
        ["3D"] = "MenuPanel/3D/3DBtn", ["top"] = "MenuPanel/2D/imgBtn", ["walk"] = "MenuPanel/VR/VRBtn", ["tour"] = "MenuPanel/IVT/IVTBtn",
    };

    /// <summary>
    /// Two static flags and three live object states in one tuple, so a single comparison covers a
    /// whole row of the table.
    /// </summary>
    private static (bool Is2DImage, bool IsEnterVR, bool ModelShown, bool TourShown, bool JoystickShown) Flags(ViewerScene v) =>
        (UI3DPanoViewPanel.is2DImage, UI3DPanoViewPanel.isEnterVR, v.ModelParent.ActiveSelf, v.Tour.Visible, v.Panel.JoystickObj.ActiveSelf);

    /// <summary>
    /// The order of presses matters: "top" alone keeps the model parent on, but "top" after "tour"
    /// leaves it off, while "3D" and "walk" after "tour" bring it back. The "walk" rows are read
    /// one frame after the click, when isEnterVR and the joystick are still off.
    /// </summary>
    [Theory]
    [InlineData(new[] { "3D" }, false, false, true, false, false, "3DBtn")]
    [InlineData(new[] { "top" }, true, false, true, false, false, "imgBtn")]
    [InlineData(new[] { "walk" }, false, false, true, false, false, "VRBtn")]
    [InlineData(new[] { "tour" }, false, false, false, true, false, "IVTBtn")]
    [InlineData(new[] { "tour", "top" }, true, false, false, false, false, "imgBtn")]
    [InlineData(new[] { "tour", "walk" }, false, false, true, false, false, "VRBtn")]
    [InlineData(new[] { "top", "3D" }, false, false, true, false, false, "3DBtn")]
    [InlineData(new[] { "tour", "3D" }, false, false, true, false, false, "3DBtn")]
    public async Task Each_button_leaves_the_views_flags_as_the_view_table_says(string[] pressed, bool is2DImage, bool isEnterVR, bool modelShown, bool tourShown, bool joystick, string highlighted)
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101", Tour);

        // No frame runs between the clicks, so a later button must undo the earlier view by
        // itself.
        foreach (var button in pressed) v.Click(Buttons[button]);
        v.Frames(1);

        Assert.Equal((is2DImage, isEnterVR, modelShown, tourShown, joystick), Flags(v));
        foreach (var button in v.Panel.btnImageList)
        {
            var selected = button.Name == highlighted;
            var group = button.Transform.Parent!.Name.ToLowerInvariant();
            // For imgBtn the parent is "2D", so the name is "btn-2d-selected" when highlighted and
            // "btn-2d" otherwise.
            Assert.Equal("btn-" + group + (selected ? "-selected" : ""), button.GetComponent<Image>()!.Sprite?.Name);
            Assert.Equal(selected ? UI3DPanoViewPanel.SelectedTextColor : UI3DPanoViewPanel.NormalTextColor, button.Transform.Find("Text")!.SceneObject.GetComponent<Text>()!.Color);
        }
        // ActiveSelf is the object's own switch, so this holds for "tour" then "top" too, where
        // the model parent is off.
        Assert.Equal(highlighted == "imgBtn", v.Panel.topViewObj!.ActiveSelf);
    }

    private static readonly Dictionary<string, string> Highlights = new() { ["3D"] = "3DBtn", ["top"] = "imgBtn", ["walk"] = "VRBtn", ["tour"] = "IVTBtn" };

    /// <summary>The state table: what a button leaves, from what was before it. The walk is flying, its landing a second away.</summary>
    private static (bool, bool, bool, bool, bool) After(string button, (bool Is2DImage, bool IsEnterVR, bool Model, bool Tour, bool Joystick) before) => button switch
    {
        "3D" => (false, false, true, false, false),
        "top" => (true, false, before.Model, false, false),
        "walk" => (false, before.IsEnterVR, true, false, before.Joystick),
        _ => (false, false, false, true, false),
    };

    public static TheoryData<string[]> EveryButtonAndPair()
    {
        var data = new TheoryData<string[]>();
        foreach (var first in Buttons.Keys)
        {
            data.Add([first]);
            foreach (var second in Buttons.Keys) data.Add([first, second]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryButtonAndPair))]
    public async Task Every_button_and_every_pair_of_buttons_leave_what_the_state_table_says(string[] pressed)
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101", Tour);
        var expected = (false, false, true, false, false);
        var topView = false;

        foreach (var button in pressed)
        {
            v.Click(Buttons[button]);
            expected = After(button, expected);
            // The tour leaves the top-view object as it was; it is hidden with the model parent.
            topView = button switch { "top" => true, "tour" => topView, _ => false };
        }
        v.Frames(1);

        Assert.Equal(expected, Flags(v));
        Assert.Equal([.. v.Panel.btnImageList.Select(b => b.Name == Highlights[pressed[^1]])],
            v.Panel.btnImageList.Select(b => b.GetComponent<Image>()!.Sprite?.Name.EndsWith("-selected") == true).ToArray());
        Assert.Equal(topView, v.Panel.topViewObj!.ActiveSelf);
    }

    [Fact]
    public async Task The_top_view_looks_straight_down_on_the_plan_and_3D_tweens_back_to_the_model_info_placement()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");

        v.Click(Buttons["top"]);
        Assert.Equal(new Vector3(0, 10, 0), v.Rig.LocalPosition);
        Assert.Equal(-1, v.Camera.Transform.Forward.Y, 4);
        Assert.Equal(120, v.Camera.FieldOfView);
        Assert.Equal(180, v.ModelParent.Transform.LocalEulerAngles.Y, 3);

        v.Click(Buttons["3D"]);
        v.H.RunFrames(60);
        Assert.Equal(new Vector3(0, 19.25f, 13.48f), Round(v.Rig.LocalPosition));
        Assert.Equal(55, v.Rig.LocalEulerAngles.X, 2);
        Assert.Equal(180, v.Rig.LocalEulerAngles.Y, 2);
        Assert.Equal(60, v.Camera.FieldOfView, 3);
        Assert.Equal(0, v.ModelParent.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public async Task The_tour_fills_the_screen_above_the_menu_and_only_web_addresses_are_loaded()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101", Tour);
        var device = (HeadlessDevice)Platform.Device;

        v.Click(Buttons["tour"]);

        var menu = RectTransform.ScreenRectOf(v.Panel.Transform.Find("MenuPanel")!.SceneObject);
        Assert.Equal(new System.Drawing.Rectangle(0, 0, device.ScreenWidth, device.ScreenHeight - (int)MathF.Round(menu.Height)), v.Tour.Frame);
        Assert.True(v.Tour.Visible);
        Assert.Equal(Tour, v.Tour.LastLoaded);

        ConfigerInfo.ivtUrl = "file:///etc/passwd";
        v.Click(Buttons["3D"]);
        v.Click(Buttons["tour"]);
        Assert.False(v.Tour.Visible);
        Assert.Equal(Tour, v.Tour.LastLoaded);
        // The model stays in view under the 3D button, with the tip of a unit without a tour.
        Assert.True(v.ModelParent.ActiveSelf);
        Assert.Equal("btn-3d-selected", v.Panel.Btn_3D.GetComponent<Image>()!.Sprite?.Name);
        Assert.Equal(UI3DPanoViewPanel.No720Tip, v.Panel.m_tips.Content);
    }

    [Theory]
    [InlineData("", null, "3D", UI3DPanoViewPanel.NoModelTip)]
    [InlineData("A-101", null, "tour", UI3DPanoViewPanel.No720Tip)]
    [InlineData("A-101", "file:///etc/passwd", "tour", UI3DPanoViewPanel.No720Tip)]
    [InlineData("A-101", "javascript:alert(1)", "tour", UI3DPanoViewPanel.No720Tip)]
    [InlineData("B-204", null, "top", UI3DPanoViewPanel.NoImageTip)]
    [InlineData("", null, "walk", UI3DPanoViewPanel.NoVRTip)]
    public async Task A_view_the_unit_does_not_offer_shows_its_tip_for_two_seconds(string unit, string? tour, string button, string tip)
    {
        await using var v = await ViewerScene.StartAsync();
        v.Open(unit, tour);
        // The click must wait until the reply has been handled, because that decides which views
        // are offered. For the empty unit the "datas count:" line is enough.
        v.H.RunUntil(() => v.H.Count("model objects:") == 1 || (unit == "" && v.H.Count("datas count:") == 1), "the entry's model info handled");

        v.Click(Buttons[button]);

        Assert.True(v.Panel.m_tips.SceneObject.ActiveSelf);
        Assert.Equal(tip, v.Panel.m_tips.Content);
        // The tip must stand after 95 frames and be gone after 105; at 0.02 s a frame that is 1.9
        // s and 2.1 s.
        v.H.RunFrames(95);
        Assert.True(v.Panel.m_tips.SceneObject.ActiveSelf);
        v.H.RunFrames(10);
        Assert.False(v.Panel.m_tips.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft, 1920, 1080)]
    [InlineData(ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight, 1920, 1080)]
    [InlineData(ScreenOrientation.LandscapeLeft, ScreenOrientation.Portrait, 720, 1280)]
    [InlineData(ScreenOrientation.LandscapeLeft, ScreenOrientation.PortraitUpsideDown, 1920, 1080)]
    public async Task The_canvas_takes_the_reference_resolution_of_the_orientation_within_a_frame(ScreenOrientation first, ScreenOrientation then, float width, float height)
    {
        await using var v = await ViewerScene.StartAsync();
        v.Open("");
        var device = (HeadlessDevice)Platform.Device;

        device.Orientation = first;
        // Lets the panel take up the first orientation; without this frame it would meet just the
        // second one and no change would be tested. In the last row PortraitUpsideDown leaves 1920
        // by 1080 in force.
        v.Frames(1);
        device.Orientation = then;
        v.Frames(1);

        Assert.Equal(new Vector2(width, height), v.Panel.m_CanvasScaler!.ReferenceResolution);
    }

    /// <summary>
    /// Rounds to two decimals, so -9.998 compares equal to -10.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
