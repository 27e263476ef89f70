using System.Numerics;
using Oradel.Desktop.WebView;
using Oradel.Engine;

namespace Oradel.Desktop.FileChooser;

/// <summary>
/// A page's file input answered as a phone's document picker does, over the whole screen: the user's Pictures,
/// Documents and Downloads as tabs, their folders and the files the input takes (newest first, pictures with a
/// thumbnail), page by page. A tap picks a file; an input that takes several files has them ticked and then
/// selected. Cancel or the back key answers nothing. A request for the camera gets the picker: there is no camera.
/// It lies over the page with the page's dialogs and keeps typed keys from the page while it shows; Enter selects.
/// </summary>
public sealed class FileChooserView : OverlayTarget, IInputTarget
{
    private const float TitleHeight = 56, TabsHeight = 48, PathHeight = 36, BottomHeight = 72, RowHeight = 64;
    private const int MostRows = 24;
    // The row's insets, its picture and its tick beside the name.
    private const float NameMargins = 8 + 8 + 64 + 44;
    private static readonly Color Row = Color.White, Chosen = new(0.85f, 0.92f, 1f), Faint = new(0.45f, 0.45f, 0.45f);
    private static readonly Color FolderTint = new(0.98f, 0.78f, 0.3f), FileTint = new(0.82f, 0.84f, 0.88f);

    private readonly List<FileChooserRequest> _waiting = new();
    private readonly HashSet<string> _ticked = new();
    private readonly List<RowParts> _rows = new();
    private readonly List<(string Name, string Folder, Image Fill, Text Caption)> _tabs = new();
    private SceneObject _root = null!, _list = null!, _upButton = null!, _selectButton = null!, _paging = null!;
    private Text _title = null!, _path = null!, _page = null!, _empty = null!, _selectCaption = null!;
    private Thumbnails _thumbnails = null!;
    private AcceptFilter _filter = new("");
    private IReadOnlyList<FolderEntry> _entries = [];
    private string _tabRoot = "", _folder = "";
    private int _first;
    private Vector2 _laidOutFor;

    private sealed record RowParts(SceneObject Root, Image Fill, Image Thumb, Text Badge, Text Name, Text Details, Text Tick);

    /// <summary>The Pictures, Documents and Downloads folders the tabs show; the user's own unless a test sets others.</summary>
    public (string Pictures, string Documents, string Downloads) Folders { get; set; } = (UserFolders.Pictures(), UserFolders.Documents(), UserFolders.Downloads());

    /// <summary>The request on screen, or null.</summary>
    public FileChooserRequest? Showing => _waiting.Count > 0 ? _waiting[0] : null;

    public override bool IsShowing => Showing is not null;

    public override InputLayer Layer => InputLayer.Dialogs;

    public override bool TakesKeys => IsShowing;

    /// <summary>The wheel turns the pages of a long folder; presses reach the controls through the engine's events.</summary>
    public void Pointer(MouseKeyboard pointer, PointerPhase phase)
    {
        if (phase == PointerPhase.Wheel && pointer.Wheel != 0) Turn(pointer.Wheel < 0 ? 1 : -1);
    }

    public override void Keys(TypedKeys keys)
    {
        if (keys.Down(Raylib_cs.KeyboardKey.Enter) || keys.Down(Raylib_cs.KeyboardKey.KpEnter)) SelectTicked();
    }

    /// <summary>The folder on screen and the names it lists, in order.</summary>
    public string Folder => _folder;
    public IEnumerable<string> Listed => _entries.Select(e => e.Name);

    /// <summary>The window's chooser, made on first use.</summary>
    public static FileChooserView In(Scene scene) =>
        scene.FindComponents<FileChooserView>().FirstOrDefault() ?? new SceneObject("FileChooser", scene).AddComponent<FileChooserView>();

    public void Show(FileChooserRequest request)
    {
        _waiting.Add(request);
        if (_waiting.Count == 1) ShowFirst();
    }

    protected override bool DismissByBack()
    {
        Cancel();
        return true;
    }

    public void Cancel() => Close(request => request.Cancel());

    /// <summary>Opens a tab by its name: "Pictures", "Documents" or "Downloads".</summary>
    public void OpenTab(string name)
    {
        var tab = _tabs.First(t => t.Name == name);
        _tabRoot = tab.Folder;
        Open(tab.Folder);
    }

    /// <summary>What a tap on a listed entry does: a folder opens, a file is picked (or ticked, for several).</summary>
    public void Tap(string name)
    {
        var entry = _entries.First(e => e.Name == name);
        if (entry.IsFolder) Open(entry.Path);
        else if (Showing?.Multiple == true)
        {
            if (!_ticked.Add(entry.Path)) _ticked.Remove(entry.Path);
            Refresh();
        }
        else Close(request => request.Choose([entry.Path]));
    }

    /// <summary>Hands the ticked files to the page.</summary>
    public void SelectTicked()
    {
        if (_ticked.Count == 0) return;
        var files = _ticked.ToList();
        Close(request => request.Choose(files));
    }

    protected override void Awake()
    {
        _thumbnails = new Thumbnails(work => Scene.Posted.Post(work));
        OverlayUi.AddCanvas(SceneObject, OverlayUi.FileChooserOrder, takesPointer: true);
        _root = OverlayUi.Fill(Transform, "Chooser");
        OverlayUi.Box(_root, OverlayUi.Sheet, raycastTarget: true);
        _title = OverlayUi.Label(Top(_root, "Title", 0, TitleHeight, 20), "", 20, TextAnchor.MiddleLeft, OverlayUi.Ink);
        foreach (var (name, index) in new[] { "Pictures", "Documents", "Downloads" }.Select((n, i) => (n, i)))
            AddTab(name, index);
        _upButton = OverlayUi.TextButton(OverlayUi.Child(_root.Transform, "Up", new Vector2(0, 1), new Vector2(0, 1),
            new Vector2(8, -(TitleHeight + TabsHeight + PathHeight) + 4), new Vector2(72, -(TitleHeight + TabsHeight) - 4)), "‹ Up", OverlayUi.Sheet, OverlayUi.Accent, Up).SceneObject;
        _path = OverlayUi.Label(OverlayUi.Child(_root.Transform, "Path", new Vector2(0, 1), Vector2.One,
            new Vector2(80, -(TitleHeight + TabsHeight + PathHeight)), new Vector2(-12, -(TitleHeight + TabsHeight))), "", 14, TextAnchor.MiddleLeft, Faint);
        _list = OverlayUi.Child(_root.Transform, "List", Vector2.Zero, Vector2.One, new Vector2(0, BottomHeight), new Vector2(0, -(TitleHeight + TabsHeight + PathHeight)));
        _empty = OverlayUi.Label(OverlayUi.Fill(_list.Transform, "Empty", 24), "", 16, TextAnchor.UpperCenter, Faint);
        for (var i = 0; i < MostRows; i++) _rows.Add(AddRow(i));
        var bottom = OverlayUi.Child(_root.Transform, "Bottom", Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, BottomHeight));
        OverlayUi.Box(bottom, new Color(0.93f, 0.93f, 0.93f), raycastTarget: true);
        OverlayUi.TextButton(OverlayUi.Child(bottom.Transform, "Cancel", Vector2.Zero, Vector2.Zero, new Vector2(12, 16), new Vector2(112, 56)),
            "Cancel", OverlayUi.Sheet, OverlayUi.Accent, Cancel);
        _paging = OverlayUi.Fill(bottom.Transform, "Paging");
        OverlayUi.TextButton(OverlayUi.Child(_paging.Transform, "Previous", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-86, 16), new Vector2(-46, 56)),
            "‹", OverlayUi.Sheet, OverlayUi.Accent, () => Turn(-1));
        _page = OverlayUi.Label(OverlayUi.Child(_paging.Transform, "Page", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(-44, 16), new Vector2(44, 56)),
            "", 14, TextAnchor.MiddleCenter, Faint);
        OverlayUi.TextButton(OverlayUi.Child(_paging.Transform, "Next", new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(46, 16), new Vector2(86, 56)),
            "›", OverlayUi.Sheet, OverlayUi.Accent, () => Turn(1));
        var select = OverlayUi.TextButton(OverlayUi.Child(bottom.Transform, "Select", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-132, 16), new Vector2(-12, 56)),
            "", OverlayUi.Accent, Color.White, SelectTicked);
        _selectButton = select.SceneObject;
        _selectCaption = _selectButton.GetComponentInChildren<Text>()!;
        _root.SetActive(false);
    }

    protected override void Update()
    {
        if (IsShowing && Canvas.ScreenSize != _laidOutFor) Refresh();
    }

    private void AddTab(string name, int index)
    {
        var tab = OverlayUi.Child(_root.Transform, name, new Vector2(index / 3f, 1), new Vector2((index + 1) / 3f, 1),
            new Vector2(4, -(TitleHeight + TabsHeight) + 4), new Vector2(-4, -TitleHeight - 4));
        var fill = OverlayUi.Box(tab, OverlayUi.Sheet, raycastTarget: true);
        tab.AddComponent<Button>().OnClick.AddListener(() => OpenTab(name));
        var caption = OverlayUi.Label(OverlayUi.Fill(tab.Transform, "Caption"), name, 15, TextAnchor.MiddleCenter, OverlayUi.Accent);
        _tabs.Add((name, "", fill, caption));
    }

    private RowParts AddRow(int index)
    {
        var row = OverlayUi.Child(_list.Transform, $"Row{index}", new Vector2(0, 1), Vector2.One,
            new Vector2(8, -(index + 1) * RowHeight + 4), new Vector2(-8, -index * RowHeight - 4));
        var fill = OverlayUi.Box(row, Row, raycastTarget: true);
        row.AddComponent<Button>().OnClick.AddListener(() => Tap(index));
        var thumbObject = OverlayUi.Child(row.Transform, "Thumb", Vector2.Zero, new Vector2(0, 1), new Vector2(4, 4), new Vector2(52, -4));
        var thumb = OverlayUi.Box(thumbObject, FileTint);
        var badge = OverlayUi.Label(OverlayUi.Fill(thumbObject.Transform, "Kind"), "", 14, TextAnchor.MiddleCenter, OverlayUi.Ink);
        var name = OverlayUi.Label(OverlayUi.Child(row.Transform, "Name", new Vector2(0, 0.5f), Vector2.One, new Vector2(64, 0), new Vector2(-44, -2)),
            "", 16, TextAnchor.MiddleLeft, OverlayUi.Ink);
        var details = OverlayUi.Label(OverlayUi.Child(row.Transform, "Details", Vector2.Zero, new Vector2(1, 0.5f), new Vector2(64, 2), new Vector2(-44, 0)),
            "", 14, TextAnchor.MiddleLeft, Faint);
        var tick = OverlayUi.Label(OverlayUi.Child(row.Transform, "Tick", new Vector2(1, 0), Vector2.One, new Vector2(-40, 0), new Vector2(-8, 0)),
            "", 22, TextAnchor.MiddleCenter, OverlayUi.Accent);
        return new RowParts(row, fill, thumb, badge, name, details, tick);
    }

    private static SceneObject Top(SceneObject parent, string name, float from, float to, float margin) =>
        OverlayUi.Child(parent.Transform, name, new Vector2(0, 1), Vector2.One, new Vector2(margin, -to), new Vector2(-margin, -from));

    private void ShowFirst()
    {
        _root.SetActive(Showing is not null);
        if (Showing is not { } request) return;
        _filter = new AcceptFilter(request.Accept);
        _ticked.Clear();
        var (pictures, documents, downloads) = Folders;
        for (var i = 0; i < _tabs.Count; i++) _tabs[i] = _tabs[i] with { Folder = new[] { pictures, documents, downloads }[i] };
        _title.Content = request.Capture is not null ? "No camera here: choose a picture" : request.Multiple ? "Choose files" : "Choose a file";
        OpenTab(_filter.OnlyImages ? "Pictures" : "Documents");
    }

    private void Open(string folder)
    {
        _folder = folder;
        _entries = FolderListing.Of(folder, _filter);
        _first = 0;
        Refresh();
    }

    private void Up()
    {
        if (_folder != _tabRoot) Open(Path.GetDirectoryName(_folder) ?? _tabRoot);
    }

    private void Tap(int row)
    {
        var index = _first + row;
        if (index < _entries.Count) Tap(_entries[index].Name);
    }

    private int RowsPerPage => Math.Clamp((int)((Canvas.ScreenSize.Y - TitleHeight - TabsHeight - PathHeight - BottomHeight) / RowHeight), 1, MostRows);

    private void Turn(int pages)
    {
        var first = _first + pages * RowsPerPage;
        if (first < 0 || first >= _entries.Count) return;
        _first = first;
        Refresh();
    }

    private void Refresh()
    {
        _laidOutFor = Canvas.ScreenSize;
        foreach (var tab in _tabs)
        {
            var open = tab.Folder == _tabRoot;
            tab.Fill.Color = open ? OverlayUi.Accent : OverlayUi.Sheet;
            tab.Caption.Color = open ? Color.White : OverlayUi.Accent;
        }
        var below = _folder != _tabRoot;
        _upButton.SetActive(below);
        OverlayUi.SetOffsets(_path.SceneObject.GetComponent<RectTransform>()!,
            new Vector2(below ? 80 : 20, -(TitleHeight + TabsHeight + PathHeight)), new Vector2(-12, -(TitleHeight + TabsHeight)));
        var trail = Path.GetRelativePath(_tabRoot, _folder).Split(Path.DirectorySeparatorChar).Where(p => p != ".");
        _path.Content = string.Join(" › ", new[] { _tabs.First(t => t.Folder == _tabRoot).Name }.Concat(trail));
        _empty.Content = _entries.Count > 0 ? "" : Directory.Exists(_folder) ? "Nothing here the page can take." : "This folder does not exist yet.";
        var perPage = RowsPerPage;
        for (var i = 0; i < _rows.Count; i++)
        {
            var index = _first + i;
            var shown = i < perPage && index < _entries.Count;
            _rows[i].Root.SetActive(shown);
            if (shown) Fill(_rows[i], _entries[index]);
        }
        var pages = Math.Max(1, (_entries.Count + perPage - 1) / perPage);
        _page.Content = $"{_first / perPage + 1} / {pages}";
        _paging.SetActive(pages > 1);
        var multiple = Showing?.Multiple == true;
        _selectButton.SetActive(multiple);
        _selectCaption.Content = $"Select ({_ticked.Count})";
        _selectButton.GetComponent<Button>()!.Interactable = _ticked.Count > 0;
        _selectButton.GetComponent<Image>()!.Color = _ticked.Count > 0 ? OverlayUi.Accent : Faint with { A = 0.5f };
    }

    private void Fill(RowParts row, FolderEntry entry)
    {
        row.Name.Content = Fit(entry.Name, row.Name.FontSize, Canvas.ScreenSize.X - NameMargins);
        row.Details.Content = entry.IsFolder ? "Folder" : $"{FolderListing.Size(entry.Size)} · {entry.Modified:d MMM yyyy, HH:mm}";
        var ticked = _ticked.Contains(entry.Path);
        row.Fill.Color = ticked ? Chosen : Row;
        row.Tick.Content = ticked ? "✓" : "";
        row.Thumb.Sprite = null;
        row.Thumb.Color = entry.IsFolder ? FolderTint : FileTint;
        row.Badge.Content = entry.IsFolder ? "" : Path.GetExtension(entry.Name).TrimStart('.').ToUpperInvariant();
        if (entry.IsFolder || !AcceptFilter.IsImage(entry.Name)) return;
        var picture = _thumbnails.For(entry.Path, _ => { if (IsShowing) Refresh(); });
        if (picture is null) return;
        row.Thumb.Sprite = new Sprite(entry.Name, picture);
        row.Thumb.Color = Color.White;
        row.Badge.Content = "";
    }

    /// <summary>The name, cut with an ellipsis where it would not fit on one line of the row.</summary>
    private static string Fit(string name, int fontSize, float width)
    {
        if (OverlayUi.TextWidth(name, fontSize) <= width) return name;
        var length = name.Length;
        while (length > 1 && OverlayUi.TextWidth(name[..length] + "…", fontSize) > width) length--;
        return name[..length] + "…";
    }

    private void Close(Action<FileChooserRequest> answer)
    {
        if (Showing is not { } request) return;
        _waiting.RemoveAt(0);
        answer(request);
        ShowFirst();
    }
}
