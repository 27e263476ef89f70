using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// Where the user stands and looks: during the walk-through a minimap (the top view's picture) in a corner with
/// a dot and a pointer, moved every frame, under a "Map" button that hides and shows it (the choice lasts until
/// the viewer is left); on the top view the same dot where the last walk stopped.
/// </summary>
public sealed class PositionMarker : Component
{
    public const float MinimapWidth = 240f;
    public static readonly Color MarkerColor = new(0.9f, 0.2f, 0.15f, 1f);

    private Image _map = null!, _dot = null!, _pointer = null!;
    private bool _walkingWithPlan;
    private Texture2D? _shownPicture;

    // Kept in the model parent's own frame: the plan view turns the model, and a world point would then mark
    // another room.
    private (Vector3 Position, Vector3 Forward)? _stood;

    /// <summary>Where the walk last stood and which way it looked (world, as the model lies now), once the user has walked.</summary>
    public (Vector3 Position, Vector3 Forward)? LastStand =>
        _stood is { } stood && UI3DPanoViewPanel.ModelParent is { } model
            ? (model.Transform.TransformPoint(stood.Position), model.Transform.TransformDirection(stood.Forward))
            : null;

    public Image Minimap => _map;
    public Image Dot => _dot;
    public Button MapButton { get; private set; } = null!;

    /// <summary>Whether the walk-through shows the minimap; the user's choice.</summary>
    public bool MinimapOn { get; private set; } = true;

    /// <summary>Hides or shows the minimap, while it is on offer (walking through a unit with a plan).</summary>
    public void ToggleMinimap()
    {
        if (!_walkingWithPlan) return;
        MinimapOn = !MinimapOn;
        OverlayParts.Highlight(MapButton, MinimapOn);
    }

    protected override void Awake()
    {
        MapButton = OverlayParts.TextButton(Transform, "MapBtn", "Map", Vector2.One, new Vector2(-16, -20), new Vector2(110, 64), ToggleMinimap);
        OverlayParts.Highlight(MapButton, MinimapOn);
        _map = OverlayParts.Box(Transform, "Minimap", Color.White, new Vector2(MinimapWidth, MinimapWidth));
        var rect = _map.SceneObject.GetComponent<RectTransform>()!;
        (rect.AnchorMin, rect.AnchorMax, rect.Pivot, rect.AnchoredPosition) = (Vector2.One, Vector2.One, Vector2.One, new Vector2(-16, -96));
        _pointer = OverlayParts.Box(Transform, "Pointer", MarkerColor, new Vector2(24, 6));
        _dot = OverlayParts.Box(Transform, "Dot", MarkerColor, new Vector2(16, 16));
    }

    /// <summary>The viewer is left: its next visit shows the minimap again.</summary>
    protected override void OnDisable()
    {
        MinimapOn = true;
        OverlayParts.Highlight(MapButton, MinimapOn);
    }

    protected override void LateUpdate()
    {
        var tools = SceneObject.GetComponentInParent<ViewerTools>();
        var camera = UI3DPanoViewPanel.ModelCamera;
        var walking = UI3DPanoViewPanel.isEnterVR && tools is { ShowsModel: true } && camera is not null;
        if (walking && UI3DPanoViewPanel.ModelParent is { } model)
            _stood = (model.Transform.InverseTransformPoint(camera!.Transform.Position), model.Transform.InverseTransformDirection(camera.Transform.Forward));
        if (tools?.ShowsModel != true) _stood = null;
        // Asked for only where it is shown (the walk's map, the plan's mark): making it cuts the model for the plan's
        // walls and doors, which the 3D view's first frame with the unit should not wait for.
        var plan = walking || (UI3DPanoViewPanel.is2DImage && LastStand is not null) ? tools?.Plan : null;

        _walkingWithPlan = walking && plan is not null;
        MapButton.SceneObject.SetActive(_walkingWithPlan);
        _map.SceneObject.SetActive(_walkingWithPlan && MinimapOn);
        Vector2? at = null, ahead = null;
        if (_walkingWithPlan && MinimapOn && plan is not null)
        {
            if (_shownPicture != plan.Picture)
            {
                _map.Sprite = new Sprite("minimap", plan.Picture);
                _shownPicture = plan.Picture;
                var rect = _map.SceneObject.GetComponent<RectTransform>()!;
                rect.SizeDelta = new Vector2(MinimapWidth, MinimapWidth * plan.Picture.Height / plan.Picture.Width);
            }
            var box = _map.ScreenRect;
            var (position, forward) = LastStand!.Value;
            at = box.Min + plan.Fractions(position) * box.Size;
            ahead = box.Min + plan.Fractions(position + Flat(forward)) * box.Size;
        }
        else if (UI3DPanoViewPanel.is2DImage && plan is not null && LastStand is { } stand && camera is not null && tools is { ShowsModel: true })
        {
            at = Screen(camera, stand.Position with { Y = plan.Height });
            ahead = Screen(camera, (stand.Position + Flat(stand.Forward)) with { Y = plan.Height });
        }
        _dot.SceneObject.SetActive(at is not null);
        _pointer.SceneObject.SetActive(at is not null);
        if (at is not { } p || ahead is not { } q) return;
        OverlayParts.PlaceAt(_dot.SceneObject, p);
        var direction = q - p;
        var scale = Canvas.RootOf(SceneObject)?.ScaleFactor ?? 1f;
        if (direction.LengthSquared() > 1e-6f)
            OverlayParts.Stretch(_pointer, p, p + Vector2.Normalize(direction) * 26 * scale, 6);
    }

    private static Vector3 Flat(Vector3 v) => new Vector3(v.X, 0, v.Z) is var f && f.LengthSquared() > 1e-8f ? Vector3.Normalize(f) : Vector3.UnitZ;

    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
