using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The viewer's tools beside its four views: the rooms' labels, the plan's position marker and minimap, the
/// measuring tape and the finishes, with their buttons and keys (M measures, P shows the plan, N hides and shows
/// the walk's minimap). The back key
/// closes an open tool before it leaves the viewer. Its pieces lie in a layer under the menu.
/// </summary>
public sealed class ViewerTools : Component
{
    private UI3DPanoViewPanel _panel = null!;
    private readonly HashSet<KeyCode> _keysHeld = new();
    private (SceneObject Source, string EntryRotation, PlanPicture? Map)? _plan;

    public Button MeasureButton { get; private set; } = null!;
    public MeasureTool Measure { get; private set; } = null!;
    public RoomLabels Labels { get; private set; } = null!;
    public PositionMarker Marker { get; private set; } = null!;
    public FinishesMenu Finishes { get; private set; } = null!;
    public PlanMarks PlanMarks { get; private set; } = null!;

    public bool IsMeasuring => Measure.Enabled;

    /// <summary>The rooms' names and areas as the last model info gave them, by room object name.</summary>
    public IReadOnlyDictionary<string, RoomField> Rooms { get; set; } = new Dictionary<string, RoomField>();

    /// <summary>Whether the model is what the viewer shows: loaded, not under the tour or the loading overlay.</summary>
    public bool ShowsModel =>
        UI3DPanoViewPanel.ModelParent is { ActiveSelf: true } parent && parent.Transform.ChildCount > 0
        && !_panel.ivtObj.ActiveSelf && !_panel.m_loading.ActiveSelf;

    /// <summary>The map of the loaded unit's top view, or null when it has none.</summary>
    public PlanPicture? Plan
    {
        get
        {
            if (_panel.topViewObj is not { IsDestroyed: false } source || UI3DPanoViewPanel.ModelParent is not { } model) return null;
            // Laid as the plan view shows it: up the way the first 3D view looks.
            if (_plan?.Source != source || !ReferenceEquals(_plan?.EntryRotation, _panel.m_rotation))
            {
                _plan = (source, _panel.m_rotation, PlanPicture.Of(source, model.Transform, PlanYaw(_panel.m_rotation) - 180));
                if (_plan.Value.Map is { } map) PlanMarks.PaintOn(map);
            }
            return _plan!.Value.Map;
        }
    }

    protected override void Awake()
    {
        _panel = GetComponent<UI3DPanoViewPanel>() ?? throw new InvalidOperationException("the viewer's tools belong on the unit viewer's panel");
        var menu = Transform.Find("MenuPanel") ?? throw new InvalidOperationException("the unit viewer's template has no MenuPanel");
        var layer = OverlayParts.Layer(Transform, "Tools", menu.GetSiblingIndex());
        Labels = OverlayParts.Layer(layer.Transform, "RoomLabels", 0).AddComponent<RoomLabels>();
        Marker = OverlayParts.Layer(layer.Transform, "Position", 1).AddComponent<PositionMarker>();
        Measure = OverlayParts.Layer(layer.Transform, "Measure", 2).AddComponent<MeasureTool>();
        Measure.Enabled = false;
        Finishes = OverlayParts.Layer(layer.Transform, "Finishes", 3).AddComponent<FinishesMenu>();
        PlanMarks = OverlayParts.Layer(layer.Transform, "PlanMarks", 4).AddComponent<PlanMarks>();
        MeasureButton = OverlayParts.TextButton(layer.Transform, "MeasureBtn", "Measure", new Vector2(0, 1), new Vector2(20, -20), new Vector2(170, 64), ToggleMeasure);
    }

    protected override void Update()
    {
        MeasureButton.SceneObject.SetActive(ShowsModel);
        if (Pressed(KeyCode.M) && ShowsModel) ToggleMeasure();
        if (Pressed(KeyCode.P) && ShowsModel) _panel.OnClickBtn(UI3DPanoViewPanel.is2DImage ? _panel.Btn_3D : _panel.Btn_img);
        if (Pressed(KeyCode.N)) Marker.ToggleMinimap();
        if (IsMeasuring && !ShowsModel) SetMeasuring(false);
    }

    public const string MeasureTip = "Tap two points to measure";

    /// <summary>The tape's button and key: taken out, it says how it is used, as nothing else on the screen does.</summary>
    public void ToggleMeasure()
    {
        SetMeasuring(!IsMeasuring);
        if (IsMeasuring) _panel.ShowTips(MeasureTip);
    }

    public void SetMeasuring(bool on)
    {
        if (!on) Measure.Clear();
        Measure.Enabled = on;
        OverlayParts.Highlight(MeasureButton, on);
    }

    /// <summary>The back key: closes the open tool (the list of finishes, the tape) and says so; false when none was open.</summary>
    public bool CloseTool()
    {
        if (Finishes.IsOpen) Finishes.SetOpen(false);
        else if (IsMeasuring) SetMeasuring(false);
        else return false;
        return true;
    }

    /// <summary>Flies into a room as the walk-through's room flight does: the walk's row of the view table, landing in that room.</summary>
    public void FlyTo(SceneObject room)
    {
        if (Scene.FindComponents<ModelEvent>().FirstOrDefault(p => p.Enabled) is not { } picker || ViewerViews.Of("VRBtn") is not { } walk) return;
        _panel.Show(walk with { Then = _ => picker.MoveCamera(room) });
    }

    /// <summary>
    /// The top view's turn about the upright: the model lies turned half round on it, so the camera turns half
    /// round from the first view's heading too, and the plan shows the unit as the 3D view showed it at entry.
    /// </summary>
    public static float PlanYaw(string entryRotation)
    {
        try
        {
            return EulerAngles.Wrap(ModelInfo.Vector(entryRotation, "m3d_rotation").Y + 180);
        }
        catch (FormatException)
        {
            return 180;
        }
    }

    /// <summary>A key that went down this frame.</summary>
    private bool Pressed(KeyCode key)
    {
        var held = Scene.Input.GetKey(key);
        var pressed = held && !_keysHeld.Contains(key);
        if (held) _keysHeld.Add(key);
        else _keysHeld.Remove(key);
        return pressed;
    }
}
