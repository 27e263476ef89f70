/*
 * Checks toasts, sharing and the iPhone X model test against the recording toasts, share sheet and
 * device of a ControllerScene.
 */
using Oradel.Engine;

namespace Oradel.Shell.Tests.Shell;

[Collection("Shell statics")]
public class ToastAndShareTests
{
    [Fact]
    public void A_toast_is_handed_to_the_UI_thread_and_shown_there()
    {
        using var s = new ControllerScene();
        s.Manager._ShowAndroidToastMessage("Saved to the gallery");
        // The call only queues the toast; it appears when the next frame runs. The handle count at
        // the end shows that the bridge handles opened on the way have been released by then.
        Assert.Empty(s.Toasts.Shown);
        s.Frame();
        Assert.Equal(["Saved to the gallery"], s.Toasts.Shown);
        Assert.Equal(0, s.Bridge.OpenHandleCount);
    }

    [Fact]
    public void Without_an_activity_no_toast_is_shown()
    {
        using var s = new ControllerScene();
        // With no current activity the call must pass quietly: neither it nor the following frame
        // may throw or show anything.
        s.Bridge.CurrentActivity = null;
        s.Manager._ShowAndroidToastMessage("Saved");
        s.Frame();
        Assert.Empty(s.Toasts.Shown);
    }

    [Fact]
    public void Sharing_offers_the_link_as_text_under_the_title()
    {
        using var s = new ControllerScene();
        s.Manager.OnShare("Unit 3", "https://example.invalid/unit/3");
        var shared = Assert.Single(s.ShareSheet.Shared);
        Assert.Equal(new ShareContent { Subject = "Unit 3", Title = "Unit 3", Text = "https://example.invalid/unit/3" }, shared);
    }

    /// <summary>
    /// The model is compared exactly, including case: iPhone12,8 fails although iPhone12,5 is
    /// listed, and a lower-case first letter is enough to fail.
    /// </summary>
    [Theory]
    [InlineData("iPhone10,3", true)]
    [InlineData("iPhone12,5", true)]
    [InlineData("iPhone12,8", false)]
    [InlineData("iphone10,3", false)]
    [InlineData("Pixel 7", false)]
    public void Only_the_listed_models_count_as_an_iPhone_X(string model, bool isX)
    {
        using var s = new ControllerScene();
        s.Device.DeviceModel = model;
        Assert.Equal(isX, OradelManager.isIphoneX());
    }
}
