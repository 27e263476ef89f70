using Oradel.Desktop.Pdf;
using Oradel.Desktop.Tests.Pdf;
using Oradel.DevServer.DemoFiles;
using Oradel.Engine;

namespace Oradel.Fuzz;

/// <summary>
/// Opens mutated PDFs (numbers of the text replaced by boundary values, bytes changed, the file cut, a
/// flate bomb among the seeds) as the PDF view does, in a PDF worker within the budget, and draws their
/// first pages: every input must open, or be refused with the reason the user is shown; every page must
/// be drawn or be a placeholder, in bounded time; neither this process nor the worker may pass its memory
/// budget by more than the watchdog's reaction. The same seed gives the same inputs.
/// </summary>
public sealed class PdfFuzzer(int seed)
{
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(60);

    /// <summary>The most this process, the program's side, may take for any input.</summary>
    public const long MemoryLimit = 400L * 1024 * 1024;
    private const int PagesDrawn = 3;
    private const int Width = 450;

    private readonly Mutations _mutate = new(new Random(seed));

    public sealed record Tally(int Inputs, int Crashes, int Hangs, int Shown, int Refused, int Placeholders, int WorkersStopped,
        long PeakBytes, long WorkerPeakBytes, List<string> Findings)
    {
        public bool Clean => Crashes + Hangs == 0 && PeakBytes < MemoryLimit;

        public override string ToString() =>
            $"inputs {Inputs} / crashes {Crashes} / hangs {Hangs} / peak memory {PeakMemory.Mib(PeakBytes)} in the program, {PeakMemory.Mib(WorkerPeakBytes)} in a worker " +
            $"({Shown} shown whole, {Refused} refused, {Placeholders} pages as placeholders, {WorkersStopped} workers stopped by the watchdog)";
    }

    private static byte[][] Seeds() =>
    [
        DemoPdf.Brochure(DemoMedia.UnitIds),
        HandMadePdf.FormsAndAnnotations(),
        HandMadePdf.Pages(HandMadePdf.RedSquare, HandMadePdf.A4, HandMadePdf.A4),
        HandMadePdf.TallFirstPage(),
        HandMadePdf.WideSecondPage(),
        HandMadePdf.ManyPages(2_000),
        HandMadePdf.FlateBomb(),
    ];

    public Tally Run(int inputs, Action<int>? onEach = null)
    {
        var seeds = Seeds();
        var tally = new Tally(0, 0, 0, 0, 0, 0, 0, 0, 0, []);
        var stopped = 0;
        void Listen(string line, LogLevel level)
        {
            if (line.EndsWith("the PDF worker was stopped")) Interlocked.Increment(ref stopped);
        }
        Debug.Logged += Listen;
        try
        {
            for (var i = 0; i < inputs; i++)
            {
                var (kind, pdf) = Input(seeds);
                tally = One($"input {i} ({kind}, seed {seed})", pdf, tally);
                onEach?.Invoke(i + 1);
            }
        }
        finally
        {
            Debug.Logged -= Listen;
        }
        return tally with { WorkersStopped = stopped };
    }

    private static Tally One(string name, byte[] pdf, Tally tally)
    {
        tally = tally with { Inputs = tally.Inputs + 1 };
        GC.Collect();
        PeakMemory.Reset();
        var (outcome, placeholders, workerPeak) = ("hang", 0, 0L);
        Exception? escaped = null;
        var finished = Bounded.Run(() =>
        {
            try
            {
                using var pages = PdfPages.Open(pdf, PdfBudget.Default);
                for (var page = 0; page < Math.Min(PagesDrawn, pages.PageSizes.Count); page++)
                {
                    using var drawn = pages.Render(page, Width);
                    if (drawn is null) placeholders++;
                }
                (outcome, workerPeak) = ("opened", pages.PeakWorkerMemoryBytes);
            }
            catch (PdfProblem)
            {
                outcome = "refused";
            }
            catch (Exception e)
            {
                (outcome, escaped) = ("crash", e);
            }
        }, HangLimit);
        if (!finished) return Note(tally with { Hangs = tally.Hangs + 1 }, name + ": hung");
        tally = tally with
        {
            PeakBytes = Math.Max(tally.PeakBytes, PeakMemory.Bytes()),
            WorkerPeakBytes = Math.Max(tally.WorkerPeakBytes, workerPeak),
            Placeholders = tally.Placeholders + placeholders,
        };
        return outcome switch
        {
            "crash" => Note(tally with { Crashes = tally.Crashes + 1 }, $"{name}: {escaped!.GetType().Name} escaped: {escaped.Message}"),
            "refused" => tally with { Refused = tally.Refused + 1 },
            _ => placeholders == 0 ? tally with { Shown = tally.Shown + 1 } : tally,
        };
    }

    private static Tally Note(Tally tally, string finding)
    {
        Bounded.Note(tally.Findings, finding);
        return tally;
    }

    private (string Kind, byte[] Pdf) Input(byte[][] seeds)
    {
        var pdf = seeds[_mutate.Random.Next(seeds.Length)];
        var kinds = new List<string>();
        for (var n = _mutate.Random.Next(1, 4); n > 0; n--)
            switch (_mutate.Random.Next(5))
            {
                case 0 or 1 or 2:
                    kinds.Add("number");
                    pdf = Mutations.Latin1(_mutate.Number(Mutations.Latin1(pdf)));
                    break;
                case 3:
                    kinds.Add("bytes");
                    pdf = _mutate.Bytes(pdf);
                    break;
                default:
                    kinds.Add("cut");
                    pdf = _mutate.Cut(pdf);
                    break;
            }
        return (string.Join(" + ", kinds), pdf);
    }
}
