using System.Drawing;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The PDF viewer component of a panel: it makes the platform's PDF view, keeps it on its object's screen
/// rectangle, shows it while the object is active and opens <see cref="FileURL"/> when enabled with
/// <see cref="LoadOnEnable"/> set, or when either changes while it is enabled. Where the platform has no
/// PDF view it only keeps the address.
/// </summary>
public sealed class PDFViewer : Component
{
    private string _fileUrl = "";
    private bool _loadOnEnable;
    private bool _loadPending;
    private IPdfViewer? _view;
    private bool _made;

    /// <summary>The address of the document to show.</summary>
    public string FileURL
    {
        get => _fileUrl;
        set
        {
            _fileUrl = value ?? "";
            _loadPending |= _loadOnEnable && IsActiveAndEnabled;
        }
    }

    public bool LoadOnEnable
    {
        get => _loadOnEnable;
        set
        {
            _loadOnEnable = value;
            _loadPending |= value && IsActiveAndEnabled;
        }
    }

    /// <summary>The address last handed to the view; empty once its document is closed.</summary>
    public string OpenedURL { get; private set; } = "";

    public IPdfViewer? View
    {
        get
        {
            if (!_made)
            {
                _made = true;
                if (Platform.PdfViewers is not { } factory) Debug.LogError("pdf: this platform has no PDF viewer");
                else _view = factory.Create(ScreenFrame());
            }
            return _view;
        }
    }

    public void CloseDocument()
    {
        _loadPending = false;
        OpenedURL = "";
        _view?.CloseDocument();
    }

    /// <summary>The object's screen rectangle, in pixels from the top left as the view takes it.</summary>
    public Rectangle ScreenFrame()
    {
        var rect = RectTransform.ScreenRectOf(SceneObject);
        var top = Platform.Device.ScreenHeight - rect.Max.Y;
        return Rectangle.FromLTRB((int)MathF.Round(rect.X), (int)MathF.Round(top), (int)MathF.Round(rect.Max.X), (int)MathF.Round(top + rect.Height));
    }

    protected override void Awake() => _ = View;

    protected override void OnEnable()
    {
        _view?.Show();
        _loadPending |= _loadOnEnable;
    }

    protected override void OnDisable() => _view?.Hide();

    // Opened here rather than in the setters, so an address and the option set one after the other open once.
    protected override void LateUpdate()
    {
        if (_view is not null) _view.Frame = ScreenFrame();
        if (!_loadPending) return;
        _loadPending = false;
        if (_fileUrl.Length == 0) return;
        OpenedURL = _fileUrl;
        _view?.Open(_fileUrl);
    }

    protected override void OnDestroy() => (_view as IDisposable)?.Dispose();
}
