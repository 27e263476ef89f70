using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer.Tools;

/// <summary>The tools when the device turns: what they draw over the model follows it to its new place on the screen.</summary>
[Collection("Shell statics")]
public sealed class TurningTests
{
    [Fact]
    public async Task Turning_the_device_keeps_the_tapes_ends_and_the_labels_on_what_they_mark()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Click("MenuPanel/2D/imgBtn");
        v.Tools().SetMeasuring(true);
        v.Frames(1);
        v.Tap(v.OnScreen(v.Model(-5, 2.8f, -4)));
        v.Tap(v.OnScreen(v.Model(5, 2.8f, -4)));
        var length = v.Tools().Measure.LengthText;

        (v.H.Device.ScreenWidth, v.H.Device.ScreenHeight, v.H.Device.Orientation) = (1280, 720, ScreenOrientation.LandscapeLeft);
        v.Frames(2);

        var ends = v.Panel.Transform.Find("Tools/Measure")!;
        foreach (var (end, world) in new[] { ("Start", v.Tools().Measure.From!.Value), ("End", v.Tools().Measure.To!.Value) })
            Assert.True(Vector2.Distance(v.OnScreen(world), ToolsScene.CentreOf(ends.Find(end)!.SceneObject)) < 0.5f, $"the tape's {end} after the turn");
        Assert.Equal(length, v.Tools().Measure.LengthText);

        v.Tools().SetMeasuring(false);
        v.Frames(1);
        foreach (var (room, text, shown) in v.Tools().Labels.Labels)
        {
            Assert.True(shown);
            Assert.True(Physics.Raycast(v.Camera.ScreenPointToRay(ToolsScene.CentreOf(text.Transform.Parent!.SceneObject)), out var hit, 100));
            Assert.Same(room.Room, hit.Collider.SceneObject);
        }
    }
}
