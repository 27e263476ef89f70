using System.Numerics;

namespace Oradel.Engine;

/// <summary>
/// The triangles of a mesh, placed in the world by the object's transform. Only front faces are hit
/// (a front face is one for which Cross(b - a, c - a) points out of it), as on the engine this shell was written for.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? Mesh;

    private Mesh? _boundsOf;
    private int _boundsVersion;
    private (Vector3 Min, Vector3 Max) _bounds;

    internal override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (Mesh is not { } mesh) return false;
        var toWorld = Transform.LocalToWorldMatrix;
        // Most casts pass far from most meshes: the bounds spare them the triangles.
        if (!Matrix4x4.Invert(toWorld, out var toLocal) || !MeetsBounds(mesh, ray, maxDistance, toLocal)) return false;
        var mirrored = toWorld.GetDeterminant() < 0;
        var vertices = mesh.Vertices.Span;
        var triangles = mesh.Triangles.Span;
        var nearest = maxDistance;
        var found = false;
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            var a = Vector3.Transform(vertices[triangles[i]], toWorld);
            var b = Vector3.Transform(vertices[triangles[i + 1]], toWorld);
            var c = Vector3.Transform(vertices[triangles[i + 2]], toWorld);
            // A mirroring transform turns the winding over; swap to keep the front face in front.
            if (mirrored) (b, c) = (c, b);
            if (!RayTriangle.Meets(ray, a, b, c, twoSided: false, out var distance) || distance > nearest) continue;
            nearest = distance;
            hit = new RaycastHit(ray.GetPoint(distance), Vector3.Normalize(Vector3.Cross(b - a, c - a)), distance, this);
            found = true;
        }
        return found;
    }

    /// <summary>Whether the ray passes through the mesh's bounds (slightly widened) within maxDistance.</summary>
    private bool MeetsBounds(Mesh mesh, Ray ray, float maxDistance, Matrix4x4 toLocal)
    {
        if (!ReferenceEquals(_boundsOf, mesh) || _boundsVersion != mesh.Version)
            (_boundsOf, _boundsVersion, _bounds) = (mesh, mesh.Version, mesh.Bounds);
        var slack = new Vector3(1e-4f) * MathF.Max(1f, Vector3.Distance(_bounds.Min, _bounds.Max));
        var (min, max) = (_bounds.Min - slack, _bounds.Max + slack);
        // An affine map keeps the ray parameter, so distances found in local space are world distances.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var (enter, exit) = (float.NegativeInfinity, float.PositiveInfinity);
        for (var axis = 0; axis < 3; axis++)
        {
            if (MathF.Abs(direction[axis]) < 1e-12f)
            {
                if (origin[axis] < min[axis] || origin[axis] > max[axis]) return false;
                continue;
            }
            var t0 = (min[axis] - origin[axis]) / direction[axis];
            var t1 = (max[axis] - origin[axis]) / direction[axis];
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            exit = MathF.Min(exit, t1);
        }
        return enter <= exit && exit >= 0 && enter <= maxDistance;
    }
}
