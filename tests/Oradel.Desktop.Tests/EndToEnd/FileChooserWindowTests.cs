using Oradel.Engine;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>The demo page's file inputs in the real window: the picker shows the user's pictures with thumbnails, a chosen one reaches the page, Escape cancels.</summary>
public sealed class FileChooserWindowTests : IDisposable
{
    // The picker's rows start below its title, tabs and folder line; each is 64 pixels tall.
    private const int FirstRowMiddle = 56 + 48 + 36 + 32;
    private static readonly (int R, int G, int B) Red = (220, 30, 40), FileBox = (209, 214, 224);
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-chooser-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_picture_ticked_in_the_picker_reaches_the_page_with_its_bytes_and_Escape_cancels_the_next()
    {
        using var window = new ProgramOnScreen(_folder, "--frames", "100000");
        var picture = RedPicture();
        Directory.CreateDirectory(window.Pictures);
        File.WriteAllBytes(Path.Combine(window.Pictures, "balcony.png"), picture);
        File.WriteAllText(Path.Combine(window.Pictures, "notes.txt"), "not a picture");
        Directory.CreateDirectory(window.Documents);
        File.WriteAllText(Path.Combine(window.Documents, "plan.pdf"), "%PDF-1.4");
        window.WaitFor("OnLoadComplete");
        window.FindWindow();
        var (width, height) = window.Size();
        await using var browser = await ProgramBrowser.ConnectAsync(Path.Combine(_folder, "oradel"));
        var top = height - await browser.Page.EvaluateExpressionAsync<int>("innerHeight");

        await browser.TapAsync(window, "btn-choose-pictures");
        window.WaitFor("webview: the page asks for files of image/*");
        // The picture's thumbnail, drawn at the left of the first row.
        window.WaitForColour(Red, 16, top + FirstRowMiddle - 16, 48, top + FirstRowMiddle + 16, "the picture's thumbnail");
        var shot = window.Screenshot();
        Assert.True(shot.Region(0, top, width, top + 56).Count(p => p.R < 60 && p.G < 60 && p.B < 60) > 50, "the picker's title is not drawn");

        window.Click(width / 2, top + FirstRowMiddle);
        window.Click(width - 72, height - 36);
        window.WaitFor("webview: 1 file(s) chosen for the page");
        await WaitForAnswerAsync(window, browser, $"Chosen: balcony.png ({picture.Length} bytes, image/png, starts 89 50 4e 47 0d 0a 1a 0a)");

        await browser.TapAsync(window, "btn-choose-file");
        window.WaitFor("webview: the page asks for a file");
        // Any file: the picker opens on the documents, where the PDF has the grey box of a file without a picture.
        window.WaitForColour(FileBox, 16, top + FirstRowMiddle - 16, 48, top + FirstRowMiddle + 16, "the picker on the documents");
        window.Key("Escape");
        // The page hears that nothing was chosen, and the next tap reaches it again.
        await WaitForAnswerAsync(window, browser, "Nothing chosen: the picker was cancelled");
        await browser.TapAsync(window, "btn-where");
        await WaitForAnswerAsync(window, browser, "No position (code 2: ");
    }

    private static async Task WaitForAnswerAsync(ProgramOnScreen window, ProgramBrowser browser, string start)
    {
        var answer = "";
        for (var i = 0; i < 400 && !answer.StartsWith(start, StringComparison.Ordinal); i++)
        {
            answer = await browser.TextOfAsync("browser-answer");
            await Task.Delay(50);
        }
        Assert.StartsWith(start, answer);
    }

    private static byte[] RedPicture()
    {
        var texture = new Texture2D(160, 120);
        var pixels = new byte[160 * 120 * 4];
        for (var i = 0; i < pixels.Length; i += 4) (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)Red.R, (byte)Red.G, (byte)Red.B, 255);
        texture.SetPixels(pixels);
        return texture.EncodeToPng();
    }
}
