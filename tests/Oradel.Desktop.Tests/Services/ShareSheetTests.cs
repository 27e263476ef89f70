/*
 * Opens the share sheet, either through Platform.ShareSheet or through the manager's OnShare, and
 * reads back the texts and preview the user would see. A frame runs after each request so that
 * layout and drawing are done before sizes are read or buttons clicked. Nothing leaves the
 * process: sending or cancelling shows only in the log and in the sheet closing.
 */
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Services;

[Collection("Desktop statics")]
public class ShareSheetTests
{
    private static byte[] Png(int width, int height) => new Texture2D(width, height).EncodeToPng();

    private static string[] Texts(ServicesHarness h) =>
        h.Overlays.ShareSheet.SceneObject.GetComponentsInChildren<Text>().Select(t => t.Content).ToArray();

    [Fact]
    public void The_sheet_shows_what_would_be_shared_with_the_image_in_its_proportions()
    {
        using var h = new ServicesHarness();
        Platform.ShareSheet.Share(new ShareContent
        {
            Subject = "Unit 3", Title = "Share unit 3", Text = "A bright flat", File = new ShareFile("Image.png", Png(40, 20)),
            Link = "https://example.invalid/u/3",
        });
        h.Frame();

        Assert.NotNull(h.Overlays.ShareSheet.Showing);
        // Subset takes the containing set first, so each listed line must be on the sheet while
        // button labels and other texts may be there too.
        Assert.Subset(Texts(h).ToHashSet(), new HashSet<string> { "Share unit 3", "Subject: Unit 3", "A bright flat", "https://example.invalid/u/3" });
        // The byte count depends on the PNG encoder, so only the start of the line is fixed.
        Assert.Contains(Texts(h), t => t.StartsWith("Image.png ("));
        // The preview is told from backgrounds and buttons by its sprite, as the sheet's other
        // images have none.
        var preview = h.Overlays.ShareSheet.SceneObject.GetComponentsInChildren<Image>().Single(i => i.Sprite is not null);
        Assert.True(h.IsDrawn(preview));
        // 40 by 20 is enlarged four times to 160 by 80, which keeps the ratio of 2 to 1.
        Assert.Equal(new Vector2(160, 80), preview.ScreenRect.Size);
    }

    [Theory]
    [InlineData(true, "share sheet: shared")]
    [InlineData(false, "share sheet: cancelled")]
    public void The_user_sends_or_cancels_and_the_sheet_closes(bool send, string outcome)
    {
        using var h = new ServicesHarness();
        // The harness keeps the manager on an inactive object, so it never wakes, yet its methods
        // can still be called directly.
        h.Manager.OnShare("Unit 3", "https://example.invalid/u/3");
        h.Frame();
        Assert.Contains("https://example.invalid/u/3", Texts(h));

        h.Click(send ? h.Overlays.ShareSheet.SendButton : h.Overlays.ShareSheet.CancelButton);
        Assert.Null(h.Overlays.ShareSheet.Showing);
        Assert.Contains(outcome, h.Log);
        // Inactive children are included, so the check covers the sheet's whole tree and not just
        // what is still switched on.
        Assert.DoesNotContain(h.Overlays.ShareSheet.SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true), h.IsDrawn);
    }

    [Fact]
    public void A_file_s_size_is_written_with_thousands_separated()
    {
        using var h = new ServicesHarness();
        Platform.ShareSheet.Share(new ShareContent { Title = "t", File = new ShareFile("plan.txt", new byte[41350]) });
        h.Frame();
        Assert.Contains("plan.txt (41,350 bytes)", Texts(h));
    }

    [Fact]
    public void A_file_that_is_no_image_is_named_without_a_preview()
    {
        using var h = new ServicesHarness();
        Platform.ShareSheet.Share(new ShareContent { Title = "t", File = new ShareFile("notes.txt", "hello"u8.ToArray()) });
        h.Frame();
        Assert.Contains("notes.txt (5 bytes)", Texts(h));
        Assert.DoesNotContain(h.Overlays.ShareSheet.SceneObject.GetComponentsInChildren<Image>(), i => i.Sprite is not null);
    }
}
