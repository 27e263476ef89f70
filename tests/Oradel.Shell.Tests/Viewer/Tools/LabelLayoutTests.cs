/*
 * Checks the room labels that the viewer draws over a unit, by changing the headless device's
 * screen and reading where the label plates land. The layout is worked out while frames run, so a
 * test sets size and orientation together, runs two frames and then measures. The last test looks
 * inside a single frame instead, at the moment of drawing, to catch labels left over from an
 * earlier visit.
 */
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer.Tools;

/// <summary>The rooms' labels laid out on screens of every shape: none covers another, and the large rooms keep theirs.</summary>
[Collection("Shell statics")]
public sealed class LabelLayoutTests
{
    /// <summary>The demo apartment's two large rooms, the living room and the main bedroom.</summary>
    private static readonly string[] LargeRooms = ["canting", "woshi"];

    [Theory]
    [InlineData(800, 450, ScreenOrientation.LandscapeLeft, "plan")]
    [InlineData(800, 450, ScreenOrientation.LandscapeLeft, "3D")]
    [InlineData(450, 800, ScreenOrientation.Portrait, "plan")]
    [InlineData(450, 800, ScreenOrientation.Portrait, "3D")]
    [InlineData(640, 360, ScreenOrientation.LandscapeLeft, "plan")]
    [InlineData(360, 640, ScreenOrientation.Portrait, "3D")]
    [InlineData(1280, 720, ScreenOrientation.LandscapeLeft, "plan")]
    [InlineData(720, 1280, ScreenOrientation.Portrait, "plan")]
    public async Task No_shown_label_covers_another_and_every_large_room_keeps_its_label(int width, int height, ScreenOrientation orientation, string view)
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        (v.H.Device.ScreenWidth, v.H.Device.ScreenHeight, v.H.Device.Orientation) = (width, height, orientation);
        // The 3D rows need no click, since that is the view the viewer opens with.
        if (view == "plan") v.Click("MenuPanel/2D/imgBtn");
        v.Frames(2);

        // The box measured is that of the text's parent, the plate behind it, because plates can
        // overlap where their texts do not.
        var shown = v.Tools().Labels.Labels.Where(l => l.Shown).Select(l => (Room: l.Room.Room.Name, Box: RectTransform.ScreenRectOf(l.Text.Transform.Parent!.SceneObject))).ToList();
        // Two boxes overlap when they do so in both directions. The comparisons are strict, so
        // plates that just touch pass: spans 0-10 and 10-20 fail the test 10 < 10.
        foreach (var a in shown)
            foreach (var b in shown.Where(b => b.Room != a.Room))
                Assert.False(a.Box.X < b.Box.Max.X && b.Box.X < a.Box.Max.X && a.Box.Y < b.Box.Max.Y && b.Box.Y < a.Box.Max.Y,
                    $"{a.Room}'s label {a.Box} covers {b.Room}'s {b.Box}");
        // Hiding labels would be an easy way to avoid overlaps, so the large rooms must still be
        // among those shown.
        Assert.All(LargeRooms, room => Assert.Contains(room, shown.Select(s => s.Room)));
    }

    [Fact]
    public async Task A_label_shortened_or_hidden_for_want_of_room_comes_back_whole_when_the_screen_has_room_again()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        v.Click("MenuPanel/2D/imgBtn");
        (v.H.Device.ScreenWidth, v.H.Device.ScreenHeight, v.H.Device.Orientation) = (320, 180, ScreenOrientation.LandscapeLeft);
        v.Frames(2);
        // A label is whole when it still carries its area. The count is taken now, before the
        // screen grows, and checked further down.
        var whole = v.Tools().Labels.Labels.Count(l => l.Shown && l.Text.Content.Contains(" m²"));

        (v.H.Device.ScreenWidth, v.H.Device.ScreenHeight, v.H.Device.Orientation) = (720, 1280, ScreenOrientation.Portrait);
        v.Frames(2);

        Assert.True(whole < 5, $"{whole} labels shown whole on the small landscape plan");
        // Both a hidden and a shortened label must recover, so being shown and carrying the area
        // are checked separately.
        Assert.All(v.Tools().Labels.Labels, l => Assert.True(l.Shown, $"{l.Room.Title} shown again"));
        Assert.All(v.Tools().Labels.Labels, l => Assert.Contains(" m²", l.Text.Content));
    }

    [Fact]
    public async Task A_unit_entered_again_draws_none_of_the_last_visits_labels_over_its_loading_box()
    {
        await using var v = await ViewerScene.StartAsync();
        v.OpenLoaded("A-101");
        Assert.Contains(v.Tools().Labels.Labels, l => l.Shown);
        v.Panel.OnBack();
        v.Frames(1);

        ConfigerInfo.unitID = "A-101";
        // Pushed directly, so that the very next frame is the first of the new visit and can be
        // watched.
        UIManager.Instance.PushPanel(UIPanelType.UI3DPanoViewPanel, false);
        // What the first frame's render finds on screen, as the window draws it.
        var plates = v.Tools().Labels.Transform;
        int? drawn = null, current = null;
        var loading = false;
        // The callback reads the scene while the frame is being rendered; after the frame the
        // state may already differ from what was drawn.
        FrameLoop.RunFrame(v.H.Scene, 0.02f, InputSample.None, () =>
        {
            drawn = plates.Children.Count(p => p.SceneObject.ActiveInHierarchy);
            current = v.Tools().Labels.Labels.Count(l => l.Shown);
            loading = v.ModelParent.Transform.ChildCount == 0;
        });

        // Plates left from the last visit would be active without belonging to a shown label,
        // making drawn larger than current.
        Assert.Equal(current, drawn);
        // The cached unit may already be in place within the first frame, and labels are then
        // allowed; zero is demanded just while the parent is empty.
        if (loading) Assert.Equal(0, drawn);
    }
}
