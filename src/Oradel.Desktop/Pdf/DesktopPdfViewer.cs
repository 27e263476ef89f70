using System.Numerics;
using Oradel.Engine;
using Rectangle = System.Drawing.Rectangle;

namespace Oradel.Desktop.Pdf;

/// <summary>
/// The PDF view of a panel on a desktop: it downloads the document on a worker with its progress, draws its
/// first page there, then reads its page sizes, and keeps textures only of the pages in view and one on
/// each side, drawn at the view's width times its zoom. Everything but the download and the rendering runs
/// on the main thread, in <see cref="Update"/>; a document that is closed or replaced is dropped wherever
/// it was.
/// </summary>
public sealed class DesktopPdfViewer : IPdfViewer, IDisposable
{
    /// <summary>The most pixels one page is drawn with: at a large window's full zoom pages get no sharper than this.</summary>
    public const int MaxPagePixels = 12_000_000;

    private readonly long _limitBytes;
    private readonly object _lock = new();
    private readonly Dictionary<int, (int Width, Texture2D Texture)> _textures = new();
    private readonly List<Texture2D> _released = new();
    // Textures of pages scrolled away, kept to take the next pages of the same size: no fresh megabytes per page.
    private readonly List<Texture2D> _spare = new();
    private const int MostSpare = 4;
    private int _generation;
    private CancellationTokenSource? _download;
    private PdfViewState _state;
    private float _progress;
    private string? _message;
    // Handed over by the download's worker, taken up by the main thread: the first page, then the document.
    private RenderedPage? _firstPage;
    private PdfPages? _opened;
    private PdfPages? _shown;
    private PageRenderer? _renderer;

    public DesktopPdfViewer(Rectangle frame, long limitBytes) => (Frame, _limitBytes) = (frame, limitBytes);

    public Rectangle Frame { get; set; }

    public bool Visible { get; private set; }

    public string Url { get; private set; } = "";

    /// <summary>Opening lasts until every page is counted; its first page may show before.</summary>
    public PdfViewState State { get { lock (_lock) return _state; } }

    /// <summary>The fraction downloaded, 0 to 1; -1 while the server has not said how much there is.</summary>
    public float Progress { get { lock (_lock) return _progress; } }

    /// <summary>What the user is told when the document cannot be shown.</summary>
    public string? Message { get { lock (_lock) return _message; } }

    /// <summary>The open document's page count, 0 until every page is counted.</summary>
    public int PageCount => _shown?.PageSizes.Count ?? 0;

    /// <summary>Where the view stands over the pages; null until the first page shows.</summary>
    public ScrollZoom? Navigation { get; private set; }

    /// <summary>The pages with a texture now, and the width each was drawn at.</summary>
    public IReadOnlyDictionary<int, (int Width, Texture2D Texture)> Textures => _textures;

    /// <summary>Something the view will show is on its way: the download, the page count, or a page from the worker.</summary>
    public bool Awaiting => State is PdfViewState.Downloading or PdfViewState.Opening || _renderer?.Busy == true;

    public void Show() => Visible = true;

    public void Hide() => Visible = false;

    public void Open(string url)
    {
        CloseDocument();
        Url = url;
        var generation = ++_generation;
        var width = Math.Max(1, Frame.Width);
        var download = _download = new CancellationTokenSource();
        SetState(generation, PdfViewState.Downloading, 0, null);
        _ = Task.Run(async () =>
        {
            try
            {
                var bytes = await PdfDownload.FetchAsync(url, _limitBytes, p => SetProgress(generation, p), download.Token);
                SetState(generation, PdfViewState.Opening, 1, null);
                HandOver(generation, PdfPages.RenderFirst(bytes, width));
                var pages = PdfPages.Open(bytes);
                lock (_lock)
                    if (generation == _generation) _opened = pages;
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
            if (_state == PdfViewState.Failed && Navigation is not null) ReleasePages();
            if (_firstPage is { } firstPage)
            {
                _firstPage = null;
                if (Navigation is null) ShowFirst(firstPage);
                else firstPage.Dispose();
            }
            if (_opened is { } pages)
            {
                _opened = null;
                if (_shown is null) ShowAll(pages);
            }
        }
        if (Navigation is not { } navigation) return;

        if (_renderer?.Failure is { } failure)
        {
            CloseDocument();
            lock (_lock) (_state, _message) = (PdfViewState.Failed, failure.Message);
            return;
        }
        var viewSize = new Vector2(Frame.Width, Frame.Height);
        if (viewSize != navigation.ViewSize && _shown is not null) navigation.Resize(new PageColumn(_shown.PageSizes, Frame.Width), viewSize);
        navigation.Step(seconds);
        if (_renderer is not { } renderer) return;

        while (renderer.TakeRendered(out var page)) Keep(page);

        var (first, last) = navigation.Visible();
        var (keepFirst, keepLast) = (Math.Max(0, first - 1), Math.Min(navigation.Column.Count - 1, last + 1));
        foreach (var index in _textures.Keys.Where(i => i < keepFirst || i > keepLast).ToList())
        {
            Spare(_textures[index].Texture);
            _textures.Remove(index);
        }
        var wanted = new List<(int Page, int Width)>();
        foreach (var index in ByNearness(first, last, keepFirst, keepLast))
        {
            var width = PixelWidth(index, navigation);
            if (!_textures.TryGetValue(index, out var have) || have.Width != width) wanted.Add((index, width));
        }
        renderer.Want(wanted);
    }

    public void Dispose() => CloseDocument();

    private void HandOver(int generation, RenderedPage firstPage)
    {
        lock (_lock)
        {
            if (generation == _generation && _firstPage is null)
            {
                _firstPage = firstPage;
                return;
            }
        }
        firstPage.Dispose();
    }

    /// <summary>The first page alone, as a column of one page, until the others are counted.</summary>
    private void ShowFirst(RenderedPage page)
    {
        Navigation = new ScrollZoom(new PageColumn([new SizeF(page.Width, page.Height)], Frame.Width), new Vector2(Frame.Width, Frame.Height));
        if (page.Width == PixelWidth(0, Navigation)) Keep(page);
        else page.Dispose();
    }

    private void ShowAll(PdfPages pages)
    {
        _shown = pages;
        var column = new PageColumn(pages.PageSizes, Frame.Width);
        if (Navigation is { } navigation) navigation.Extend(column);
        else Navigation = new ScrollZoom(column, new Vector2(Frame.Width, Frame.Height));
        _renderer = new PageRenderer(pages);
        _state = PdfViewState.Showing;
    }

    private void ReleasePages()
    {
        _firstPage?.Dispose();
        (_firstPage, _opened, _shown) = (null, null, null);
        _renderer?.Dispose();
        _renderer = null;
        Navigation = null;
        foreach (var (_, texture) in _textures.Values) _released.Add(texture);
        _textures.Clear();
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
        }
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
