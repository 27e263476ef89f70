using Oradel.Engine;

namespace Oradel.Desktop.Tests.Rendering;

/// <summary>The part of a sprite that is drawn: every pixel with any alpha, and the ring round it that filtering reads.</summary>
public class SpriteShowingTests
{
    /// <summary>A 10 × 8 sprite, transparent but for the listed pixels (x, y from the top left) at the alpha given.</summary>
    private static Texture2D Sprite(byte alpha, params (int X, int Y)[] inked)
    {
        var pixels = new byte[10 * 8 * 4];
        foreach (var (x, y) in inked)
        {
            var at = (y * 10 + x) * 4;
            (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = (200, 10, 10, alpha);
        }
        var sprite = new Texture2D(10, 8);
        sprite.SetPixels(pixels);
        return sprite;
    }

    [Theory]
    // One pixel, then the ring round it: columns 3..5 of 10, rows 2..4 of 8.
    [InlineData(255, new[] { 4, 3 }, 3, 2, 3, 3)]
    // The faintest alpha still shows.
    [InlineData(1, new[] { 4, 3 }, 3, 2, 3, 3)]
    // Two far corners span the whole sprite; the ring stops at its edges.
    [InlineData(255, new[] { 0, 0, 9, 7 }, 0, 0, 10, 8)]
    // An icon's stroke down its middle: its margins are left out.
    [InlineData(128, new[] { 5, 1, 5, 6 }, 4, 0, 3, 8)]
    public void The_drawn_part_is_the_inked_bounds_one_pixel_wider_within_the_sprite(byte alpha, int[] inked, int left, int top, int width, int height)
    {
        var pixels = Enumerable.Range(0, inked.Length / 2).Select(i => (inked[2 * i], inked[2 * i + 1])).ToArray();

        var shows = SpriteAtlas.Showing(Sprite(alpha, pixels));

        Assert.Equal((left / 10f, top / 8f, width / 10f, height / 8f), (shows.X, shows.Y, shows.Width, shows.Height));
    }

    [Fact]
    public void A_wholly_transparent_sprite_draws_nothing()
    {
        var shows = SpriteAtlas.Showing(Sprite(0, (4, 3), (7, 7)));

        Assert.True(shows.Width <= 0 || shows.Height <= 0, $"{shows.Width} × {shows.Height} of it would be drawn");
    }
}
