using System.Collections.Concurrent;
using Oradel.Engine;

namespace Oradel.Desktop.Pdf;

/// <summary>
/// Renders one document's pages on a worker thread of its own. The view says each frame which pages it
/// wants at which width, most wanted first; the worker renders the first one not yet done and hands the
/// result over through <see cref="TakeRendered"/>, or a page it could not draw through
/// <see cref="TakeFailed"/>. Nothing that goes wrong on the thread leaves it. Disposing stops it after
/// the page in hand and closes the document.
/// </summary>
public sealed class PageRenderer : IDisposable
{
    private readonly PdfPages _pages;
    private readonly CancellationTokenSource _stop = new();
    private readonly SemaphoreSlim _wake = new(0);
    private readonly ConcurrentQueue<RenderedPage> _rendered = new();
    private readonly ConcurrentQueue<int> _failed = new();
    private readonly object _lock = new();
    private readonly Thread _worker;
    private IReadOnlyList<(int Page, int Width)> _wanted = [];
    private readonly HashSet<(int Page, int Width)> _done = new();
    private bool _inHand;

    public PageRenderer(PdfPages pages)
    {
        _pages = pages;
        _worker = new Thread(Work) { IsBackground = true, Name = "pdf pages" };
        _worker.Start();
    }

    /// <summary>Replaces the wish list; pages already delivered (or failed) at that width are not rendered again.</summary>
    public void Want(IReadOnlyList<(int Page, int Width)> wanted)
    {
        lock (_lock)
        {
            _wanted = wanted;
            _done.IntersectWith(wanted);
        }
        if (_wake.CurrentCount == 0) _wake.Release();
    }

    /// <summary>The most resident memory the document's PDF workers took so far.</summary>
    public long PeakWorkerMemoryBytes => _pages.PeakWorkerMemoryBytes;

    public bool TakeRendered(out RenderedPage page) => _rendered.TryDequeue(out page!);

    /// <summary>A page that could not be drawn at the width asked for.</summary>
    public bool TakeFailed(out int page) => _failed.TryDequeue(out page);

    /// <summary>A wished page is still to come: being rendered, waiting to be taken, or not begun.</summary>
    public bool Busy
    {
        get
        {
            lock (_lock) return _inHand || !_rendered.IsEmpty || !_failed.IsEmpty || _wanted.Any(wish => !_done.Contains(wish));
        }
    }

    private void Work()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                if (Next() is not { } next)
                {
                    _wake.Wait(_stop.Token);
                    continue;
                }
                var page = RenderOrNull(next.Page, next.Width);
                if (_stop.IsCancellationRequested)
                {
                    page?.Dispose();
                    return;
                }
                lock (_lock)
                {
                    if (page is null) _failed.Enqueue(next.Page);
                    else _rendered.Enqueue(page);
                    _inHand = false;
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private RenderedPage? RenderOrNull(int page, int width)
    {
        try
        {
            return _pages.Render(page, width);
        }
        catch (Exception e)
        {
            Debug.LogError($"pdf: page {page + 1} could not be drawn ({e.GetType().Name}): {e.Message}");
            return null;
        }
    }

    private (int Page, int Width)? Next()
    {
        lock (_lock)
        {
            foreach (var wish in _wanted)
                if (_done.Add(wish))
                {
                    _inHand = true;
                    return wish;
                }
            return null;
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _pages.Close();
        _worker.Join();
        while (_rendered.TryDequeue(out var page)) page.Dispose();
        _pages.Dispose();
        _stop.Dispose();
        _wake.Dispose();
    }
}
