/*
 * Opens a share sheet, a dialler and a permission prompt together, then presses back until none is
 * left. Each press must close exactly one, in the reverse of the order they were opened, and the
 * page hears the key after that.
 */
using Oradel.Engine;
using Oradel.Shell;

namespace Oradel.Desktop.Tests.Services;

[Collection("Desktop statics")]
public class BackKeyOrderTests
{
    [Fact]
    public void The_back_key_closes_what_lies_on_top_first_and_reaches_the_page_only_when_nothing_does()
    {
        using var h = new ServicesHarness();
        var dialler = DiallerSheet.In(h.Scene);
        Platform.ShareSheet.Share(new ShareContent { Title = "Share unit 3", Text = "A bright flat" });
        dialler.Show("123");
        AndroidPermissionManager.RequestPermissions([AndroidPermission.CAMERA]);
        h.Frame();
        var pageHeard = 0;
        var router = new InputRouter();
        // The handler counts the press and returns true, so pageHeard shows how many presses got
        // through to the page.
        router.Add(new SceneTarget(() => ++pageHeard > 0));
        void Back() { router.PressBack(); h.Frame(); }

        Back();
        Assert.False(h.Overlays.PermissionPrompt.IsShowing);
        Assert.True(AndroidPermissionManager.ShouldShowRequestPermissionRationale(AndroidPermission.CAMERA), "the back key denies the permission");
        Assert.True(dialler.IsShowing);
        Assert.NotNull(h.Overlays.ShareSheet.Showing);

        Back();
        Assert.False(dialler.IsShowing);
        Assert.NotNull(h.Overlays.ShareSheet.Showing);

        Back();
        Assert.Null(h.Overlays.ShareSheet.Showing);
        Assert.Contains("share sheet: cancelled", h.Log);
        Assert.Equal(0, pageHeard);

        // With nothing left open, both presses reach the page, taking the count from 0 to 2.
        Back();
        Back();
        Assert.Equal(2, pageHeard);
    }
}
