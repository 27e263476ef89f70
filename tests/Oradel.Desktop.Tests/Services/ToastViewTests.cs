/*
 * Checks when toasts appear, queue and vanish, using the harness's simulated time rather than the
 * clock. Messages enter through the manager or straight through the Android bridge, wait for a
 * frame, and are then read from Overlays.Toasts.Showing.
 */
namespace Oradel.Desktop.Tests.Services;

[Collection("Desktop statics")]
public class ToastViewTests
{
    [Fact]
    public void A_toast_is_drawn_after_the_hand_over_and_goes_after_two_seconds()
    {
        using var h = new ServicesHarness();
        h.Manager._ShowAndroidToastMessage("Saved to the gallery");
        // The call only hands the message over; the next frame puts it on screen.
        Assert.Null(h.Overlays.Toasts.Showing);
        h.Frame();
        Assert.Equal("Saved to the gallery", h.Overlays.Toasts.Showing);
        Assert.Contains(h.Overlays.Toasts.GetComponentInChildren<Oradel.Engine.Text>()!, h.Overlays.Toasts.GetComponent<Oradel.Engine.Canvas>()!.Graphics);

        h.RunSeconds(1.5f);
        Assert.NotNull(h.Overlays.Toasts.Showing);
        h.RunSeconds(1f);
        Assert.Null(h.Overlays.Toasts.Showing);
    }

    [Fact]
    public void Toasts_follow_one_another()
    {
        using var h = new ServicesHarness();
        h.Manager._ShowAndroidToastMessage("first");
        h.Manager._ShowAndroidToastMessage("second");
        h.Frame();
        Assert.Equal("first", h.Overlays.Toasts.Showing);
        // 2.25 seconds outlasts the first toast's two but leaves the second most of its own time,
        // so the second is still showing here.
        h.RunSeconds(2.25f);
        Assert.Equal("second", h.Overlays.Toasts.Showing);
        h.RunSeconds(2.25f);
        Assert.Null(h.Overlays.Toasts.Showing);
    }

    /// <summary>
    /// The unknown code 7 lasts as long as the short one.
    /// </summary>
    [Theory]
    [InlineData(ToastPlugin.LengthShort, 2f)]
    [InlineData(ToastPlugin.LengthLong, 3.5f)]
    [InlineData(7, 2f)]
    public void The_duration_code_chooses_short_or_long(int duration, float seconds)
    {
        using var h = new ServicesHarness();
        // The bridge is called directly because this test has to choose the duration code itself.
        using (var toastClass = Oradel.Engine.Platform.Android.OpenClass("android.widget.Toast"))
            toastClass.CallStatic<Oradel.Engine.IAndroidObject>("makeText", Oradel.Engine.Platform.Android.CurrentActivity, "hello", duration).Call("show");
        // For the long toast the checks fall at 3 and 3.75 seconds, on either side of its 3.5.
        h.RunSeconds(seconds - 0.5f);
        Assert.Equal("hello", h.Overlays.Toasts.Showing);
        h.RunSeconds(0.75f);
        Assert.Null(h.Overlays.Toasts.Showing);
    }
}
