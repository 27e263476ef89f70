using System.Diagnostics;
using Oradel.Desktop.Pdf;
using Oradel.Desktop.Tests.Pdf;
using Oradel.DevServer;
using Oradel.DevServer.DemoFiles;
using Rectangle = System.Drawing.Rectangle;

/// <summary>
/// The hostile documents of the suite through the whole view (download, worker, textures), each against the
/// brochure as the reference in the same run: this process's peak resident memory (the program's side), the
/// worker's peak as the watchdog sampled it, the time to page 1 shown (drawn or as a placeholder), and for
/// the 200,000-page file the time to each of five far pages.
/// </summary>
internal static class HostileDocuments
{
    public static void Run(DevBackEnd backEnd, Rectangle frame)
    {
        var documents = new (string Name, byte[] Bytes)[]
        {
            ("brochure (reference)", DemoPdf.Brochure(DemoMedia.UnitIds)),
            ("page 2 of 200000 x 1 pt", HandMadePdf.WideSecondPage()),
            ("first page 10 x 14400 pt", HandMadePdf.TallFirstPage()),
            ("flate bomb, 1 GiB content", HandMadePdf.FlateBomb()),
            ("200,000 pages", HandMadePdf.ManyPages(200_000)),
        };
        foreach (var (name, bytes) in documents)
        {
            var file = name.Split(' ')[0].Trim(',') + ".pdf";
            File.WriteAllBytes(Path.Combine(backEnd.DataFolder, "upload", "demo", file), bytes);
            GC.Collect();
            File.WriteAllText("/proc/self/clear_refs", "5");
            using var viewer = new DesktopPdfViewer(frame, 100L * 1024 * 1024);
            var clock = Stopwatch.StartNew();
            viewer.Open(backEnd.FileHost + DemoMedia.Folder + file);
            Pump(viewer, () => viewer.State == PdfViewState.Failed || viewer.Textures.ContainsKey(0) || viewer.FailedPages.Contains(0));
            var first = clock.Elapsed.TotalMilliseconds;
            var outcome = viewer.State == PdfViewState.Failed ? "refused: " + viewer.Message : viewer.FailedPages.Contains(0) ? "page 1 a placeholder" : "page 1 drawn";
            var far = new List<double>();
            if (viewer.PageCount > 1000)
                foreach (var page in new[] { 50_000, 199_999, 1_000, 120_000, 77_777 })
                {
                    var navigation = viewer.Navigation!;
                    navigation.Wheel((navigation.Scroll.Y - navigation.Column.Top(page)) / ScrollZoom.WheelStep);
                    var target = navigation.CurrentPage() - 1;
                    var pageClock = Stopwatch.StartNew();
                    Pump(viewer, () => viewer.Textures.ContainsKey(target) || viewer.FailedPages.Contains(target));
                    far.Add(pageClock.Elapsed.TotalMilliseconds);
                }
            Console.WriteLine($"{name,-28} {bytes.Length / 1024.0,9:0.0} KiB  {outcome,-48} page 1 after {first,6:0} ms  " +
                $"program peak {Mib(PeakBytes())}  worker peak {Mib(viewer.PeakWorkerMemoryBytes)}" +
                (far.Count > 0 ? $"  far pages min {far.Min():0} / median {far.Order().ElementAt(far.Count / 2):0} ms" : ""));
        }
    }

    private static string Mib(long bytes) => $"{bytes / (1024.0 * 1024),5:0} MiB";

    private static long PeakBytes() =>
        long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmHWM:")).Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;

    private static void Pump(DesktopPdfViewer viewer, Func<bool> done)
    {
        do
        {
            viewer.Update(1 / 60f);
            Thread.Sleep(1);
        } while (!done());
    }
}
