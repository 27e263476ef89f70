using PdfSharp.Pdf.IO;
using UglyToad.PdfPig.Core;
using UglyToad.PdfPig.Fonts.Standard14Fonts;
using UglyToad.PdfPig.Writer;

namespace Oradel.DevServer.DemoFiles;

/// <summary>
/// The demo PDFs, written with PdfPig: a brochure with a cover and a floor plan per unit, a long document
/// of numbered pages, a damaged copy of the brochure, and a copy that PDFsharp locks with a password.
/// </summary>
public static class DemoPdf
{
    public const int LongPageCount = 200;
    private const double A4Width = 595, A4Height = 842;

    /// <summary>The cover's colour, filling its upper half: a test can see that page 1 shows.</summary>
    public static readonly (byte R, byte G, byte B) CoverColour = (217, 140, 89);

    /// <summary>The colour of the first floor plan's living room, which fills most of page 2.</summary>
    public static readonly (byte R, byte G, byte B) PlanColour = (115, 166, 217);

    public static byte[] Brochure(IReadOnlyList<string> unitIds)
    {
        var builder = new PdfDocumentBuilder();
        var font = builder.AddStandard14Font(Standard14Font.Helvetica);
        var bold = builder.AddStandard14Font(Standard14Font.HelveticaBold);

        var cover = builder.AddPage(A4Width, A4Height);
        Fill(cover, CoverColour, 0, A4Height / 2, A4Width, A4Height / 2);
        cover.SetTextAndFillColor(255, 255, 255);
        cover.AddText("Oradel Residences", 40, new PdfPoint(48, A4Height - 120), bold);
        cover.SetTextAndFillColor(40, 48, 60);
        cover.AddText("Floor plans", 28, new PdfPoint(48, A4Height / 2 - 60), bold);
        for (var i = 0; i < unitIds.Count; i++)
            cover.AddText($"Unit {unitIds[i]} . . . page {i + 2}", 18, new PdfPoint(48, A4Height / 2 - 110 - 30 * i), font);

        foreach (var unitId in unitIds) FloorPlan(builder.AddPage(A4Width, A4Height), unitId, font, bold);
        return builder.Build();
    }

    /// <summary>Numbered pages, each with a band whose colour steps through the page count.</summary>
    public static byte[] Long(int pageCount = LongPageCount)
    {
        var builder = new PdfDocumentBuilder();
        var bold = builder.AddStandard14Font(Standard14Font.HelveticaBold);
        for (var n = 1; n <= pageCount; n++)
        {
            var page = builder.AddPage(A4Width, A4Height);
            var shade = (byte)(60 + 150 * (n - 1) / Math.Max(1, pageCount - 1));
            Fill(page, (shade, 120, (byte)(255 - shade)), 0, A4Height - 160, A4Width, 160);
            page.SetTextAndFillColor(40, 48, 60);
            page.AddText($"Page {n} of {pageCount}", 48, new PdfPoint(60, A4Height / 2), bold);
        }
        return builder.Build();
    }

    /// <summary>The brochure's header and first bytes, the rest lost: no reader can rebuild its pages.</summary>
    public static byte[] Damaged(IReadOnlyList<string> unitIds)
    {
        var whole = Brochure(unitIds);
        var kept = whole.AsSpan(0, Math.Min(whole.Length, 200)).ToArray();
        return [.. kept, .. System.Text.Encoding.ASCII.GetBytes("\n%% the rest of this file was lost in transfer\n")];
    }

    /// <summary>The brochure, readable only with <paramref name="password"/>.</summary>
    public static byte[] PasswordProtected(IReadOnlyList<string> unitIds, string password)
    {
        using var document = PdfReader.Open(new MemoryStream(Brochure(unitIds)), PdfDocumentOpenMode.Modify);
        document.SecuritySettings.UserPassword = password;
        document.SecuritySettings.OwnerPassword = password + "-owner";
        using var written = new MemoryStream();
        document.Save(written);
        return written.ToArray();
    }

    private static void FloorPlan(PdfPageBuilder page, string unitId, PdfDocumentBuilder.AddedFont font, PdfDocumentBuilder.AddedFont bold)
    {
        page.SetTextAndFillColor(40, 48, 60);
        page.AddText("Unit " + unitId, 30, new PdfPoint(48, A4Height - 70), bold);
        (string Name, (byte, byte, byte) Colour, double X, double Y, double W, double H)[] rooms =
        [
            ("Living room", PlanColour, 48, 330, 499, 400),
            ("Kitchen", (240, 200, 120), 48, 170, 240, 160),
            ("Bedroom", (160, 200, 140), 288, 170, 259, 160),
            ("Bath", (200, 180, 220), 48, 60, 200, 110),
        ];
        page.SetStrokeColor(40, 48, 60);
        foreach (var (name, colour, x, y, w, h) in rooms)
        {
            Fill(page, colour, x, y, w, h);
            page.DrawRectangle(new PdfPoint(x, y), w, h, 3, false);
            page.SetTextAndFillColor(40, 48, 60);
            page.AddText(name, 16, new PdfPoint(x + 12, y + h - 28), font);
        }
    }

    private static void Fill(PdfPageBuilder page, (byte R, byte G, byte B) colour, double x, double y, double width, double height)
    {
        page.SetTextAndFillColor(colour.R, colour.G, colour.B);
        page.DrawRectangle(new PdfPoint(x, y), width, height, 0, true);
    }
}
