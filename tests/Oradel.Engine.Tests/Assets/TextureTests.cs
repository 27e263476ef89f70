/*
 * Checks how a texture takes in pixels, from raw arrays and from encoded images, and what it does
 * when the input is refused. Images are made in memory with the StbImageWrite library or the
 * texture's own PNG encoder, so no image files are needed. Version serves as the witness
 * throughout: it must rise by one per successful change and stay put after a refusal.
 */
using StbImageWriteSharp;

namespace Oradel.Engine.Tests.Assets;

public sealed class TextureTests
{
    /// <summary>
    /// Six RGBA pixels, 24 bytes, for a 3 by 2 texture. Colour under partial or zero alpha, such as
    /// blue with alpha 0, shows up a codec that multiplies colour by alpha.
    /// </summary>
    private static readonly byte[] SixPixels =
    [
        255, 0, 0, 255,   0, 255, 0, 128,   0, 0, 255, 0,
        1, 2, 3, 4,       250, 251, 252, 253, 0, 0, 0, 255,
    ];

    [Fact]
    public void A_png_round_trip_gives_back_every_pixel_and_the_size()
    {
        var source = new Texture2D(3, 2);
        source.SetPixels(SixPixels);

        var png = source.EncodeToPng();
        // Starts at an unrelated size, so 3 by 2 can only come from the PNG itself.
        var decoded = new Texture2D(1111, 1111);

        Assert.True(decoded.LoadImage(png));
        Assert.Equal((3, 2), (decoded.Width, decoded.Height));
        Assert.Equal(SixPixels, decoded.Pixels.ToArray());
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
    }

    [Fact]
    public void A_jpeg_decodes_to_its_size_and_colour_opaque()
    {
        const int width = 16, height = 8;
        var rgb = Enumerable.Repeat<byte[]>([200, 100, 50], width * height).SelectMany(p => p).ToArray();
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(rgb, width, height, ColorComponents.RedGreenBlue, jpeg, 100);

        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(jpeg.ToArray()));
        Assert.Equal((width, height), (texture.Width, texture.Height));
        var pixels = texture.Pixels.ToArray();
        // JPEG is lossy even at quality 100, hence the margin of 4 either side of each colour
        // value. Alpha is not in the file and must be filled in as exactly 255.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            Assert.InRange(pixels[i], 196, 204);
            Assert.InRange(pixels[i + 1], 96, 104);
            Assert.InRange(pixels[i + 2], 46, 54);
            Assert.Equal(255, pixels[i + 3]);
        }
    }

    /// <summary>
    /// Broken inputs plus one intact image in an unsupported format, the BMP. The JPEG case
    /// declares a segment of 0x0102 = 258 bytes with only one byte following the length.
    /// </summary>
    public static TheoryData<string, byte[]> BadImages()
    {
        var png = Png(4, 4);
        using var bmp = new MemoryStream();
        new ImageWriter().WriteBmp(new byte[4 * 4 * 4], 4, 4, ColorComponents.RedGreenBlueAlpha, bmp);
        return new()
        {
            { "empty", [] },
            { "text", "not an image"u8.ToArray() },
            { "png signature then garbage", [.. png[..8], .. "garbage garbage garbage"u8.ToArray()] },
            { "png cut short", png[..(png.Length / 2)] },
            { "jpeg segment longer than the data", [0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3] },
            { "bmp", bmp.ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public async Task Bytes_that_are_no_png_or_jpeg_are_refused_and_leave_the_texture_as_it_was(string _, byte[] data)
    {
        var texture = new Texture2D(3, 2);
        texture.SetPixels(SixPixels);

        // Bounded: a decoder that loops on broken data must fail the test, not hang the run.
        var loaded = await Task.Run(() => texture.LoadImage(data)).WaitAsync(TimeSpan.FromSeconds(20));

        Assert.False(loaded);
        // Version 1 comes from SetPixels alone, so the refused load must not have counted.
        Assert.Equal((3, 2, 1), (texture.Width, texture.Height, texture.Version));
        Assert.Equal(SixPixels, texture.Pixels.ToArray());
    }

    /// <summary>
    /// The two cases sit on either side of the limit: MaxSize itself is accepted, one pixel more is
    /// not.
    /// </summary>
    [Theory]
    [InlineData(Texture2D.MaxSize, true)]
    [InlineData(Texture2D.MaxSize + 1, false)]
    public void An_image_wider_than_the_largest_texture_is_refused(int width, bool accepted)
    {
        var texture = new Texture2D(1, 1);

        Assert.Equal(accepted, texture.LoadImage(Png(width, 1)));
        Assert.Equal(accepted ? width : 1, texture.Width);
    }

    [Fact]
    public void The_version_grows_with_each_change_only()
    {
        var texture = new Texture2D(3, 2);
        Assert.Equal(0, texture.Version);

        texture.SetPixels(SixPixels);
        Assert.Equal(1, texture.Version);

        Assert.True(texture.LoadImage(Png(2, 2)));
        Assert.Equal(2, texture.Version);

        // Neither a refused load nor encoding alters pixels, so the version stays at 2.
        Assert.False(texture.LoadImage([1, 2, 3]));
        texture.EncodeToPng();
        Assert.Equal(2, texture.Version);
    }

    [Fact]
    public void Pixels_of_the_wrong_length_are_refused()
    {
        var texture = new Texture2D(3, 2);

        // Three bytes per pixel give 18 where RGBA needs 24.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[3 * 2 * 3]));
        Assert.Equal(0, texture.Version);
    }

    private static byte[] Png(int width, int height)
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(new byte[width * height * 4], width, height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
