using System.Globalization;
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The measuring tape: a tap on the model sets a line's first end, a second tap its other end, and the line
/// shows its length in metres to the centimetre; a third tap starts a new line. Ends snap to a corner or an
/// edge within <see cref="SnapDp"/>, and a line within <see cref="AxisSnapDegrees"/> of upright or level
/// (on the plan: of either wall direction) is set exactly so. On the top view a line is measured in plan.
/// </summary>
public sealed class MeasureTool : Component
{
    public const float SnapDp = 8f;
    public const float AxisSnapDegrees = 3f;
    public const float PickDistance = 1000f;
    public static readonly Color LineColor = new(1f, 0.78f, 0.1f, 1f);

    private Image _line = null!, _first = null!, _second = null!;
    private Text _label = null!;
    private Vector2? _pressedAt;
    private float _travel;
    private bool _inPlan;

    /// <summary>The line's ends in the world: none, the first only, or both.</summary>
    public Vector3? From { get; private set; }
    public Vector3? To { get; private set; }

    /// <summary>The measured length in metres, once both ends are set.</summary>
    public float? Length => From is { } a && To is { } b ? Vector3.Distance(a, b) : null;

    public string LengthText => Length is { } metres ? Format(metres) : "";

    public static string Format(float metres) => metres.ToString("0.00", CultureInfo.InvariantCulture) + " m";

    protected override void Awake()
    {
        _line = OverlayParts.Box(Transform, "Line", LineColor, new Vector2(1, 6));
        _first = OverlayParts.Box(Transform, "Start", LineColor, new Vector2(14, 14));
        _second = OverlayParts.Box(Transform, "End", LineColor, new Vector2(14, 14));
        _label = OverlayParts.Label(Transform, "Length", 30);
        Clear();
    }

    public void Clear()
    {
        From = To = null;
        _pressedAt = null;
    }

    /// <summary>Put away, the tape leaves nothing behind: only its late step places (and hides) its pieces.</summary>
    protected override void OnDisable()
    {
        if (_line is null) return;
        foreach (var piece in new[] { _line.SceneObject, _first.SceneObject, _second.SceneObject, _label.Transform.Parent!.SceneObject }) piece.SetActive(false);
    }

    protected override void Update()
    {
        var input = Scene.Input;
        var pointer = input.TouchCount > 0 ? input.GetTouch(0).Position : input.MousePosition;
        if (input.GetMouseButtonDown(0))
        {
            // A press on a button belongs to the button.
            _pressedAt = OradelManager.Init?.IsPointerOverUIObject() == true ? null : pointer;
            _travel = 0;
        }
        else if (_pressedAt is not null && input.TouchCount > 0)
        {
            _travel += input.GetTouch(0).DeltaPosition.Length();
        }
        if (!input.GetMouseButtonUp(0) || _pressedAt is null) return;
        _pressedAt = null;
        if (_travel > SnapDp * Platform.Device.Dpi / 160f) return;
        Tap(pointer);
    }

    /// <summary>One tap at a screen point: an end of the line, or the start of a new one.</summary>
    public void Tap(Vector2 pointer)
    {
        if (UI3DPanoViewPanel.ModelParent is not { } parent || UI3DPanoViewPanel.ModelCamera is not { } camera) return;
        var ray = camera.ScreenPointToRay(pointer);
        var hit = SurfacePick.Cast(parent.Transform, ray) is { } h && Vector3.Distance(ray.Origin, h.Point) <= PickDistance ? h : (SurfacePick.Hit?)null;
        if (SurfacePick.Snap(parent.Transform, hit, camera, pointer, SnapDp * Platform.Device.Dpi / 160f) is not { } point) return;
        var inPlan = UI3DPanoViewPanel.is2DImage;
        if (From is null || To is not null || inPlan != _inPlan)
        {
            (From, To, _inPlan) = (inPlan ? Level(point) : point, null, inPlan);
            return;
        }
        To = AxisSnapped(From.Value, inPlan ? Level(point) : point, inPlan);
        Debug.Log("measured: " + LengthText + (inPlan ? " in plan" : ""));
    }

    /// <summary>On the plan the floor's plane: lines are measured in plan, whatever height the tap met.</summary>
    private Vector3 Level(Vector3 point) => point with { Y = SceneObject.GetComponentInParent<ViewerTools>()?.Plan?.Height ?? 0 };

    /// <summary>The second end, moved onto the upright or level through the first when the line is within the snap angle of it.</summary>
    public static Vector3 AxisSnapped(Vector3 start, Vector3 end, bool inPlan)
    {
        var d = end - start;
        var length = d.Length();
        if (length < 1e-6f) return end;
        var limit = MathF.Sin(AxisSnapDegrees * MathEx.Deg2Rad);
        if (inPlan)
        {
            if (MathF.Abs(d.Z) / length < limit) return end with { Z = start.Z };
            if (MathF.Abs(d.X) / length < limit) return end with { X = start.X };
            return end;
        }
        var flat = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
        if (flat / length < limit) return end with { X = start.X, Z = start.Z };
        if (MathF.Abs(d.Y) / length < limit) return end with { Y = start.Y };
        return end;
    }

    protected override void LateUpdate()
    {
        OverlayParts.SetLabel(_label, LengthText);
        var camera = UI3DPanoViewPanel.ModelCamera;
        var visible = camera is not null && _inPlan == UI3DPanoViewPanel.is2DImage;
        var a = visible && From is { } s ? SurfacePick.OnScreen(camera!, s) : null;
        var b = visible && To is { } e ? SurfacePick.OnScreen(camera!, e) : null;
        _first.SceneObject.SetActive(a is not null);
        _second.SceneObject.SetActive(b is not null);
        _line.SceneObject.SetActive(a is not null && b is not null);
        _label.Transform.Parent!.SceneObject.SetActive(a is not null && b is not null);
        if (a is { } pa) OverlayParts.PlaceAt(_first.SceneObject, pa);
        if (b is not { } pb || a is not { } from) return;
        OverlayParts.PlaceAt(_second.SceneObject, pb);
        OverlayParts.Stretch(_line, from, pb, 6);
        var scale = Canvas.RootOf(SceneObject)?.ScaleFactor ?? 1f;
        OverlayParts.PlaceAt(_label.Transform.Parent!.SceneObject, (from + pb) / 2 + new Vector2(0, 36 * scale));
    }
}
