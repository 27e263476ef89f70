using System.Numerics;
using Oradel.Engine;
using Rectangle = System.Drawing.Rectangle;

namespace Oradel.Desktop.Pdf;

/// <summary>
/// The PDF view of a panel on a desktop: it downloads the document on a worker with its progress, opens it
/// in a PDF worker process within the budget, and keeps textures only of the pages in view and one on each
/// side, drawn at the view's width times its zoom; a page that cannot be drawn is a placeholder. Everything
/// but the download and the rendering runs on the main thread, in <see cref="Update"/>; a document that is
/// closed or replaced is dropped wherever it was.
/// </summary>
public sealed class DesktopPdfViewer : IPdfViewer, IDisposable
{
    /// <summary>The most pixels one page is drawn with: at a large window's full zoom pages get no sharper than this.</summary>
    public const int MaxPagePixels = 12_000_000;

    private readonly long _limitBytes;
    private readonly PdfBudget _budget;
    private readonly object _lock = new();
    private readonly Dictionary<int, (int Width, Texture2D Texture)> _textures = new();
    private readonly HashSet<int> _failedPages = new();
    private readonly List<Texture2D> _released = new();
    // Textures of pages scrolled away, kept to take the next pages of the same size: no fresh megabytes per page.
    private readonly List<Texture2D> _spare = new();
    private const int MostSpare = 4;
    private int _generation;
    private CancellationTokenSource? _download;
    private PdfViewState _state;
    private float _progress;
    private string? _message;
    // Handed over by the download's worker, taken up by the main thread.
    private PdfPages? _opened;
    private PdfPages? _shown;
    private PageRenderer? _renderer;

    public DesktopPdfViewer(Rectangle frame, long limitBytes, PdfBudget? budget = null) =>
        (Frame, _limitBytes, _budget) = (frame, limitBytes, budget ?? PdfBudget.Default);

    public Rectangle Frame { get; set; }

    public bool Visible { get; private set; }

    public string Url { get; private set; } = "";

    /// <summary>Opening lasts until every page is counted.</summary>
    public PdfViewState State { get { lock (_lock) return _state; } }

    /// <summary>The fraction downloaded, 0 to 1; -1 while the server has not said how much there is.</summary>
    public float Progress { get { lock (_lock) return _progress; } }

    /// <summary>What the user is told when the document cannot be shown.</summary>
    public string? Message { get { lock (_lock) return _message; } }

    /// <summary>The open document's page count, 0 until every page is counted.</summary>
    public int PageCount => _shown?.PageSizes.Count ?? 0;

    /// <summary>Where the view stands over the pages; null until the pages are counted.</summary>
    public ScrollZoom? Navigation { get; private set; }

    /// <summary>The pages with a texture now, and the width each was drawn at.</summary>
    public IReadOnlyDictionary<int, (int Width, Texture2D Texture)> Textures => _textures;

    /// <summary>The pages near the view that could not be drawn: each shows a placeholder.</summary>
    public IReadOnlySet<int> FailedPages => _failedPages;

    /// <summary>The most resident memory the open document's PDF workers took so far; 0 without one.</summary>
    public long PeakWorkerMemoryBytes => _renderer?.PeakWorkerMemoryBytes ?? 0;

    /// <summary>Something the view will show is on its way: the download, the page count, or a page from the worker.</summary>
    public bool Awaiting => State is PdfViewState.Downloading or PdfViewState.Opening || _renderer?.Busy == true;

    public void Show() => Visible = true;

    public void Hide() => Visible = false;

    public void Open(string url)
    {
        CloseDocument();
        Url = url;
        var generation = ++_generation;
        var download = _download = new CancellationTokenSource();
        SetState(generation, PdfViewState.Downloading, 0, null);
        _ = Task.Run(async () =>
        {
            try
            {
                PdfWorkerProcess.Prepare(_budget);
                var bytes = await PdfDownload.FetchAsync(url, _limitBytes, p => SetProgress(generation, p), download.Token);
                SetState(generation, PdfViewState.Opening, 1, null);
                var pages = PdfPages.Open(bytes, _budget);
                lock (_lock)
                    if (generation == _generation) (_opened, pages) = (pages, null);
                pages?.Dispose();
            }
            catch (OperationCanceledException) when (download.IsCancellationRequested)
            {
            }
            catch (PdfProblem e)
            {
                SetState(generation, PdfViewState.Failed, 0, e.Message);
            }
            catch (Exception e)
            {
                Debug.LogError("pdf: " + e.Message);
                SetState(generation, PdfViewState.Failed, 0, PdfProblem.Damaged);
            }
        });
    }

    public void CloseDocument()
    {
        lock (_lock)
        {
            _generation++;
            (_state, _progress, _message) = (PdfViewState.Empty, 0, null);
        }
        _download?.Cancel();
        _download?.Dispose();
        _download = null;
        Url = "";
        ReleasePages();
    }

    /// <summary>Textures let go of since the last call, for the GPU side to free.</summary>
    public List<Texture2D> TakeReleased()
    {
        var released = _released.ToList();
        _released.Clear();
        return released;
    }

    /// <summary>One frame: what the worker handed over starts showing, a glide moves on, rendered pages arrive, and the pages near the view are asked for.</summary>
    public void Update(float seconds)
    {
        lock (_lock)
        {
            if (_opened is { } pages)
            {
                _opened = null;
                if (_shown is null) ShowAll(pages);
                else pages.Dispose();
            }
        }
        if (Navigation is not { } navigation) return;

        var viewSize = new Vector2(Frame.Width, Frame.Height);
        if (viewSize != navigation.ViewSize && _shown is not null) navigation.Resize(new PageColumn(_shown.PageSizes, Frame.Width), viewSize);
        navigation.Step(seconds);
        if (_renderer is not { } renderer) return;

        while (renderer.TakeRendered(out var page)) Keep(page);
        while (renderer.TakeFailed(out var failed)) Fail(failed);

        var (first, last) = navigation.Visible();
        var (keepFirst, keepLast) = (Math.Max(0, first - 1), Math.Min(navigation.Column.Count - 1, last + 1));
        foreach (var index in _textures.Keys.Where(i => i < keepFirst || i > keepLast).ToList())
        {
            Spare(_textures[index].Texture);
            _textures.Remove(index);
        }
        _failedPages.RemoveWhere(i => i < keepFirst || i > keepLast);
        var wanted = new List<(int Page, int Width)>();
        foreach (var index in ByNearness(first, last, keepFirst, keepLast))
        {
            if (_failedPages.Contains(index)) continue;
            var width = PixelWidth(index, navigation);
            if (!_textures.TryGetValue(index, out var have) || have.Width != width) wanted.Add((index, width));
        }
        renderer.Want(wanted);
    }

    public void Dispose() => CloseDocument();

    private void ShowAll(PdfPages pages)
    {
        _shown = pages;
        var column = new PageColumn(pages.PageSizes, Frame.Width);
        Navigation = new ScrollZoom(column, new Vector2(Frame.Width, Frame.Height));
        _renderer = new PageRenderer(pages);
        _state = PdfViewState.Showing;
    }

    private void ReleasePages()
    {
        _opened?.Dispose();
        (_opened, _shown) = (null, null);
        _renderer?.Dispose();
        _renderer = null;
        Navigation = null;
        foreach (var (_, texture) in _textures.Values) _released.Add(texture);
        _textures.Clear();
        _failedPages.Clear();
        _released.AddRange(_spare);
        _spare.Clear();
    }

    private void Keep(RenderedPage page)
    {
        using (page)
        {
            Texture2D texture;
            if (_textures.TryGetValue(page.Index, out var known) && known.Texture.Width == page.Width && known.Texture.Height == page.Height)
                texture = known.Texture;
            else
            {
                if (known.Texture is { } old) Spare(old);
                texture = TakeSpare(page.Width, page.Height) ?? new Texture2D(page.Width, page.Height);
            }
            texture.SetPixels(page.Rgba);
            _textures[page.Index] = (page.Width, texture);
            _failedPages.Remove(page.Index);
        }
    }

    /// <summary>A page that could not be drawn shows its placeholder instead of a picture at another scale.</summary>
    private void Fail(int index)
    {
        _failedPages.Add(index);
        if (!_textures.Remove(index, out var drawn)) return;
        Spare(drawn.Texture);
    }

    private void Spare(Texture2D texture)
    {
        _spare.Add(texture);
        if (_spare.Count <= MostSpare) return;
        _released.Add(_spare[0]);
        _spare.RemoveAt(0);
    }

    private Texture2D? TakeSpare(int width, int height)
    {
        var i = _spare.FindIndex(t => t.Width == width && t.Height == height);
        if (i < 0) return null;
        var texture = _spare[i];
        _spare.RemoveAt(i);
        return texture;
    }

    private static int PixelWidth(int index, ScrollZoom navigation) =>
        PixelWidth(navigation.Column.Width * navigation.Zoom, navigation.Column.PageHeight(index) * navigation.Zoom);

    /// <summary>The width a page is drawn at, less than asked when the page would pass the pixel budget or a texture's height.</summary>
    private static int PixelWidth(float width, float height)
    {
        var scale = MathF.Min(1, MathF.Min(MathF.Sqrt(MaxPagePixels / MathF.Max(1, width * height)), (Texture2D.MaxSize - 1) / MathF.Max(1, height)));
        return Math.Max(1, (int)(width * scale));
    }

    /// <summary>The pages in view first, then their neighbours.</summary>
    private static IEnumerable<int> ByNearness(int first, int last, int keepFirst, int keepLast)
    {
        for (var i = first; i <= last; i++) yield return i;
        for (var i = keepFirst; i < first; i++) yield return i;
        for (var i = last + 1; i <= keepLast; i++) yield return i;
    }

    private void SetState(int generation, PdfViewState state, float progress, string? message)
    {
        lock (_lock)
            if (generation == _generation) (_state, _progress, _message) = (state, progress, message);
    }

    private void SetProgress(int generation, float progress)
    {
        lock (_lock)
            if (generation == _generation) _progress = progress;
    }
}
