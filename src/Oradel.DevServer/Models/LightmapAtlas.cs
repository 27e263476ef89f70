using System.Numerics;

namespace Oradel.DevServer.Models;

/// <summary>
/// Packs one tile per lit mesh into light-map pictures and bakes them: each texel is lit by a sky term
/// darkened by ambient occlusion and by a sun, both found by casting rays against the solid boxes of the
/// model (walls, floors, furniture). The sun is a small disc rather than a point, so shadows have soft
/// edges instead of the stair steps of the texels.
/// </summary>
public sealed class LightmapAtlas
{
    public const int TileSize = 128;
    public const int TilesPerSide = 2;
    private const float Sky = 0.72f;
    private const float SunStrength = 0.5f;
    private const float OcclusionReach = 1.0f;
    private const float SurfaceLift = 0.002f;
    private static readonly Vector3 Sun = Vector3.Normalize(new Vector3(0.45f, 1f, 0.3f));
    private static readonly Vector3 SunColour = new(1f, 0.93f, 0.82f);
    /// <summary>Half the angle the sun's disc spans, in radians: wide enough for a penumbra of a few texels.</summary>
    private const float SunRadius = 0.06f;

    // Directions to points spread evenly over the sun's disc (a sunflower pattern), the same in every run.
    private static readonly Vector3[] SunRays = SunDisc(16);

    private readonly List<(MeshData Mesh, Vector3 Offset)> _tiles = new();
    private readonly List<(Vector3 Min, Vector3 Max)> _solids = new();

    /// <summary>Places a mesh, at <paramref name="offset"/> in the model, in the next free tile: the light-map index and the scale (x, y) and offset (z, w) of its uv2.</summary>
    public (int Index, Vector4 ScaleOffset) Add(MeshData mesh, Vector3 offset)
    {
        var slot = _tiles.Count;
        _tiles.Add((mesh, offset));
        var tile = slot % (TilesPerSide * TilesPerSide);
        var scale = 1f / TilesPerSide;
        return (slot / (TilesPerSide * TilesPerSide), new Vector4(scale, scale, tile % TilesPerSide * scale, tile / TilesPerSide * scale));
    }

    /// <summary>A box in model space that casts shadows and occludes.</summary>
    public void AddSolid(Vector3 min, Vector3 max) => _solids.Add((min, max));

    public int Count => (_tiles.Count + TilesPerSide * TilesPerSide - 1) / (TilesPerSide * TilesPerSide);

    public byte[] Paint(int index)
    {
        const int side = TileSize * TilesPerSide;
        var texels = new (byte, byte, byte)[side * side];
        Parallel.For(0, side, y =>
        {
            for (var x = 0; x < side; x++) texels[y * side + x] = Texel(index, x, y);
        });
        return Png.Paint(side, side, (x, y) => texels[y * side + x]);
    }

    private (byte, byte, byte) Texel(int index, int x, int y)
    {
        var slot = index * TilesPerSide * TilesPerSide + y / TileSize * TilesPerSide + x / TileSize;
        if (slot >= _tiles.Count) return (255, 255, 255);
        var (mesh, offset) = _tiles[slot];
        var uv2 = new Vector2(x % TileSize + 0.5f, y % TileSize + 0.5f) / TileSize;
        var gridSide = mesh.GridSide;
        var quad = (int)(uv2.Y * gridSide) * gridSide + (int)(uv2.X * gridSide);
        if (quad >= mesh.QuadCount) return (255, 255, 255);
        var (min, max) = mesh.Uv2Cell(quad);
        // Texels in the padding take the nearest edge's value, so filtering does not pull in white.
        var st = Vector2.Clamp((uv2 - min) / (max - min), Vector2.Zero, Vector2.One);
        var (point, normal) = mesh.QuadPoint(quad, st.X, st.Y);
        var light = Light(point + offset, normal);
        return (Png.Level(light.X), Png.Level(light.Y), Png.Level(light.Z));
    }

    private Vector3 Light(Vector3 point, Vector3 normal)
    {
        var origin = point + normal * SurfaceLift;
        var sky = Sky * (1f - Occlusion(origin, normal));
        var facing = Vector3.Dot(normal, Sun);
        var sun = facing > 0 ? SunStrength * facing * SunRays.Count(ray => !Blocked(origin, ray, float.MaxValue)) / SunRays.Length : 0f;
        return Vector3.Min(new Vector3(sky) + SunColour * sun, Vector3.One);
    }

    /// <summary>The share of a fixed fan of rays over the surface that meet a solid within reach, nearer hits counting more.</summary>
    private float Occlusion(Vector3 origin, Vector3 normal)
    {
        var (tangent, bitangent) = Basis(normal);
        var occluded = 0f;
        for (var i = 0; i < Fan.Length; i++)
        {
            var d = Fan[i];
            var direction = tangent * d.X + bitangent * d.Z + normal * d.Y;
            var hit = Nearest(origin, direction, OcclusionReach);
            if (hit < OcclusionReach) occluded += 1f - hit / OcclusionReach;
        }
        return occluded / Fan.Length;
    }

    // Twelve directions over a hemisphere about +y, denser towards the horizon where corners darken.
    private static readonly Vector3[] Fan = Enumerable.Range(0, 12).Select(i =>
    {
        var ring = i < 8 ? 0 : 1;
        var azimuth = (i % 8 + ring * 0.5f) * MathF.PI * 2 / (ring == 0 ? 8 : 4);
        var elevation = ring == 0 ? 0.35f : 1.0f;
        return Vector3.Normalize(new Vector3(MathF.Cos(azimuth) * MathF.Cos(elevation), MathF.Sin(elevation), MathF.Sin(azimuth) * MathF.Cos(elevation)));
    }).ToArray();

    private static Vector3[] SunDisc(int count)
    {
        var (tangent, bitangent) = Basis(Sun);
        var golden = MathF.PI * (3 - MathF.Sqrt(5));
        return Enumerable.Range(0, count).Select(i =>
        {
            var radius = SunRadius * MathF.Sqrt((i + 0.5f) / count);
            var angle = i * golden;
            return Vector3.Normalize(Sun + (tangent * MathF.Cos(angle) + bitangent * MathF.Sin(angle)) * radius);
        }).ToArray();
    }

    private static (Vector3, Vector3) Basis(Vector3 normal)
    {
        var helper = MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var tangent = Vector3.Normalize(Vector3.Cross(helper, normal));
        return (tangent, Vector3.Cross(normal, tangent));
    }

    private bool Blocked(Vector3 origin, Vector3 direction, float reach) => Nearest(origin, direction, reach) < reach;

    private float Nearest(Vector3 origin, Vector3 direction, float reach)
    {
        var inverse = Vector3.One / direction;
        var nearest = reach;
        foreach (var (min, max) in _solids)
        {
            var t1 = (min - origin) * inverse;
            var t2 = (max - origin) * inverse;
            var near = Vector3.Min(t1, t2);
            var far = Vector3.Max(t1, t2);
            var enter = MathF.Max(MathF.Max(near.X, near.Y), near.Z);
            var exit = MathF.Min(MathF.Min(far.X, far.Y), far.Z);
            // A ray that starts inside a box (a wall face it lies on) does not count that box.
            if (exit >= MathF.Max(enter, 0) && enter > 0 && enter < nearest) nearest = enter;
        }
        return nearest;
    }
}
