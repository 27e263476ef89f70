namespace Oradel.Desktop.Pdf;

/// <summary>
/// What reading one document may cost: the PDF worker's resident memory, and its processor time for a
/// page (opening the document takes <see cref="OpenPages"/> pages' worth). Processor time, not time on
/// the clock, so that a busy machine does not cost a page its picture.
/// </summary>
public sealed record PdfBudget(long WorkerMemoryBytes, double PageSeconds)
{
    public const int DefaultWorkerMemoryMegabytes = 256;
    public const double DefaultPageSeconds = 1;
    public const int OpenPages = 5;

    public static readonly PdfBudget Default = new(DefaultWorkerMemoryMegabytes * 1024L * 1024L, DefaultPageSeconds);

    /// <summary>A worker that uses no processor at all (stopped, or waiting on something) is given up after this many budgets on the clock.</summary>
    public const int ClockBudgets = 20;
}
