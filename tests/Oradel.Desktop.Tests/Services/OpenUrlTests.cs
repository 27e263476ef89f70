/*
 * Checks that DesktopDevice.OpenURL sends tel: addresses to the dialler sheet and others to an
 * external opener, with a toast when that opener fails.
 */
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Services;

[Collection("Desktop statics")]
public class OpenUrlTests
{
    /// <summary>
    /// The scheme matches in any case, and the rest is shown verbatim: "#" must not be cut off as a
    /// URL fragment.
    /// </summary>
    [Theory]
    [InlineData("tel:123", "123")]
    [InlineData("TEL:+44 20 7946 0018", "+44 20 7946 0018")]
    [InlineData("tel:*31#0800", "*31#0800")]
    public void A_phone_number_opens_the_dialler_sheet_with_the_number(string url, string shown)
    {
        using var h = new ServicesHarness();
        new DesktopDevice(h.DataFolder).OpenURL(url);
        h.Frame();

        var dialler = DiallerSheet.In(h.Scene);
        Assert.Equal(shown, dialler.Showing);
        Assert.Contains(dialler.SceneObject.GetComponentsInChildren<Text>(), t => t.Content == DiallerSheet.NoLine && h.IsDrawn(t));
        h.Click(dialler.CloseButton);
        Assert.False(dialler.IsShowing);
    }

    /// <summary>
    /// The first opener starts but exits with a failure, the second cannot be started, and the
    /// third succeeds.
    /// </summary>
    [Theory]
    [InlineData("/bin/false", true)]
    [InlineData("/no/such/opener", true)]
    [InlineData("/bin/true", false)]
    public void A_web_address_no_browser_could_take_shows_a_toast(string opener, bool toast)
    {
        using var h = new ServicesHarness();
        new DesktopDevice(h.DataFolder) { BrowserOpener = opener }.OpenURL("https://example.invalid/update");

        // Long enough for the opener to end; a toast ends the wait at once.
        var deadline = DateTime.UtcNow.AddSeconds(toast ? 10 : 1.5);
        // The opener ends on its own time, so frames are pumped until then; without a toast the
        // full 1.5 seconds pass, to show that none comes late.
        while (h.Overlays.Toasts.Showing is null && DateTime.UtcNow < deadline)
        {
            h.Frame();
            Thread.Sleep(20);
        }
        Assert.Equal(toast ? DesktopDevice.NoBrowserToast : null, h.Overlays.Toasts.Showing);
        // The error is logged in just the cases that show a toast.
        Assert.Equal(toast, h.Errors.Any(e => e.StartsWith("OpenURL: " + opener)));
    }
}
