using Raylib_cs;
using EngineTexture = Oradel.Engine.Texture2D;

namespace Oradel.Desktop;

/// <summary>
/// The UI's small sprites and a white block in one GPU texture, so that the plain shapes and icons of a
/// canvas go in one run of the batch instead of a draw call per texture. Sprites are placed on shelves,
/// each with a border of its own edge pixels so that bilinear filtering never reads a neighbour; when the
/// atlas is full it starts again empty.
/// </summary>
public sealed class SpriteAtlas : IDisposable
{
    public const int Size = 1024;
    /// <summary>Sprites larger than this on either side keep a texture of their own.</summary>
    public const int Largest = 256;
    private const int WhiteSide = 4;

    private readonly Dictionary<EngineTexture, Placed> _places = new();
    private Texture2D _texture;
    private int _shelfX, _shelfY, _shelfHeight;

    public Texture2D Texture => _texture.Id != 0 ? _texture : _texture = Create();

    /// <summary>Texture coordinates of the white block's middle: what plain shapes are drawn with.</summary>
    public Rectangle White
    {
        get
        {
            _ = Texture;
            const float middle = (WhiteSide / 2f) / Size;
            return new Rectangle(middle, middle, 0, 0);
        }
    }

    /// <summary>
    /// The sprite's texture coordinates in the atlas, placed or updated first, and the part of it that can show as a
    /// fraction of it (rows from the top): its non-transparent pixels and one more round them, which is all that
    /// filtering reads into what shows. False when it is too large for the atlas.
    /// </summary>
    public bool TryGet(EngineTexture sprite, out Rectangle uv, out Rectangle shows)
    {
        (uv, shows) = (default, default);
        if (sprite.Width > Largest || sprite.Height > Largest || sprite.Width == 0 || sprite.Height == 0) return false;
        _ = Texture;
        if (!_places.TryGetValue(sprite, out var known) || known.Place.Width != sprite.Width || known.Place.Height != sprite.Height)
            known = new Placed(-1, Place(sprite.Width, sprite.Height), default);
        if (known.Version != sprite.Version)
        {
            Upload(sprite, known.Place);
            _places[sprite] = known = new Placed(sprite.Version, known.Place, Showing(sprite));
        }
        uv = new Rectangle(known.Place.X / Size, known.Place.Y / Size, known.Place.Width / Size, known.Place.Height / Size);
        shows = known.Shows;
        return true;
    }

    /// <summary>Forgets a released sprite; its place is taken again when the atlas starts over.</summary>
    public void Release(EngineTexture sprite) => _places.Remove(sprite);

    public void Dispose()
    {
        if (_texture.Id != 0) Raylib.UnloadTexture(_texture);
        _texture = default;
        _places.Clear();
    }

    private sealed record Placed(int Version, Rectangle Place, Rectangle Shows);

    /// <summary>The bounds of the sprite's pixels with any alpha, one pixel wider all round, as fractions of its size; empty when none has.</summary>
    internal static Rectangle Showing(EngineTexture sprite)
    {
        var (width, height) = (sprite.Width, sprite.Height);
        var pixels = sprite.Pixels;
        var (left, top, right, bottom) = (width, height, -1, -1);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                if (pixels[(y * width + x) * 4 + 3] == 0) continue;
                (left, right) = (Math.Min(left, x), Math.Max(right, x));
                (top, bottom) = (Math.Min(top, y), Math.Max(bottom, y));
            }
        if (right < 0) return default;
        (left, top, right, bottom) = (Math.Max(0, left - 1), Math.Max(0, top - 1), Math.Min(width, right + 2), Math.Min(height, bottom + 2));
        return new Rectangle((float)left / width, (float)top / height, (float)(right - left) / width, (float)(bottom - top) / height);
    }

    private Rectangle Place(int width, int height)
    {
        var (paddedWidth, paddedHeight) = (width + 2, height + 2);
        if (_shelfX + paddedWidth > Size)
            (_shelfX, _shelfY, _shelfHeight) = (0, _shelfY + _shelfHeight, 0);
        if (_shelfY + paddedHeight > Size) StartOver();
        var place = new Rectangle(_shelfX + 1, _shelfY + 1, width, height);
        _shelfX += paddedWidth;
        _shelfHeight = Math.Max(_shelfHeight, paddedHeight);
        return place;
    }

    // Quads already batched point into the atlas: they are drawn before any of it is overwritten.
    private void StartOver()
    {
        Rlgl.DrawRenderBatchActive();
        _places.Clear();
        (_shelfX, _shelfY, _shelfHeight) = (WhiteSide, 0, WhiteSide);
    }

    private Texture2D Create()
    {
        var blank = Raylib.GenImageColor(Size, Size, Color.Blank);
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        var white = Enumerable.Repeat((byte)255, WhiteSide * WhiteSide * 4).ToArray();
        Raylib.UpdateTextureRec(texture, new Rectangle(0, 0, WhiteSide, WhiteSide), white);
        (_shelfX, _shelfY, _shelfHeight) = (WhiteSide, 0, WhiteSide);
        return texture;
    }

    /// <summary>The sprite with its edge pixels repeated once round it.</summary>
    private void Upload(EngineTexture sprite, Rectangle place)
    {
        var (width, height) = (sprite.Width, sprite.Height);
        var padded = new byte[(width + 2) * (height + 2) * 4];
        var pixels = sprite.Pixels;
        for (var y = -1; y <= height; y++)
        {
            var from = Math.Clamp(y, 0, height - 1) * width * 4;
            var to = ((y + 1) * (width + 2) + 1) * 4;
            pixels.Slice(from, width * 4).CopyTo(padded.AsSpan(to));
            pixels.Slice(from, 4).CopyTo(padded.AsSpan(to - 4));
            pixels.Slice(from + (width - 1) * 4, 4).CopyTo(padded.AsSpan(to + width * 4));
        }
        Raylib.UpdateTextureRec(_texture, new Rectangle(place.X - 1, place.Y - 1, width + 2, height + 2), padded);
    }
}
