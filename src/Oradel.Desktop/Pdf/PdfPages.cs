using Oradel.Engine;
using static Oradel.PdfWorker.WorkerProtocol;

namespace Oradel.Desktop.Pdf;

/// <summary>
/// A PDF document open in a PDF worker process: its page sizes at once, its pages one at a time when
/// asked, each within the budget. A worker stopped on a page is replaced for the next one, which opens the
/// document again. One thread at a time uses it.
/// </summary>
public sealed class PdfPages : IDisposable
{
    /// <summary>The sides a page may have, in points: the format's own limits (the smallest relaxed to one point).</summary>
    public const float SmallestSide = 1;
    public const float LargestSide = 14_400;

    private readonly byte[] _bytes;
    private readonly PdfBudget _budget;
    private readonly object _gate = new();
    private PdfWorkerProcess? _worker;
    private bool _closed;

    private PdfPages(byte[] bytes, PdfBudget budget, PdfWorkerProcess worker, IReadOnlyList<SizeF> sizes) =>
        (_bytes, _budget, _worker, PageSizes) = (bytes, budget, worker, sizes);

    /// <summary>Page sizes in points, in page order.</summary>
    public IReadOnlyList<SizeF> PageSizes { get; }

    public long ByteCount => _bytes.LongLength;

    /// <summary>The most resident memory any of its workers took so far.</summary>
    public long PeakWorkerMemoryBytes { get; private set; }

    /// <exception cref="PdfProblem">Not a PDF, damaged (its reading overran the budget included), protected by a password, or without pages.</exception>
    public static PdfPages Open(byte[] bytes, PdfBudget budget)
    {
        if (!LooksLikePdf(bytes)) throw new PdfProblem(PdfProblem.NotPdf);
        var worker = PdfWorkerProcess.Start(budget);
        try
        {
            var (answer, sizes) = worker.Open(bytes);
            switch (answer)
            {
                case OpenAnswer.PasswordProtected: throw new PdfProblem(PdfProblem.PasswordProtected);
                case OpenAnswer.NoPages: throw new PdfProblem(PdfProblem.NoPages);
                case OpenAnswer.Damaged: throw new PdfProblem(PdfProblem.Damaged);
            }
            for (var i = 0; i < sizes.Length; i++)
                if (!IsPageSize(sizes[i].Width) || !IsPageSize(sizes[i].Height))
                {
                    Debug.LogError($"pdf: page {i + 1} measures {sizes[i].Width} × {sizes[i].Height} points, beyond what a PDF page may measure");
                    throw new PdfProblem(PdfProblem.Damaged);
                }
            return new PdfPages(bytes, budget, worker, sizes) { PeakWorkerMemoryBytes = worker.PeakMemoryBytes };
        }
        catch
        {
            worker.Dispose();
            throw;
        }
    }

    /// <summary>The page at <paramref name="width"/> pixels, its height from its aspect ratio; null when it cannot be drawn within the budget.</summary>
    public RenderedPage? Render(int index, int width)
    {
        var size = PageSizes[index];
        var height = Math.Max(1, (int)MathF.Round(width * size.Height / size.Width));
        PdfWorkerProcess worker;
        lock (_gate)
        {
            // A document that cannot be opened again within the budget keeps its placeholders.
            if (_closed || _worker is null) return null;
            if (!_worker.Alive)
            {
                _worker.Dispose();
                _worker = Reopened();
                if (_worker is null) return null;
            }
            worker = _worker;
        }
        var page = worker.Render(index, width, height);
        PeakWorkerMemoryBytes = Math.Max(PeakWorkerMemoryBytes, worker.PeakMemoryBytes);
        return page;
    }

    /// <summary>From any thread: a page being drawn is abandoned and no worker is started again.</summary>
    public void Close()
    {
        lock (_gate)
        {
            _closed = true;
            _worker?.Cancel();
        }
    }

    /// <summary>Once no thread draws any more: ends the worker.</summary>
    public void Dispose()
    {
        Close();
        _worker?.Dispose();
        _worker = null;
    }

    private PdfWorkerProcess? Reopened()
    {
        var worker = PdfWorkerProcess.Start(_budget);
        if (worker.Open(_bytes).Answer == OpenAnswer.Opened) return worker;
        worker.Dispose();
        return null;
    }

    private static bool IsPageSize(float side) => side >= SmallestSide && side <= LargestSide + 0.5f;

    /// <summary>A PDF starts with its header, which readers look for in the first kilobyte.</summary>
    private static bool LooksLikePdf(byte[] bytes) =>
        bytes.AsSpan(0, Math.Min(bytes.Length, 1024)).IndexOf("%PDF-"u8) >= 0;
}

public readonly record struct SizeF(float Width, float Height);
