/*
 * Checks the manager's conversions between image files and Base64 text. Texture2dToBase64 encodes
 * a file's bytes, and Base64ToTexture2d decodes the text, saves the picture as downloadImage.png
 * in the persistent data folder and returns that path. When decoding or saving fails, it returns
 * the empty string and logs a line instead of throwing.
 */
using Oradel.Engine;

namespace Oradel.Shell.Tests.Shell;

[Collection("Shell statics")]
public class TextureBase64Tests
{
    private static Texture2D Picture()
    {
        var texture = new Texture2D(3, 2);
        // Six pixels of four bytes each, red, green, blue, alpha. Two of them have alpha 128 and
        // 0, so a round trip that dropped transparency would not compare equal.
        texture.SetPixels([255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 10, 20, 30, 255, 40, 50, 60, 128, 0, 0, 0, 0]);
        return texture;
    }

    [Fact]
    public void An_image_file_goes_to_Base64_and_back_to_the_data_folder_as_the_same_picture()
    {
        using var s = new ControllerScene();
        var source = Path.Combine(s.DataFolder, "photo.png");
        File.WriteAllBytes(source, Picture().EncodeToPng());
        // A file already at the target path must be replaced, not kept or treated as an error.
        File.WriteAllText(s.Device.PersistentDataPath + "/downloadImage.png", "an earlier file");

        var base64 = s.Manager.Texture2dToBase64(source);
        Assert.Equal(File.ReadAllBytes(source), Convert.FromBase64String(base64));

        var written = s.Manager.Base64ToTexture2d(base64);
        Assert.Equal(s.Device.PersistentDataPath + "/downloadImage.png", written);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(File.ReadAllBytes(written)));
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal(Picture().Pixels.ToArray(), back.Pixels.ToArray());
    }

    [Fact]
    public void A_JPEG_is_saved_as_PNG()
    {
        using var s = new ControllerScene();
        using var jpegStream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WriteJpg(Picture().Pixels.ToArray(), 3, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, jpegStream, 90);
        var jpeg = jpegStream.ToArray();
        var written = s.Manager.Base64ToTexture2d(Convert.ToBase64String(jpeg));
        Assert.NotEqual("", written);
        var png = File.ReadAllBytes(written);
        // 0x89 is the first byte of the PNG signature, which shows that the picture was encoded
        // again and not stored as the JPEG bytes received. JPEG is lossy, so only the size is
        // compared afterwards.
        Assert.Equal(0x89, png[0]);
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.Width, back.Height));
    }

    /// <summary>
    /// The first text contains a character outside the Base64 alphabet, while the second has Base64
    /// form but holds no image. Both kinds of failure must end alike and leave no file behind.
    /// </summary>
    [Theory]
    [InlineData("not base64 at all!")]
    [InlineData("aGVsbG8gd29ybGQ=")]
    [InlineData("")]
    public void Text_that_is_no_Base64_image_gives_the_empty_string_and_a_log_line(string text)
    {
        using var s = new ControllerScene();
        Assert.Equal("", s.Manager.Base64ToTexture2d(text));
        Assert.Contains(s.Log, l => l.StartsWith("Base64ToTexture2d:"));
        Assert.False(File.Exists(s.Device.PersistentDataPath + "/downloadImage.png"));
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_gives_the_empty_string()
    {
        using var s = new ControllerScene();
        // The parent folder does not exist, so the write fails. The text is a valid picture, which
        // leaves saving as the only step that can go wrong.
        s.Device.PersistentDataPath = Path.Combine(s.DataFolder, "missing", "folder");
        Assert.Equal("", s.Manager.Base64ToTexture2d(Convert.ToBase64String(Picture().EncodeToPng())));
        Assert.Contains(s.Log, l => l.StartsWith("Base64ToTexture2d:"));
    }
}
