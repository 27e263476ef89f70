namespace Oradel.Shell;

/// <summary>
/// One view of the unit viewer's menu: the button that shows it, when it is offered and the tip when not, the
/// flags it sets, which parts it shows (true), hides (false) or leaves (null), and its own last step. Showing a
/// view sets everything the others change, so leaving one is the next one's row.
/// </summary>
public sealed record ViewerView(
    string Button,
    Func<UI3DPanoViewPanel, bool> Offered,
    string Tip,
    bool Is2DImage,
    bool? IsEnterVR,
    bool? Joystick,
    bool? TopView,
    bool? Model,
    bool Tour,
    Action<UI3DPanoViewPanel>? Then);

/// <summary>The viewer's four views, in the menu's order.</summary>
public static class ViewerViews
{
    public static readonly IReadOnlyList<ViewerView> All =
    [
        new("3DBtn", p => !string.IsNullOrEmpty(ConfigerInfo.unitID), UI3DPanoViewPanel.NoModelTip,
            Is2DImage: false, IsEnterVR: false, Joystick: false, TopView: false, Model: true, Tour: false, p => p.resetModel()),
        new("imgBtn", p => p.topViewObj is not null, UI3DPanoViewPanel.NoImageTip,
            Is2DImage: true, IsEnterVR: false, Joystick: false, TopView: null, Model: null, Tour: false, p => p.setModelTopView()),
        // The flight's landing turns the walk-through on and shows the joystick.
        new("VRBtn", p => p.isSupportVR, UI3DPanoViewPanel.NoVRTip,
            Is2DImage: false, IsEnterVR: null, Joystick: null, TopView: false, Model: null, Tour: false, p => p.SetVR()),
        // An address that is no web page is no tour either: the tip, not a blank screen under a lit button.
        new("IVTBtn", p => p.IsTourOffered(), UI3DPanoViewPanel.No720Tip,
            Is2DImage: false, IsEnterVR: false, Joystick: false, TopView: null, Model: false, Tour: true, p => p.resetModel()),
    ];

    public static ViewerView? Of(string button) => All.FirstOrDefault(v => v.Button == button);
}
