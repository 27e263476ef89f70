/*
 * Opening the model view panel must hand its loaded model to the TouchGesture on the controller
 * object, after which a scripted drag turns that model. The scene is first opened without a unit,
 * so the gestures start with nothing to operate.
 */
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Viewer;

[Collection("Shell statics")]
public sealed class ModelViewGestureTests
{
    [Fact]
    public async Task The_model_view_panel_hands_its_model_to_the_controllers_gestures_and_a_drag_spins_it()
    {
        await using var v = await ViewerScene.StartAsync();
        v.Open("");
        var gestures = OradelManager.Init!.TouchGesture!;
        Assert.Same(gestures, OradelManager.Init.SceneObject.GetComponent<TouchGesture>());
        Assert.Null(gestures.mOperateObject);

        ConfigerInfo.unitID = "A-101";
        UIManager.Instance.PushPanel(UIPanelType.UIModelViewPanel, false);
        var panel = (UIModelViewPanel)UIManager.Instance.GetPanel(UIPanelType.UIModelViewPanel)!;
        // The hand-over is checked only once the model has arrived and the loading display is
        // gone.
        v.H.RunUntil(() => v.ModelParent.Transform.ChildCount > 0 && !panel.m_loading.ActiveSelf, "the model under the model parent");
        Assert.Same(v.ModelParent.Transform, gestures.mOperateObject);

        // A third of the screen's width to the left spins the model by 200 / 3 degrees about its own up axis.
        var at = new Vector2(360, 640);
        // The first frame only puts the finger down; the spin comes from the difference to the
        // next one.
        v.Run(WalkInput.Touch(at));
        v.Run(WalkInput.Touch(at - new Vector2(240, 0)));
        v.Run(InputSample.None);
        Assert.Equal(200f / 3, v.ModelParent.Transform.EulerAngles.Y, 1);
    }
}
