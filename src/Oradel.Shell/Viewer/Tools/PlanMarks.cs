using System.Diagnostics;
using System.Numerics;
using Oradel.Engine;
using Debug = Oradel.Engine.Debug;

namespace Oradel.Shell;

/// <summary>
/// The plan worked out from the model, drawn on the top view: the walls cut at door-handle height as solid lines,
/// so that openings show as gaps, and at each door its leaf standing open with the quarter circle it sweeps.
/// Worked out once per loaded model, when its plan or minimap is first shown; drawn as two flat meshes just above
/// the top view's picture (so they show and hide with it) and painted into the minimap's picture.
/// </summary>
public sealed class PlanMarks : Component
{
    public const string WallsName = "plansection-walls", DoorsName = "plansection-doors";
    public static readonly Color WallColor = new(0.13f, 0.13f, 0.14f, 1f);
    public static readonly Color DoorColor = new(90 / 255f, 74 / 255f, 58 / 255f, 1f);
    /// <summary>Line widths in metres.</summary>
    public const float WallLine = 0.06f, LeafLine = 0.07f, ArcLine = 0.05f;
    /// <summary>The thinnest line painted into the minimap's picture, in its pixels.</summary>
    public const float ThinnestPixels = 1.3f;
    private const float Lift = 0.02f;
    private const int ArcPieces = 12;

    private UI3DPanoViewPanel _panel = null!;
    private SceneObject? _source;
    private PlanStorey? _storey;

    /// <summary>The storey the plan draws, the lowest of the loaded model, worked out on first use; null without a top view.</summary>
    public PlanStorey? Storey => _panel.topViewObj is { IsDestroyed: false } source ? WorkedOut(source) : null;

    protected override void Awake() =>
        _panel = SceneObject.GetComponentInParent<UI3DPanoViewPanel>() ?? throw new InvalidOperationException("the plan's marks belong under the unit viewer's panel");

    protected override void LateUpdate()
    {
        if (_panel.topViewObj is not { ActiveSelf: true, IsDestroyed: false } source || source.Transform.Find(WallsName) is not null) return;
        if (WorkedOut(source) is { } storey && UI3DPanoViewPanel.ModelParent is { } model) Draw(source, model.Transform, storey);
    }

    /// <summary>Paints the walls and doors into the minimap's picture, lines no thinner than <see cref="ThinnestPixels"/>.</summary>
    public void PaintOn(PlanPicture map)
    {
        if (Storey is not { } storey || UI3DPanoViewPanel.ModelParent is not { } model) return;
        var (width, height) = (map.Picture.Width, map.Picture.Height);
        Vector2 Pixel(Vector2 p)
        {
            var f = map.Fractions(model.Transform.TransformPoint(new Vector3(p.X, storey.Floor, p.Y)));
            return new Vector2(f.X * width, (1 - f.Y) * height);
        }
        var perMetre = Vector2.Distance(Pixel(Vector2.Zero), Pixel(Vector2.UnitX));
        var pixels = map.Picture.Pixels.ToArray();
        foreach (var (_, strokes, color) in Layers(storey))
            foreach (var (a, b, line) in strokes)
                Paint(pixels, width, height, Pixel(a), Pixel(b), MathF.Max(ThinnestPixels, line * perMetre), color);
        map.Picture.SetPixels(pixels);
    }

    private PlanStorey? WorkedOut(SceneObject source)
    {
        if (_source == source) return _storey;
        _source = source;
        _storey = null;
        if (UI3DPanoViewPanel.ModelParent is not { } model) return null;
        var clock = Stopwatch.StartNew();
        _storey = UnitPlan.Of(model.Transform).FirstOrDefault();
        Debug.Log($"plan: {_storey?.Walls.Count ?? 0} wall lines and {_storey?.Doors.Count ?? 0} doors cut from the model in {clock.Elapsed.TotalMilliseconds:0} ms");
        return _storey;
    }

    private static void Draw(SceneObject topView, Transform model, PlanStorey storey)
    {
        var toTopView = model.LocalToWorldMatrix * topView.Transform.WorldToLocalMatrix;
        var height = PictureHeight(topView, model) ?? storey.Floor + UnitPlan.CutHeight;
        foreach (var (name, strokes, color) in Layers(storey))
        {
            var marks = new SceneObject(name, topView.Scene);
            marks.Transform.SetParent(topView.Transform, false);
            marks.AddComponent<MeshFilter>().Mesh = Flat(strokes, height + Lift, toTopView, name);
            marks.AddComponent<MeshRenderer>().Materials.Add(new Material { Name = name, Color = color });
        }
    }

    /// <summary>The top of the top view's picture in the model's frame; null when it has no mesh.</summary>
    private static float? PictureHeight(SceneObject topView, Transform model)
    {
        if (topView.GetComponent<MeshFilter>()?.Mesh is not { Vertices.Length: > 0 } mesh) return null;
        var toModel = topView.Transform.LocalToWorldMatrix * model.WorldToLocalMatrix;
        return mesh.Vertices.Max(v => Vector3.Transform(v, toModel).Y);
    }

    /// <summary>The walls' strokes and the doors', each with the name of its mesh and its colour.</summary>
    private static (string Name, List<(Vector2 A, Vector2 B, float Width)> Strokes, Color Color)[] Layers(PlanStorey storey) =>
        [(WallsName, WallStrokes(storey), WallColor), (DoorsName, DoorStrokes(storey), DoorColor)];

    private static List<(Vector2 A, Vector2 B, float Width)> WallStrokes(PlanStorey storey) => storey.Walls.Select(w => (w.A, w.B, WallLine)).ToList();

    /// <summary>Each door's leaf from its hinge, standing open, and the quarter circle its edge sweeps to the far jamb.</summary>
    private static List<(Vector2 A, Vector2 B, float Width)> DoorStrokes(PlanStorey storey)
    {
        var strokes = new List<(Vector2, Vector2, float)>();
        foreach (var door in storey.Doors)
        {
            Vector2 Edge(int piece) => door.Hinge + door.Width * (MathF.Cos(piece * MathF.PI / 2 / ArcPieces) * door.Open + MathF.Sin(piece * MathF.PI / 2 / ArcPieces) * door.Shut);
            strokes.Add((door.Hinge, Edge(0), LeafLine));
            for (var piece = 0; piece < ArcPieces; piece++) strokes.Add((Edge(piece), Edge(piece + 1), ArcLine));
        }
        return strokes;
    }

    /// <summary>The strokes as bars lying level at <paramref name="height"/>, squared off past their ends so that lines meeting at a corner close it; seen from either side.</summary>
    private static Mesh Flat(List<(Vector2 A, Vector2 B, float Width)> strokes, float height, Matrix4x4 toTopView, string name)
    {
        var (vertices, triangles) = (new List<Vector3>(strokes.Count * 4), new List<int>(strokes.Count * 12));
        foreach (var (a, b, width) in strokes)
        {
            var along = Vector2.Normalize(b - a) * width / 2;
            var side = new Vector2(-along.Y, along.X);
            var first = vertices.Count;
            foreach (var corner in new[] { a - along - side, b + along - side, b + along + side, a - along + side })
                vertices.Add(Vector3.Transform(new Vector3(corner.X, height, corner.Y), toTopView));
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3, first, first + 2, first + 1, first, first + 3, first + 2]);
        }
        return new Mesh
        {
            Name = name,
            Vertices = [.. vertices],
            Normals = Enumerable.Repeat(Vector3.UnitY, vertices.Count).ToArray(),
            Uv = new Vector2[vertices.Count],
            Triangles = [.. triangles],
        };
    }

    /// <summary>A line of a width in pixels, round at its ends, into RGBA pixels with rows from the top.</summary>
    private static void Paint(byte[] pixels, int width, int height, Vector2 a, Vector2 b, float line, Color color)
    {
        var half = line / 2;
        var (min, max) = (Vector2.Min(a, b) - new Vector2(half), Vector2.Max(a, b) + new Vector2(half));
        var (r, g, bl) = ((byte)MathF.Round(color.R * 255), (byte)MathF.Round(color.G * 255), (byte)MathF.Round(color.B * 255));
        for (var y = Math.Max(0, (int)min.Y); y <= Math.Min(height - 1, (int)max.Y); y++)
            for (var x = Math.Max(0, (int)min.X); x <= Math.Min(width - 1, (int)max.X); x++)
            {
                if (SurfacePick.DistanceToSegment(new Vector2(x + 0.5f, y + 0.5f), a, b) > half) continue;
                var i = (y * width + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, bl, 255);
            }
    }
}
