/*
 * Measures the toast, the permission prompt, the page dialogs and the share sheet as laid out on
 * the harness's 450 by 800 screen. A test opens an overlay, runs a frame so that layout is done,
 * and then reads boxes by object name through BoxOf and visible type through DrawnTexts. Text
 * boxes are held against OverlayUi.TextHeight, which gives the height a string needs at a font
 * size and width, so clipped text shows up as a box that is too low. Object names such as "Toast",
 * "Dialog", "Box" and "Sheet" are therefore part of what these tests depend on.
 */
using Oradel.Desktop.WebView;
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Services;

/// <summary>How the window's overlays look: boxes as big as their text, no type below 14 px, opaque toasts.</summary>
[Collection("Desktop statics")]
public class OverlayLookTests
{
    /// <summary>
    /// Long enough to need more width and height than "Saved", which is what the growth checks for
    /// the toast and the page prompt rest on.
    /// </summary>
    private const string Long = "The new content was not installed: it is not the bundle the publisher signed, so the pages on this device are shown.";

    /// <summary>
    /// Single makes this throw when the name is missing or occurs twice, so a renamed or doubled
    /// box is not measured by mistake.
    /// </summary>
    private static Rect BoxOf(Component overlay, string name) =>
        overlay.SceneObject.GetComponentsInChildren<RectTransform>().Single(r => r.SceneObject.Name == name).ScreenRect;

    /// <summary>
    /// Reads the Canvas on the overlay's own object, which must have one, and drops empty or
    /// undrawn texts so that their font size cannot fail a check about what the user sees.
    /// </summary>
    private static IEnumerable<Text> DrawnTexts(ServicesHarness h, params Component[] overlays) =>
        overlays.SelectMany(o => o.GetComponent<Canvas>()!.Graphics).OfType<Text>().Where(t => t.Content.Length > 0 && h.IsDrawn(t));

    [Fact]
    public void A_toast_is_opaque_and_as_big_as_its_text_within_the_window()
    {
        using var h = new ServicesHarness();
        h.Manager._ShowAndroidToastMessage("Saved");
        h.Frame();
        var toast = h.Overlays.Toasts;
        var small = BoxOf(toast, "Toast");
        Assert.Equal(1f, toast.GetComponentInChildren<Image>()!.Color.A);

        // Ten frames of 0.25 s go by so that the short toast is over and the next measurement is
        // of the long one.
        h.RunSeconds(2.5f);
        h.Manager._ShowAndroidToastMessage(Long);
        h.Frame();
        var large = BoxOf(toast, "Toast");

        Assert.True(large.Width > small.Width && large.Height > small.Height, $"{small} then {large}");
        // The limit is 80% of the 450 px window, 360 px, with one pixel allowed for rounding.
        Assert.InRange(large.Width, 0, 450 * 0.8f + 1);
        var text = toast.GetComponentInChildren<Text>()!;
        var needed = OverlayUi.TextHeight(Long, text.FontSize, text.ScreenRect.Width);
        Assert.True(text.ScreenRect.Height >= needed, $"the text needs {needed} px and has {text.ScreenRect.Height}");
        Assert.All(DrawnTexts(h, toast), t => Assert.True(t.PixelFontSize >= 14, $"\"{t.Content}\" at {t.PixelFontSize} px"));
    }

    [Fact]
    public void The_permission_prompt_asks_in_words_in_a_box_that_fits_its_question()
    {
        using var h = new ServicesHarness();
        // Goes in through the Java class name and a comma-separated list, the way a plugin call
        // arrives. Both location permissions must end in one question, worded without their raw
        // names.
        Platform.Android.OpenClass("com.oradel.androidpermission.AndroidPermission")
            .CallStatic("requestPermissions", "android.permission.ACCESS_FINE_LOCATION,android.permission.ACCESS_COARSE_LOCATION");
        h.Frame();
        var prompt = h.Overlays.PermissionPrompt;

        var texts = DrawnTexts(h, prompt).ToList();
        Assert.Contains(texts, t => t.Content == "Allow Oradel to access this device's location?");
        Assert.DoesNotContain(texts, t => t.Content.Contains("android.permission", StringComparison.Ordinal));
        Assert.All(texts, t => Assert.True(t.PixelFontSize >= 14, $"\"{t.Content}\" at {t.PixelFontSize} px"));
        var dialog = BoxOf(prompt, "Dialog");
        var message = texts.Single(t => t.Content.StartsWith("Allow Oradel", StringComparison.Ordinal));
        var needed = OverlayUi.TextHeight(message.Content, message.FontSize, message.ScreenRect.Width);
        // The lower bound catches clipped words, the upper one a box with spare room; one pixel is
        // left for rounding.
        Assert.InRange(message.ScreenRect.Height, needed, needed + 1);
        Assert.True(dialog.Height < 200, $"the dialog is {dialog.Height} px tall for one question");
    }

    [Fact]
    public void A_page_dialog_grows_with_its_text_and_a_prompt_shows_what_is_typed_with_a_caret()
    {
        using var h = new ServicesHarness();
        var dialogs = JavaScriptDialogView.In(h.Scene);
        dialogs.Show(new JavaScriptDialog(null!, JavaScriptDialogKind.Alert, "Saved", ""));
        h.Frame();
        var one = BoxOf(dialogs, "Box");
        // Given the same null as the alert's first argument, this takes the alert away, so the
        // "Box" measured next belongs to the prompt.
        dialogs.Forget(null!);
        dialogs.Show(new JavaScriptDialog(null!, JavaScriptDialogKind.Prompt, Long, ""));
        h.Frame();
        var prompt = BoxOf(dialogs, "Box");
        Assert.True(prompt.Height > one.Height + 48, $"an alert of one line is {one.Height} px tall, a long prompt {prompt.Height} px");

        // No frame runs between typing and reading, so Type and Erase must update the drawn text
        // themselves. "ü" shows that a letter outside ASCII counts as one: erasing once from "Jür"
        // leaves "Jü".
        dialogs.Type("J");
        dialogs.Type("ü");
        dialogs.Type("r");
        Assert.Equal("Jür", dialogs.Typed);
        Assert.Contains(DrawnTexts(h, dialogs), t => t.Content == "Jür" + JavaScriptDialogView.Caret);
        dialogs.Erase();
        Assert.Contains(DrawnTexts(h, dialogs), t => t.Content == "Jü" + JavaScriptDialogView.Caret);
    }

    [Fact]
    public void The_share_sheet_shows_a_title_given_as_subject_and_text_as_well_once()
    {
        using var h = new ServicesHarness();
        // Title, subject and text are equal, so three lines would repeat one string; the sheet
        // must fold them into one and still list the link.
        Platform.ShareSheet.Share(new ShareContent { Title = "Garden flat A-101", Subject = "Garden flat A-101", Text = "Garden flat A-101", Link = "https://listing.example/A-101" });
        h.Frame();

        var texts = DrawnTexts(h, h.Overlays.ShareSheet).Select(t => t.Content).ToList();
        Assert.Single(texts, t => t.Contains("Garden flat A-101", StringComparison.Ordinal));
        Assert.Contains("https://listing.example/A-101", texts);
        Assert.True(BoxOf(h.Overlays.ShareSheet, "Sheet").Height < 260, "the sheet is as tall as a title, a link and the buttons");
    }
}
