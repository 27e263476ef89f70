/*
 * Checks that one visit to the unit viewer leaves the right state for the next. Both tests start
 * their own scene, load the demo unit, leave through a menu button and, where the viewer was
 * closed, enter again with Reenter. They watch the device orientation and the static isEnterVR
 * flag, which outlive a single visit.
 */
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer;

/// <summary>What a visit leaves for the next one: the screen's orientation, and a flight cut short.</summary>
[Collection("Shell statics")]
public sealed class ViewerVisitTests
{
    [Theory]
    [InlineData(false, ScreenOrientation.Portrait)]
    [InlineData(true, ScreenOrientation.LandscapeLeft)]
    public async Task Each_entry_lets_the_screen_turn_and_leaving_fixes_the_orientation_of_the_pages(bool tablet, ScreenOrientation afterwards)
    {
        await using var v = await ViewerScene.StartAsync();
        // A static flag that outlives the scene, so the old value is kept and put back in the
        // finally block even when an assertion fails.
        var wasTablet = OradelManager.isIPAD;
        try
        {
            v.OpenLoaded("A-101");
            // Set after loading, so it can only influence the orientation chosen on leaving:
            // portrait for phones, landscape for tablets.
            OradelManager.isIPAD = tablet;
            Assert.Equal(ScreenOrientation.AutoRotation, Platform.Device.Orientation);

            v.Click("MenuPanel/cancel/cancelBtn");
            Assert.Equal(afterwards, Platform.Device.Orientation);
            v.Reenter("A-101");

            Assert.Equal(ScreenOrientation.AutoRotation, Platform.Device.Orientation);
        }
        finally
        {
            OradelManager.isIPAD = wasTablet;
        }
    }

    [Theory]
    [InlineData("MenuPanel/cancel/cancelBtn")]
    [InlineData("MenuPanel/3D/3DBtn")]
    [InlineData("MenuPanel/2D/imgBtn")]
    public async Task Leaving_the_walk_during_its_flight_keeps_the_landing_from_starting_a_walk_through(string leaveBy)
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Click("MenuPanel/VR/VRBtn");
        // Leaves the flight begun but not landed, so the click below interrupts it.
        v.Frames(10);

        v.Click(leaveBy);
        // Gives a flight that was not cancelled time to land and set isEnterVR, which the
        // assertions below would catch.
        v.H.RunFrames(150);

        Assert.False(UI3DPanoViewPanel.isEnterVR, "the flight landed after its view was left");
        Assert.False(v.Panel.JoystickObj.ActiveSelf);
        // Only the cancel button closes the viewer; the 3D and 2D buttons change the view inside
        // it, so there is nothing to enter again.
        if (leaveBy.EndsWith("cancelBtn", StringComparison.Ordinal)) v.Reenter("A-101");
        Assert.False(UI3DPanoViewPanel.isEnterVR);
        // Every room keeps its standing-point marker for the next tap.
        Assert.All(v.ModelParent.Transform.Find("chumo")!.Children, room => Assert.True(room.ChildCount > 0, room.Name));
    }
}
