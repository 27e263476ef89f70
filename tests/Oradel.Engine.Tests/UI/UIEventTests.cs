/*
 * Covers the listener lists behind UI events: what a copied object takes along, and what happens
 * when listeners change the list while it is being called. The first two tests copy a button and a
 * slider with SceneObject.Instantiate, and the last works on a bare UIEvent without a scene.
 */
namespace Oradel.Engine.Tests.UI;

[Collection("Engine statics")]
public class UIEventTests
{
    [Fact]
    public void A_copied_button_has_its_own_listeners()
    {
        var ui = new UiScene();
        var canvas = ui.Canvas();
        var original = UiScene.ButtonAt("button", canvas.Transform, 0, 0, 10, 10);
        var clicks = new List<string>();
        original.OnClick.AddListener(() => clicks.Add("original"));

        var copy = SceneObject.Instantiate(original.SceneObject, canvas.Transform).GetComponent<Button>()!;
        Assert.Equal(0, copy.OnClick.ListenerCount);
        copy.OnClick.AddListener(() => clicks.Add("copy"));
        copy.OnClick.Invoke();
        original.OnClick.Invoke();
        Assert.Equal(["copy", "original"], clicks);
    }

    [Fact]
    public void A_copied_slider_points_at_its_own_fill_and_does_not_share_value_listeners()
    {
        var ui = new UiScene();
        var canvas = ui.Canvas();
        var slider = UiScene.Element("slider", canvas.Transform, 0, 0, 100, 10).AddComponent<Slider>();
        slider.FillRect = UiScene.Element("Fill", slider.Transform, 0, 0, 0, 0).GetComponent<RectTransform>();
        slider.OnValueChanged.AddListener(_ => { });

        var copy = SceneObject.Instantiate(slider.SceneObject).GetComponent<Slider>()!;
        // A reference into the copied hierarchy has to lead to the copy's own child, or moving one
        // slider would resize the other's fill.
        Assert.Same(copy.Transform.Find("Fill")!.SceneObject, copy.FillRect!.SceneObject);
        Assert.Equal(0, copy.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void Listeners_run_in_order_and_changes_during_a_call_apply_from_the_next_one()
    {
        var calls = new List<string>();
        var e = new UIEvent<int>();
        void Second(int v) => calls.Add($"second {v}");
        // Invoke(1) works on the list as it stood at its start, so both Second entries still run.
        // Invoke(2) shows that one removal took out both, and its own newly added listener does
        // not run yet.
        e.AddListener(v => { calls.Add($"first {v}"); e.RemoveListener(Second); e.AddListener(x => calls.Add($"late {x}")); });
        e.AddListener(Second);
        e.AddListener(Second);

        e.Invoke(1);
        Assert.Equal(["first 1", "second 1", "second 1"], calls);
        calls.Clear();
        e.Invoke(2);
        Assert.Equal(["first 2", "late 2"], calls);
        e.RemoveAllListeners();
        Assert.Equal(0, e.ListenerCount);
    }
}
