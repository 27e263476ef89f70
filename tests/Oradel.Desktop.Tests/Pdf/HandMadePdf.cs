using System.IO.Compression;
using System.Text;

namespace Oradel.Desktop.Tests.Pdf;

/// <summary>
/// PDFs written object by object, with a correct cross-reference table: the hostile inputs of the PDF view
/// and the pages with forms and annotations that it must draw.
/// </summary>
internal static class HandMadePdf
{
    /// <summary>A red square on each page, so that a drawn page can be told by its pixels.</summary>
    public const string RedSquare = "1 0 0 rg 0 0 50 50 re f";

    /// <summary>The document of these objects (numbered from 1, the catalogue first) and any stream bodies.</summary>
    public static byte[] Write(params object[] objects)
    {
        using var pdf = new MemoryStream();
        void Text(string s) => pdf.Write(Encoding.Latin1.GetBytes(s));
        Text("%PDF-1.7\n%\xe2\xe3\xcf\xd3\n");
        var offsets = new List<long>();
        for (var i = 0; i < objects.Length; i++)
        {
            offsets.Add(pdf.Position);
            Text($"{i + 1} 0 obj\n");
            switch (objects[i])
            {
                case string dictionary: Text(dictionary); break;
                case (string dictionary, byte[] body):
                    Text($"{dictionary[..^2]}/Length {body.Length}>>\nstream\n");
                    pdf.Write(body);
                    Text("\nendstream");
                    break;
            }
            Text("\nendobj\n");
        }
        var xref = pdf.Position;
        Text($"xref\n0 {objects.Length + 1}\n0000000000 65535 f \n");
        foreach (var offset in offsets) Text($"{offset:D10} 00000 n \n");
        Text($"trailer\n<</Size {objects.Length + 1}/Root 1 0 R>>\nstartxref\n{xref}\n%%EOF\n");
        return pdf.ToArray();
    }

    /// <summary>Pages of these media boxes, each drawing its content stream (object 3).</summary>
    public static byte[] Pages(string content, params string[] mediaBoxes)
    {
        var objects = new List<object>
        {
            "<</Type/Catalog/Pages 2 0 R>>",
            $"<</Type/Pages/Count {mediaBoxes.Length}/Kids[{string.Join(" ", mediaBoxes.Select((_, i) => $"{i + 4} 0 R"))}]>>",
            ("<<>>", Encoding.ASCII.GetBytes(content)),
        };
        objects.AddRange(mediaBoxes.Select(box => (object)$"<</Type/Page/Parent 2 0 R/MediaBox[{box}]/Contents 3 0 R>>"));
        return Write(objects.ToArray());
    }

    public const string A4 = "0 0 595 842";

    /// <summary>Under a kilobyte: an A4 page, then a page 200,000 points wide and one high.</summary>
    public static byte[] WideSecondPage() => Pages(RedSquare, A4, "0 0 200000 1");

    /// <summary>A first page 10 points wide and 14,400 high, the tallest the format allows.</summary>
    public static byte[] TallFirstPage() => Pages(RedSquare, "0 0 10 14400", A4);

    /// <summary>Many pages sharing one content stream: a few dozen bytes a page.</summary>
    public static byte[] ManyPages(int count)
    {
        var objects = new List<object>
        {
            "<</Type/Catalog/Pages 2 0 R>>",
            $"<</Type/Pages/Count {count}/MediaBox[{A4}]/Kids[{string.Join(" ", Enumerable.Range(4, count).Select(i => $"{i} 0 R"))}]>>",
            ("<<>>", Encoding.ASCII.GetBytes(RedSquare)),
        };
        objects.AddRange(Enumerable.Repeat((object)"<</Type/Page/Parent 2 0 R/Contents 3 0 R>>", count));
        return Write(objects.ToArray());
    }

    /// <summary>
    /// A flate bomb of about a megabyte: page 1's content stream inflates to <paramref name="inflatedBytes"/>
    /// of blanks (a valid, empty content); page 2 is an ordinary page with the red square.
    /// </summary>
    public static byte[] FlateBomb(long inflatedBytes = 1L << 30)
    {
        using var deflated = new MemoryStream();
        using (var zlib = new ZLibStream(deflated, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var blanks = new byte[1 << 20];
            Array.Fill(blanks, (byte)' ');
            for (var written = 0L; written < inflatedBytes; written += blanks.Length) zlib.Write(blanks);
        }
        return Write(
            "<</Type/Catalog/Pages 2 0 R>>",
            "<</Type/Pages/Count 2/Kids[4 0 R 5 0 R]>>",
            ("<</Filter/FlateDecode>>", deflated.ToArray()),
            $"<</Type/Page/Parent 2 0 R/MediaBox[{A4}]/Contents 3 0 R>>",
            $"<</Type/Page/Parent 2 0 R/MediaBox[{A4}]/Contents 6 0 R>>",
            ("<<>>", Encoding.ASCII.GetBytes(RedSquare)));
    }

    /// <summary>Where the marks of <see cref="FormsAndAnnotations"/> lie on its A4 page, in points from the lower left.</summary>
    public static readonly (float X, float Y) Highlight = (150, 715), Underline = (150, 601), StrikeOut = (150, 515), Note = (410, 710), FieldText = (70, 320);

    /// <summary>
    /// An A4 page with no content of its own: a yellow highlight, a blue underline, a green strike-through and
    /// an orange note, none with an appearance of its own (a viewer makes one), and a text field whose value
    /// "Hello form" is drawn in black from the form's default appearance.
    /// </summary>
    public static byte[] FormsAndAnnotations()
    {
        static string Marked(string subtype, float bottom, string colour) =>
            $"<</Type/Annot/Subtype/{subtype}/Rect[50 {bottom} 250 {bottom + 30}]/QuadPoints[50 {bottom + 30} 250 {bottom + 30} 50 {bottom} 250 {bottom}]/C[{colour}]>>";
        return Write(
            "<</Type/Catalog/Pages 2 0 R/AcroForm<</Fields[9 0 R]/NeedAppearances true/DA(/Helv 0 Tf 0 g)/DR<</Font<</Helv 10 0 R>>>>>>>>",
            "<</Type/Pages/Count 1/Kids[4 0 R]>>",
            ("<<>>", Encoding.ASCII.GetBytes(" ")),
            $"<</Type/Page/Parent 2 0 R/MediaBox[{A4}]/Contents 3 0 R/Annots[5 0 R 6 0 R 7 0 R 8 0 R 9 0 R]>>",
            Marked("Highlight", 700, "1 1 0"),
            Marked("Underline", 600, "0 0 1"),
            Marked("StrikeOut", 500, "0 0.6 0"),
            "<</Type/Annot/Subtype/Text/Rect[400 700 420 720]/C[1 0.5 0]/Contents(a note)>>",
            "<</Type/Annot/Subtype/Widget/FT/Tx/T(name)/V(Hello form)/Rect[50 300 350 340]/DA(/Helv 24 Tf 0 g)/P 4 0 R/F 4>>",
            "<</Type/Font/Subtype/Type1/BaseFont/Helvetica>>");
    }
}
