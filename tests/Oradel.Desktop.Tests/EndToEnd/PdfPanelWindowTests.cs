using System.Text.RegularExpressions;
using Oradel.Desktop.Tests.Pdf;
using Oradel.Desktop.Tests.Smoke;
using Oradel.DevServer.DemoFiles;

namespace Oradel.Desktop.Tests.EndToEnd;

/// <summary>The PDF panel in the real program's window, driven with the mouse and keys.</summary>
public sealed class PdfPanelWindowTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("oradel-pdf-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static readonly (int X, int Y) PageHeader = (300, 60);
    private static readonly (int R, int G, int B) Header = (0x1f, 0x4e, 0x79);
    // Focus order of the demo page from its top: the agent's four fields, the unit list's "Reload units",
    // then the first unit card's "3D view" and "Brochure" buttons.
    private const int TabsToFirstBrochure = 7;

    [Fact]
    public void Brochure_shows_page_one_a_wheel_scroll_shows_page_two_and_the_back_key_returns_to_the_page()
    {
        using var window = new ProgramOnScreen(_folder, "--frames", "100000");
        window.WaitFor("OnLoadComplete");
        window.FindWindow();
        window.WaitForColour(Header, 300, 30, 440, 85, "the page's header");
        // The page is told the address of the back end the program started.
        var host = Regex.Match(window.Log, @"using the embedded dev back end at (http://[0-9.:]+)").Groups[1].Value;
        window.Click(PageHeader.X, PageHeader.Y);
        window.Key("Tab", TabsToFirstBrochure);
        window.Key("Return");

        window.WaitFor("openPdf url:" + host + DemoMedia.BrochurePath);
        window.WaitForColour(DemoPdf.CoverColour, 20, 200, 430, 380, "the brochure's cover on page 1");
        // The pages lie below the panel's top bar, which lies below the status bar's strip.
        Assert.True(window.Share(DemoPdf.CoverColour, 20, 80, 430, 92) < 0.1, "the cover reaches up into the panel's top bar");

        window.Wheel(225, 400, 6);
        window.WaitForColour(DemoPdf.PlanColour, 60, 240, 400, 480, "the first floor plan on page 2");
        Assert.True(window.Share(DemoPdf.CoverColour, 20, 200, 430, 380) < 0.1, "the cover still shows after the scroll");

        window.Key("Escape");
        window.WaitForColour(Header, 300, 30, 440, 85, "the page's header again");
    }

    [Theory]
    [InlineData("wide second page", "This PDF document is damaged")]
    [InlineData("flate bomb", "This page of the document is damaged or too large")]
    public void A_hostile_pdf_shows_why_it_cannot_be_shown_and_the_back_key_returns_to_the_page(string document, string shown)
    {
        using var window = new ProgramOnScreen(_folder, "--frames", "100000");
        window.WaitFor("OnLoadComplete");
        window.FindWindow();
        window.WaitForColour(Header, 300, 30, 440, 85, "the page's header");
        // The embedded back end wrote its demo files at its start; the brochure is now the hostile one.
        File.WriteAllBytes(Path.Combine(_folder, "oradel", "devserver", "upload", "demo", "brochure.pdf"),
            document == "flate bomb" ? HandMadePdf.FlateBomb() : HandMadePdf.WideSecondPage());
        window.Click(PageHeader.X, PageHeader.Y);
        window.Key("Tab", TabsToFirstBrochure);
        window.Key("Return");

        window.WaitFor(document == "flate bomb" ? "the PDF worker was stopped" : "pdf: page 2 measures 200000 × 1 points");
        window.WaitFor(() => Ocr.Read(window.Screenshot().Path).Contains(shown), $"\"{shown}\" on the screen");

        window.Key("Escape");
        window.WaitForColour(Header, 300, 30, 440, 85, "the page's header again");
        Assert.DoesNotContain(window.Lines, l => l.Contains("Unhandled exception"));
    }
}
