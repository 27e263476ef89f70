using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.Services;

[Collection("Desktop statics")]
public class GalleryTests
{
    private static readonly byte[] Picture = new Texture2D(2, 2).EncodeToPng();

    private static void AnswerStorage(ServicesHarness h, bool allow)
    {
        AndroidPermissionManager.RequestPermissions(AndroidPermission.WRITE_EXTERNAL_STORAGE);
        h.Click(allow ? h.Overlays.PermissionPrompt.AllowButton : h.Overlays.PermissionPrompt.DenyButton);
    }

    [Fact]
    public void With_the_storage_permission_the_image_lands_in_the_album_folder()
    {
        using var h = new ServicesHarness();
        AnswerStorage(h, allow: true);
        Assert.Equal(GalleryPermission.Granted, Platform.Gallery.SaveImage(Picture, "Oradel", "2026-01-01 03:04:05.png"));
        Assert.Equal(Picture, File.ReadAllBytes(Path.Combine(h.PicturesFolder, "Oradel", "2026-01-01 03:04:05.png")));
    }

    [Theory]
    [InlineData(null, GalleryPermission.ShouldAsk)]
    [InlineData(false, GalleryPermission.Denied)]
    public void Without_the_permission_nothing_is_saved(bool? allow, GalleryPermission expected)
    {
        using var h = new ServicesHarness();
        if (allow is { } a) AnswerStorage(h, a);
        Assert.Equal(expected, Platform.Gallery.SaveImage(Picture, "Oradel", "x.png"));
        Assert.False(Directory.Exists(h.PicturesFolder));
    }

    [Theory]
    [InlineData("Oradel", "../outside.png")]
    [InlineData("Oradel", "..")]
    [InlineData("../Oradel", "x.png")]
    [InlineData("Oradel", "")]
    public void A_name_that_would_leave_the_album_is_refused(string album, string fileName)
    {
        using var h = new ServicesHarness();
        AnswerStorage(h, allow: true);
        Assert.Throws<ArgumentException>(() => Platform.Gallery.SaveImage(Picture, album, fileName));
        Assert.False(File.Exists(Path.Combine(h.PicturesFolder, "outside.png")));
        Assert.Empty(Directory.Exists(h.PicturesFolder) ? Directory.GetFiles(h.PicturesFolder, "*", SearchOption.AllDirectories) : []);
    }
}
