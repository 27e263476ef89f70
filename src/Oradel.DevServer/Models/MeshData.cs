using System.Numerics;

namespace Oradel.DevServer.Models;

/// <summary>
/// Geometry in glTF axes, built from quads. Each quad gets its own cell of a square grid for the second
/// texture coordinates, so a light map can be painted per quad.
/// </summary>
public sealed class MeshData
{
    /// <summary>Share of a cell left empty around its quad, so filtering does not bleed between quads.</summary>
    private const float CellPadding = 0.08f;

    private readonly List<(Vector3 Origin, Vector3 U, Vector3 V, Vector2 UvScale)> _quads = new();

    /// <summary>
    /// Adds the quad origin, origin + u, origin + u + v, origin + v; its front faces along u × v. Its first
    /// texture coordinates are metres along u and v times uvScale.
    /// </summary>
    public void AddQuad(Vector3 origin, Vector3 u, Vector3 v, Vector2 uvScale) => _quads.Add((origin, u, v, uvScale));

    /// <summary>Six quads facing out of the box, or into it.</summary>
    public void AddBox(Vector3 min, Vector3 max, float uvScale, bool inward = false)
    {
        var size = max - min;
        foreach (var (normal, first) in new[]
                 {
                     (Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitX, Vector3.UnitY), (Vector3.UnitY, Vector3.UnitZ),
                     (-Vector3.UnitY, Vector3.UnitZ), (Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitZ, Vector3.UnitX),
                 })
        {
            var n = inward ? -normal : normal;
            var u = first * size;
            var v = Vector3.Cross(n, first) * size;
            // The face lies on the side of the box its outward normal points to.
            var center = (min + max) / 2 + normal * size / 2;
            AddQuad(center - u / 2 - v / 2, u, v, new Vector2(uvScale));
        }
    }

    public int QuadCount => _quads.Count;

    public int GridSide => (int)MathF.Ceiling(MathF.Sqrt(Math.Max(1, _quads.Count)));

    /// <summary>The point at (s, t) of a quad, each 0 to 1 along u and v, and the quad's front normal.</summary>
    public (Vector3 Point, Vector3 Normal) QuadPoint(int quad, float s, float t)
    {
        var q = _quads[quad];
        return (q.Origin + q.U * s + q.V * t, Vector3.Normalize(Vector3.Cross(q.U, q.V)));
    }

    /// <summary>Width and height in metres of a quad.</summary>
    public (float Width, float Height) QuadSize(int quad) => (_quads[quad].U.Length(), _quads[quad].V.Length());

    /// <summary>The part of [0, 1]² that a quad's second texture coordinates cover.</summary>
    public (Vector2 Min, Vector2 Max) Uv2Cell(int quad)
    {
        var side = GridSide;
        var cell = new Vector2(quad % side, quad / side);
        return ((cell + new Vector2(CellPadding)) / side, (cell + Vector2.One - new Vector2(CellPadding)) / side);
    }

    public Vector3[] Positions() => Corners((q, s, t) => q.Origin + q.U * s + q.V * t);

    public Vector3[] Normals() => Corners((q, _, _) => Vector3.Normalize(Vector3.Cross(q.U, q.V)));

    public Vector2[] Uv() => Corners((q, s, t) => new Vector2(s * q.U.Length(), t * q.V.Length()) * q.UvScale);

    public Vector2[] Uv2()
    {
        var uv2 = new Vector2[_quads.Count * 4];
        for (var i = 0; i < _quads.Count; i++)
        {
            var (min, max) = Uv2Cell(i);
            for (var c = 0; c < 4; c++) uv2[i * 4 + c] = min + (max - min) * Corner(c);
        }
        return uv2;
    }

    /// <summary>Two counter-clockwise triangles per quad, as glTF expects of front faces.</summary>
    public int[] Indices()
    {
        var indices = new int[_quads.Count * 6];
        for (var i = 0; i < _quads.Count; i++)
        {
            var b = i * 4;
            (indices[i * 6], indices[i * 6 + 1], indices[i * 6 + 2]) = (b, b + 1, b + 2);
            (indices[i * 6 + 3], indices[i * 6 + 4], indices[i * 6 + 5]) = (b, b + 2, b + 3);
        }
        return indices;
    }

    private static Vector2 Corner(int c) => c switch { 0 => new(0, 0), 1 => new(1, 0), 2 => new(1, 1), _ => new(0, 1) };

    private T[] Corners<T>(Func<(Vector3 Origin, Vector3 U, Vector3 V, Vector2 UvScale), float, float, T> at)
    {
        var values = new T[_quads.Count * 4];
        for (var i = 0; i < _quads.Count; i++)
            for (var c = 0; c < 4; c++)
                values[i * 4 + c] = at(_quads[i], Corner(c).X, Corner(c).Y);
        return values;
    }
}
