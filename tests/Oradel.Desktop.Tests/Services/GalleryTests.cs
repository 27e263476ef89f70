/*
 * Checks how pictures saved through Platform.Gallery reach the album folder, and what stops them.
 * A test builds a ServicesHarness, answers the storage prompt through AnswerStorage or leaves it
 * unanswered, then saves and looks at the returned GalleryPermission, the files under the
 * harness's temporary pictures folder, the log or the toast. The answer has to come before the
 * save, because the save itself reports a missing permission instead of waiting for one. The
 * harness replaces Platform.Device and Scene.Current for the whole process, hence the non-parallel
 * collection.
 */
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.Services;

[Collection("Desktop statics")]
public class GalleryTests
{
    private static readonly byte[] Picture = new Texture2D(2, 2).EncodeToPng();

    /// <summary>
    /// The request must come first, since the click lands on a button of the prompt it opens. Click
    /// runs a press frame and a release frame, so the answer is in force when this returns.
    /// </summary>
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

    [Fact]
    public void Saves_under_a_taken_name_keep_every_picture_and_log_the_file_really_written()
    {
        using var h = new ServicesHarness();
        AnswerStorage(h, allow: true);
        var log = new List<string>();
        void Note(string message, LogLevel _) => log.Add(message);
        // Debug.Logged is static and would keep calling Note after the test, so the finally block
        // has to take it off again.
        Debug.Logged += Note;
        try
        {
            // Widths 1, 2 and 3 give three different encodings, so a picture overwritten or stored
            // under another's name fails the comparison by position below.
            var pictures = Enumerable.Range(1, 3).Select(i => new Texture2D(i, 1).EncodeToPng()).ToArray();
            foreach (var picture in pictures) Platform.Gallery.SaveImage(picture, "Oradel", "2026-01-01 03:04:05.png");
            Platform.Gallery.SaveImage(Picture, "Oradel", "plain");

            var album = Path.Combine(h.PicturesFolder, "Oradel");
            string[] names = ["2026-01-01 03:04:05.png", "2026-01-01 03:04:05 (2).png", "2026-01-01 03:04:05 (3).png"];
            Assert.Equal(pictures, names.Select(n => File.ReadAllBytes(Path.Combine(album, n))));
            // Directory.GetFiles promises no order, so both sides are sorted; the log lines are
            // compared unsorted and must follow the order of the saves.
            Assert.Equal(names.Append("plain").Order(StringComparer.Ordinal), Directory.GetFiles(album).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            Assert.Equal(names.Append("plain").Select(n => $"gallery: saved \"{Path.Combine(album, n)}\""), log.Where(l => l.StartsWith("gallery: saved")));
        }
        finally
        {
            Debug.Logged -= Note;
        }
    }

    [Theory]
    [InlineData(null, GalleryPermission.ShouldAsk)]
    [InlineData(false, GalleryPermission.Denied)]
    public void Without_the_permission_nothing_is_saved(bool? allow, GalleryPermission expected)
    {
        using var h = new ServicesHarness();
        if (allow is { } a) AnswerStorage(h, a);
        Assert.Equal(expected, Platform.Gallery.SaveImage(Picture, "Oradel", "x.png"));
        // The harness only names this folder and never creates it, so its mere existence would
        // betray a save.
        Assert.False(Directory.Exists(h.PicturesFolder));
    }

    [Theory]
    [InlineData(null)]
    [InlineData(false)]
    public void A_save_the_permission_stops_is_told_in_a_toast(bool? allow)
    {
        using var h = new ServicesHarness();
        if (allow is { } a) AnswerStorage(h, a);
        Platform.Gallery.SaveImage(Picture, "Oradel", "x.png");
        h.Frame();
        Assert.Equal(DesktopGallery.NotSavedToast, h.Overlays.Toasts.Showing);
    }

    /// <summary>
    /// Joined to the album, these names would point at the pictures folder's own "outside.png", at
    /// the pictures folder itself, at a sibling of the pictures folder, and at the album folder
    /// instead of a file.
    /// </summary>
    [Theory]
    [InlineData("Oradel", "../outside.png")]
    [InlineData("Oradel", "..")]
    [InlineData("../Oradel", "x.png")]
    [InlineData("Oradel", "")]
    public void A_name_that_would_leave_the_album_is_refused(string album, string fileName)
    {
        using var h = new ServicesHarness();
        // Permission is granted so that only the name can be the reason for the refusal.
        AnswerStorage(h, allow: true);
        Assert.Throws<ArgumentException>(() => Platform.Gallery.SaveImage(Picture, album, fileName));
        Assert.False(File.Exists(Path.Combine(h.PicturesFolder, "outside.png")));
        // GetFiles throws on a missing folder, and a refused save need not have created it.
        Assert.Empty(Directory.Exists(h.PicturesFolder) ? Directory.GetFiles(h.PicturesFolder, "*", SearchOption.AllDirectories) : []);
    }
}
