using System.Numerics;

namespace Oradel.DevServer.Models;

/// <summary>
/// Packs one tile per lit mesh into light-map pictures and paints a soft darkening along every quad's
/// edges, strongest in corners where two edges meet: a stand-in for ambient occlusion.
/// </summary>
public sealed class LightmapAtlas
{
    public const int TileSize = 128;
    public const int TilesPerSide = 2;
    private const float Strength = 0.45f;
    private const float Reach = 0.3f;

    private readonly List<MeshData> _tiles = new();

    /// <summary>Places a mesh in the next free tile: the light-map index and the scale (x, y) and offset (z, w) of its uv2.</summary>
    public (int Index, Vector4 ScaleOffset) Add(MeshData mesh)
    {
        var slot = _tiles.Count;
        _tiles.Add(mesh);
        var tile = slot % (TilesPerSide * TilesPerSide);
        var scale = 1f / TilesPerSide;
        return (slot / (TilesPerSide * TilesPerSide), new Vector4(scale, scale, tile % TilesPerSide * scale, tile / TilesPerSide * scale));
    }

    public int Count => (_tiles.Count + TilesPerSide * TilesPerSide - 1) / (TilesPerSide * TilesPerSide);

    public byte[] Paint(int index) => Png.Paint(TileSize * TilesPerSide, TileSize * TilesPerSide, (x, y) =>
    {
        var slot = index * TilesPerSide * TilesPerSide + y / TileSize * TilesPerSide + x / TileSize;
        if (slot >= _tiles.Count) return (255, 255, 255);
        var uv2 = new Vector2(x % TileSize + 0.5f, y % TileSize + 0.5f) / TileSize;
        var light = Png.Level(Occlusion(_tiles[slot], uv2));
        return (light, light, light);
    });

    private static float Occlusion(MeshData mesh, Vector2 uv2)
    {
        var side = mesh.GridSide;
        var quad = (int)(uv2.Y * side) * side + (int)(uv2.X * side);
        if (quad >= mesh.QuadCount) return 1f;
        var (min, max) = mesh.Uv2Cell(quad);
        // Texels in the padding take the nearest edge's value, so filtering does not pull in white.
        var st = Vector2.Clamp((uv2 - min) / (max - min), Vector2.Zero, Vector2.One);
        var (width, height) = mesh.QuadSize(quad);
        var light = 1f;
        foreach (var distance in new[] { st.X * width, (1 - st.X) * width, st.Y * height, (1 - st.Y) * height })
            light *= 1f - Strength * MathF.Exp(-distance / Reach);
        return light;
    }
}
