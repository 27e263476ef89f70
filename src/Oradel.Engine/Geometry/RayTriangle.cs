using System.Numerics;

namespace Oradel.Engine;

/// <summary>Where a ray meets a triangle (Möller–Trumbore).</summary>
public static class RayTriangle
{
    /// <summary>
    /// The distance along the ray to triangle a b c. A front face is one for which Cross(b - a, c - a) points out
    /// of it; a triangle seen from behind is met only when <paramref name="twoSided"/>.
    /// </summary>
    public static bool Meets(Ray ray, Vector3 a, Vector3 b, Vector3 c, bool twoSided, out float distance)
    {
        distance = 0;
        var edge1 = b - a;
        var edge2 = c - a;
        var p = Vector3.Cross(ray.Direction, edge2);
        var determinant = Vector3.Dot(edge1, p);
        if (twoSided ? MathF.Abs(determinant) < 1e-12f : determinant < 1e-12f) return false;
        var s = ray.Origin - a;
        var u = Vector3.Dot(s, p) / determinant;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, edge1);
        var v = Vector3.Dot(ray.Direction, q) / determinant;
        if (v < 0 || u + v > 1) return false;
        distance = Vector3.Dot(edge2, q) / determinant;
        return distance >= 0;
    }
}
