using System.Globalization;
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The rooms' names over the model: floating above each room in the 3D view, and with the floor area on the
/// top view's plan. Hidden while walking, in the tour and while measuring. A tap on a label flies into its room.
/// </summary>
public sealed class RoomLabels : Component
{
    public const int FontSize = 24, PlanFontSize = 21;
    /// <summary>The smallest label text in screen pixels.</summary>
    public const float MinPixels = 13;
    /// <summary>How far above a room's walls its label floats in the 3D view, in metres.</summary>
    public const float FloatAbove = 0.4f;

    private readonly List<(UnitRoom Room, Text Text)> _labels = new();
    private Transform? _unit;
    private IReadOnlyDictionary<string, RoomField>? _fields;

    /// <summary>The labels as they stand: the room, its text and whether it shows.</summary>
    public IEnumerable<(UnitRoom Room, Text Text, bool Shown)> Labels => _labels.Select(l => (l.Room, l.Text, l.Text.Transform.Parent!.SceneObject.ActiveSelf));

    protected override void LateUpdate()
    {
        var tools = SceneObject.GetComponentInParent<ViewerTools>();
        Rebuild(UI3DPanoViewPanel.ModelParent?.Transform, tools);
        var camera = UI3DPanoViewPanel.ModelCamera;
        var plan = UI3DPanoViewPanel.is2DImage ? tools?.Plan : null;
        var show = tools is { ShowsModel: true, IsMeasuring: false } && !UI3DPanoViewPanel.isEnterVR && camera is not null && (plan is not null || !UI3DPanoViewPanel.is2DImage);
        // Never smaller on the screen than a text can be read, whatever the canvas's scale on a turned device.
        var scale = Canvas.RootOf(SceneObject)?.ScaleFactor ?? 1f;
        var fontSize = Math.Max(plan is not null ? PlanFontSize : FontSize, (int)MathF.Ceiling(MinPixels / scale));
        foreach (var (room, text) in _labels)
        {
            var plate = text.Transform.Parent!.SceneObject;
            if (!show || room.Room.IsDestroyed)
            {
                plate.SetActive(false);
                continue;
            }
            var world = plan is not null ? room.FloorCenter with { Y = plan.Height } : room.FloorCenter with { Y = room.Top + FloatAbove };
            var screen = camera!.WorldToScreenPoint(world);
            var onScreen = screen.Z > camera.NearClipPlane && screen.X >= 0 && screen.Y >= 0 && screen.X <= Platform.Device.ScreenWidth && screen.Y <= Platform.Device.ScreenHeight;
            plate.SetActive(onScreen);
            if (!onScreen) continue;
            // Sized again only when it changed: a label laid out every frame costs the frame.
            var content = plan is not null ? room.PlanText : room.Title;
            if (text.FontSize != fontSize || !ReferenceEquals(text.Content, content))
            {
                text.FontSize = fontSize;
                OverlayParts.SetLabel(text, content);
            }
            OverlayParts.PlaceAt(plate, new Vector2(screen.X, screen.Y));
        }
        Separate();
    }

    /// <summary>
    /// Labels of small rooms close together would cover each other: each in turn, the largest rooms first, takes
    /// its own place or the nearest free one beside it; where none is free a plan's label drops its
    /// area and tries again, and where still none is it is hidden until there is room again.
    /// </summary>
    private void Separate()
    {
        var placed = new List<Rect>();
        foreach (var (room, text) in _labels.Where(l => l.Text.Transform.Parent!.SceneObject.ActiveSelf).OrderByDescending(l => l.Room.Area))
        {
            var plate = text.Transform.Parent!.SceneObject;
            var free = FreePlace(plate, placed);
            if (free is null && text.Content != room.Title)
            {
                OverlayParts.SetLabel(text, room.Title);
                free = FreePlace(plate, placed);
            }
            if (free is not { } chosen)
            {
                plate.SetActive(false);
                continue;
            }
            placed.Add(chosen);
            OverlayParts.PlaceAt(plate, chosen.Min + chosen.Size / 2);
        }
    }

    /// <summary>
    /// The label's own place when free, else the nearest place just clear of a label it would cover, to its side,
    /// above or below, no further than three quarters of its width or one and a quarter of its height.
    /// </summary>
    private static Rect? FreePlace(SceneObject plate, List<Rect> placed)
    {
        const float gap = 2;
        var own = RectTransform.ScreenRectOf(plate);
        var shifts = new List<Vector2> { Vector2.Zero };
        foreach (var other in placed.Where(o => Overlap(o, own)))
            shifts.AddRange([
                new(other.Max.X + gap - own.X, 0), new(other.X - gap - own.Max.X, 0),
                new(0, other.Max.Y + gap - own.Y), new(0, other.Y - gap - own.Max.Y)]);
        foreach (var shift in shifts.Where(d => MathF.Abs(d.X) <= own.Size.X * 0.75f && MathF.Abs(d.Y) <= own.Size.Y * 1.25f).OrderBy(d => d.Length()))
        {
            var rect = new Rect(own.Min + shift, own.Size);
            if (!placed.Any(o => Overlap(o, rect))) return rect;
        }
        return null;
    }

    private static bool Overlap(Rect a, Rect b) => a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;

    public static string AreaText(float squareMetres) => squareMetres.ToString("0.0", CultureInfo.InvariantCulture) + " m²";

    private void Rebuild(Transform? modelParent, ViewerTools? tools)
    {
        var unit = UnitRooms.UnitOf(modelParent);
        var fields = tools?.Rooms;
        if (unit == _unit && fields == _fields && _labels.All(l => !l.Room.Room.IsDestroyed)) return;
        _fields = fields;
        foreach (var (_, text) in _labels) text.Transform.Parent!.SceneObject.Destroy();
        _labels.Clear();
        _unit = unit;
        if (modelParent is null || unit is null) return;
        foreach (var room in UnitRooms.Of(modelParent, fields))
        {
            var target = room.Room;
            var text = OverlayParts.Label(Transform, "label-" + target.Name, FontSize, () => tools?.FlyTo(target));
            text.Transform.Parent!.SceneObject.SetActive(false);
            _labels.Add((room, text));
        }
    }
}
