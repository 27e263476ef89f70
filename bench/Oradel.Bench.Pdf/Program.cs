using System.Diagnostics;
using Oradel.Desktop.Pdf;
using Oradel.DevServer;
using Oradel.DevServer.DemoFiles;
using PDFtoImage;
using Rectangle = System.Drawing.Rectangle;

// The PDF view, side by side with PDFtoImage in the same run.
//   open [pairs]    a 200-page PDF to its first page drawn, against PDFtoImage rendering that page alone
//   memory          memory while scrolling end to end through 200 pages, against the same through 20
//   hostile         the suite's hostile documents through the whole view, against the brochure
var mode = args.Length > 0 ? args[0] : "open";
var pairs = args.Length > 1 ? int.Parse(args[1]) : 21;
var frame = new Rectangle(0, 69, 450, 731);

await using var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions { LoggerProvider = Microsoft.Extensions.Logging.Abstractions.NullLoggerProvider.Instance });
var longUrl = backEnd.FileHost + DemoMedia.LongPdfPath;
var longBytes = await new HttpClient().GetByteArrayAsync(longUrl);
Console.WriteLine($"200-page PDF: {longBytes.Length / 1024} KiB; view {frame.Width} × {frame.Height}");

if (mode == "open") Open();
else if (mode == "memory") Memory();
else if (mode == "hostile") HostileDocuments.Run(backEnd, frame);
else Console.Error.WriteLine("modes: open [pairs], memory, hostile");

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
        url.Add(FirstPageFromUrl());
        GC.Collect();
        bytes.Add(FirstPageFromBytes());
    }
    Report("PDFtoImage, page 1 alone (reference)", reference, reference);
    Report("view: bytes in memory to page 1 drawn", bytes, reference);
    Report("view: loopback address to page 1 drawn", url, reference);
}

void Reference()
{
    using var page = Conversion.ToImage(longBytes, 0, options: new RenderOptions(Width: frame.Width, WithAspectRatio: true));
}

// What the view does up to its first texture, in memory: a PDF worker started, the document opened there, page 1
// drawn there, its pixels in a texture. Timed to the texture; ending the worker comes after.
double FirstPageFromBytes()
{
    var clock = Stopwatch.StartNew();
    using var pages = PdfPages.Open(longBytes, PdfBudget.Default);
    using var page = pages.Render(0, frame.Width)!;
    new Oradel.Engine.Texture2D(page.Width, page.Height).SetPixels(page.Rgba);
    return clock.Elapsed.TotalMilliseconds;
}

// The whole view, from the page's address: download, page 1 on the worker, texture. Timed to the first
// page; then the count of pages is let finish, so no work of it runs into the next measurement.
double FirstPageFromUrl()
{
    using var viewer = new DesktopPdfViewer(frame, 100L * 1024 * 1024);
    var clock = Stopwatch.StartNew();
    viewer.Open(longUrl);
    while (!viewer.Textures.ContainsKey(0))
    {
        viewer.Update(0);
        Thread.Yield();
    }
    var elapsed = clock.Elapsed.TotalMilliseconds;
    while (viewer.State != PdfViewState.Showing) viewer.Update(0);
    return elapsed;
}

void Memory()
{
    var shortBytes = DemoPdf.Long(20);
    var shortUrl = backEnd.FileHost + "/upload/demo/long-20-pages.pdf";
    File.WriteAllBytes(Path.Combine(backEnd.DataFolder, "upload", "demo", "long-20-pages.pdf"), shortBytes);
    ScrollThrough(shortUrl);
    foreach (var (name, url) in new[] { ("20 pages (reference)", shortUrl), ("200 pages", longUrl), ("20 pages again", shortUrl), ("200 pages again", longUrl) })
    {
        var (managed, resident, kept, last) = ScrollThrough(url);
        Console.WriteLine($"{name,-22} to page {last,3}: peak live managed {managed / 1048576.0,6:F1} MiB, peak resident {resident / 1048576.0,6:F1} MiB, most pages kept {kept}");
    }
}

(long Managed, long Resident, int Kept, int LastPage) ScrollThrough(string url)
{
    GC.Collect();
    GC.WaitForPendingFinalizers();
    GC.Collect();
    using var viewer = new DesktopPdfViewer(frame, 100L * 1024 * 1024);
    viewer.Open(url);
    Pump(viewer, () => viewer.State == PdfViewState.Showing);
    var navigation = viewer.Navigation!;
    long managed = 0, resident = 0;
    var (kept, steps) = (0, 0);
    using var process = Process.GetCurrentProcess();
    while (true)
    {
        Pump(viewer, () => Drawn(viewer, navigation));
        process.Refresh();
        // Live objects only, counted after a full collection every tenth step.
        if (++steps % 10 == 0) managed = Math.Max(managed, GC.GetTotalMemory(forceFullCollection: true));
        resident = Math.Max(resident, process.WorkingSet64);
        kept = Math.Max(kept, viewer.Textures.Count);
        if (navigation.Scroll.Y >= navigation.MaxScroll.Y) break;
        navigation.Wheel(-3);
    }
    return (managed, resident, kept, navigation.CurrentPage());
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
