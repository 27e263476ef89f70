using System.Diagnostics;
using Oradel.Desktop.Pdf;
using Oradel.DevServer;
using Oradel.DevServer.DemoFiles;
using PDFtoImage;
using Rectangle = System.Drawing.Rectangle;

// The PDF view, side by side with PDFtoImage in the same run.
//   open [pairs]    a 200-page PDF to its first page drawn, against PDFtoImage rendering that page alone
//   memory          memory while scrolling end to end through 200 pages, against the same through 20
var mode = args.Length > 0 ? args[0] : "open";
var pairs = args.Length > 1 ? int.Parse(args[1]) : 21;
var frame = new Rectangle(0, 69, 450, 731);

await using var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions { LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });
var longUrl = backEnd.FileHost + DemoMedia.LongPdfPath;
var longBytes = await new HttpClient().GetByteArrayAsync(longUrl);
Console.WriteLine($"200-page PDF: {longBytes.Length / 1024} KiB; view {frame.Width} × {frame.Height}");

if (mode == "open") Open();
else if (mode == "memory") Memory();
else Console.Error.WriteLine("modes: open [pairs], memory");

void Open()
{
    // Warm-up: PDFium, the HTTP connection and the JIT.
    for (var i = 0; i < 3; i++)
    {
        FirstPageFromUrl();
        FirstPageFromBytes();
        Reference();
    }
    var (url, bytes, reference) = (new List<double>(), new List<double>(), new List<double>());
    for (var i = 0; i < pairs; i++)
    {
        GC.Collect();
        reference.Add(Time(Reference));
        GC.Collect();
        url.Add(Time(FirstPageFromUrl));
        GC.Collect();
        bytes.Add(Time(FirstPageFromBytes));
    }
    Report("PDFtoImage, page 1 alone (reference)", reference, reference);
    Report("view: bytes in memory to page 1 drawn", bytes, reference);
    Report("view: loopback address to page 1 drawn", url, reference);
}

void Reference()
{
    using var page = Conversion.ToImage(longBytes, 0, options: new RenderOptions(Width: frame.Width, WithAspectRatio: true));
}

// What the view does up to its first texture, in memory: page sizes and page 1 in one go, its pixels in a texture.
void FirstPageFromBytes()
{
    var (_, page) = DesktopPdfViewer.OpenWithFirstPage(longBytes, frame.Width);
    new Oradel.Engine.Texture2D(page.Width, page.Height).SetPixels(page.Rgba);
}

// The whole view, from the page's address: download, open, render on its worker, texture.
void FirstPageFromUrl()
{
    using var viewer = new DesktopPdfViewer(frame, 100L * 1024 * 1024);
    viewer.Open(longUrl);
    while (!viewer.Textures.ContainsKey(0))
    {
        viewer.Update(0);
        Thread.Yield();
    }
}

void Memory()
{
    var shortBytes = DemoPdf.Long(20);
    var shortUrl = backEnd.FileHost + "/upload/demo/long-20-pages.pdf";
    File.WriteAllBytes(Path.Combine(backEnd.DataFolder, "upload", "demo", "long-20-pages.pdf"), shortBytes);
    foreach (var (name, url, count) in new[] { ("20 pages (reference)", shortUrl, 20), ("200 pages", longUrl, 200), ("20 pages again", shortUrl, 20), ("200 pages again", longUrl, 200) })
    {
        var (managed, resident, kept) = ScrollThrough(url);
        Console.WriteLine($"{name,-22} peak managed {managed / 1048576.0,6:F1} MiB, peak resident {resident / 1048576.0,6:F1} MiB, most pages kept {kept}");
    }
}

(long Managed, long Resident, int Kept) ScrollThrough(string url)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    using var viewer = new DesktopPdfViewer(frame, 100L * 1024 * 1024);
    viewer.Open(url);
    Pump(viewer, () => viewer.Navigation is not null);
    var navigation = viewer.Navigation!;
    long managed = 0, resident = 0;
    var kept = 0;
    using var process = Process.GetCurrentProcess();
    while (true)
    {
        Pump(viewer, () => Drawn(viewer, navigation));
        process.Refresh();
        managed = Math.Max(managed, GC.GetTotalMemory(false));
        resident = Math.Max(resident, process.WorkingSet64);
        kept = Math.Max(kept, viewer.Textures.Count);
        if (navigation.Scroll.Y >= navigation.MaxScroll.Y) break;
        navigation.Wheel(-3);
    }
    return (managed, resident, kept);
}

static bool Drawn(DesktopPdfViewer viewer, ScrollZoom navigation)
{
    var (first, last) = navigation.Visible();
    for (var i = first; i <= last; i++)
        if (!viewer.Textures.ContainsKey(i)) return false;
    return true;
}

static void Pump(DesktopPdfViewer viewer, Func<bool> done)
{
    do
    {
        viewer.Update(1 / 60f);
        Thread.Yield();
    } while (!done());
}

static double Time(Action action)
{
    var clock = Stopwatch.StartNew();
    action();
    return clock.Elapsed.TotalMilliseconds;
}

static void Report(string name, List<double> times, List<double> reference)
{
    static double Median(List<double> t) => t.Order().ElementAt(t.Count / 2);
    Console.WriteLine($"{name,-42} min {times.Min(),7:F2} ms  median {Median(times),7:F2} ms  median ratio {Median(times) / Median(reference):F2}");
}
