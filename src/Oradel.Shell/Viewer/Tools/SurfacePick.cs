using System.Numerics;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// Where a ray first meets the model's surfaces: the drawn meshes under the model parent (either face),
/// leaving out the top view's picture and the sky, then snapped to a corner or an edge of that mesh when one
/// lies within a few pixels of the pointer on the screen.
/// </summary>
public static class SurfacePick
{
    /// <summary>The objects whose own meshes are pictures, not surfaces of the unit: the plan, the marks drawn on it and the sky's dome (what hangs under it, the ceilings, is measured).</summary>
    public static readonly string[] NotSurfaces = ["topview", PlanMarks.WallsName, PlanMarks.DoorsName, "sky"];

    public readonly record struct Hit(Vector3 Point, Vector3 Normal, MeshFilter Surface);

    public static Hit? Cast(Transform modelParent, Ray ray)
    {
        Hit? nearest = null;
        var nearestDistance = float.PositiveInfinity;
        foreach (var filter in Surfaces(modelParent))
        {
            var world = World(filter);
            var triangles = filter.Mesh!.Triangles;
            for (var i = 0; i + 2 < triangles.Length; i += 3)
            {
                var (a, b, c) = (world[triangles[i]], world[triangles[i + 1]], world[triangles[i + 2]]);
                if (!RayTriangle.Meets(ray, a, b, c, twoSided: true, out var distance) || distance >= nearestDistance) continue;
                nearestDistance = distance;
                nearest = new Hit(ray.GetPoint(distance), Vector3.Normalize(Vector3.Cross(b - a, c - a)), filter);
            }
        }
        return nearest;
    }

    /// <summary>
    /// The hit moved to the nearest corner within <paramref name="slopPixels"/> of the pointer on the screen, else
    /// to the nearest point of an edge within it (an edge between two faces that do not lie flat together), else
    /// left where it is. Corners and edges are those of the mesh hit; a pointer just off the model (no hit) takes
    /// those of every surface. Null when nothing was hit and nothing lies near.
    /// </summary>
    public static Vector3? Snap(Transform modelParent, Hit? hit, Camera camera, Vector2 pointer, float slopPixels)
    {
        var meshes = hit is { } h ? [h.Surface] : Surfaces(modelParent).ToList();
        var ray = camera.ScreenPointToRay(pointer);
        var corners = new List<(float Pixels, Vector3 Point)>();
        var edges = new List<(float Pixels, Vector3 Point)>();
        foreach (var filter in meshes)
        {
            var world = World(filter);
            foreach (var v in world)
                if (OnScreen(camera, v) is { } s && Vector2.Distance(s, pointer) is var d && d <= slopPixels) corners.Add((d, v));
            foreach (var (a, b) in CreaseEdges(world, filter.Mesh!.Triangles))
                if (OnScreen(camera, a) is { } sa && OnScreen(camera, b) is { } sb && DistanceToSegment(pointer, sa, sb) is var d && d <= slopPixels)
                    edges.Add((d, ClosestOnSegmentToRay(a, b, ray)));
        }
        // A corner or edge hidden behind a nearer surface is not what the finger points at.
        foreach (var (_, point) in corners.OrderBy(c => c.Pixels).Concat(edges.OrderBy(e => e.Pixels)))
            if (Visible(modelParent, camera, point)) return point;
        return hit?.Point;
    }

    /// <summary>Where a world point lies on the screen in pixels; null behind the camera.</summary>
    public static Vector2? OnScreen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return p.Z > camera.NearClipPlane ? new Vector2(p.X, p.Y) : null;
    }

    private static bool Visible(Transform modelParent, Camera camera, Vector3 point)
    {
        var from = camera.Transform.Position;
        var distance = Vector3.Distance(from, point);
        if (distance < 1e-4f) return true;
        return Cast(modelParent, new Ray(from, point - from)) is not { } blocker || Vector3.Distance(from, blocker.Point) >= distance - 0.02f;
    }

    private static IEnumerable<MeshFilter> Surfaces(Transform modelParent)
    {
        foreach (var filter in modelParent.SceneObject.GetComponentsInChildren<MeshFilter>())
            if (filter.Mesh is not null && !NotSurfaces.Contains(filter.SceneObject.Name) && filter.SceneObject.ActiveInHierarchy && filter.GetComponent<MeshRenderer>() is { Enabled: true })
                yield return filter;
    }

    private static Vector3[] World(MeshFilter filter)
    {
        var toWorld = filter.Transform.LocalToWorldMatrix;
        return filter.Mesh!.Vertices.Select(v => Vector3.Transform(v, toWorld)).ToArray();
    }

    /// <summary>Edges of the mesh that are a real crease or border: those where two triangles meet in one plane (a quad's diagonal) are left out.</summary>
    private static IEnumerable<(Vector3 A, Vector3 B)> CreaseEdges(Vector3[] world, MeshValues<int> triangles)
    {
        var normals = new Dictionary<(Vector3, Vector3), List<Vector3>>();
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var (a, b, c) = (world[triangles[i]], world[triangles[i + 1]], world[triangles[i + 2]]);
            var cross = Vector3.Cross(b - a, c - a);
            if (cross.LengthSquared() < 1e-12f) continue;
            var normal = Vector3.Normalize(cross);
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = Key(p, q);
                if (!normals.TryGetValue(key, out var list)) normals[key] = list = new List<Vector3>();
                list.Add(normal);
            }
        }
        foreach (var ((p, q), list) in normals)
            if (list.Count != 2 || Vector3.Dot(list[0], list[1]) < 0.999f) yield return (p, q);
    }

    private static (Vector3, Vector3) Key(Vector3 p, Vector3 q)
    {
        var (rp, rq) = (Round(p), Round(q));
        return Compare(rp, rq) <= 0 ? (rp, rq) : (rq, rp);
    }

    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    private static int Compare(Vector3 a, Vector3 b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.Z.CompareTo(b.Z);

    private static float DistanceToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + ab * t);
    }

    /// <summary>The point of segment a-b nearest to the ray's line.</summary>
    private static Vector3 ClosestOnSegmentToRay(Vector3 a, Vector3 b, Ray ray)
    {
        var u = b - a;
        var v = ray.Direction;
        var w = a - ray.Origin;
        var (uu, uv, vv, uw, vw) = (Vector3.Dot(u, u), Vector3.Dot(u, v), Vector3.Dot(v, v), Vector3.Dot(u, w), Vector3.Dot(v, w));
        var denominator = uu * vv - uv * uv;
        var s = denominator < 1e-9f ? 0 : Math.Clamp((uv * vw - vv * uw) / denominator, 0, 1);
        return a + u * s;
    }
}
