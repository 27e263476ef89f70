using System.Globalization;
using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The system share sheet as a sheet at the bottom of the window: it shows what would be shared (the title
/// once, a subject or text that says more, the link, the attached image) and the user sends or cancels it.
/// The sheet is as tall as what it shows. A new share replaces one still open. The outcome is logged, as the
/// shell is not told.
/// </summary>
public sealed class DesktopShareSheet : OverlayTarget, IShareSheet
{
    private const float PreviewSide = 160;
    private const float Margin = 20, Gap = 8, ButtonRoom = 72;

    // One texture for every preview, so the renderer re-uploads it instead of keeping one per share.
    private readonly Texture2D _preview = new(1, 1);
    private SceneObject _root = null!, _sheet = null!;
    private Text _title = null!, _subject = null!, _text = null!, _link = null!, _file = null!;
    private Image _image = null!;
    private float _laidOutFor = -1;

    internal Button SendButton { get; private set; } = null!;
    internal Button CancelButton { get; private set; } = null!;

    /// <summary>The content on screen, or null.</summary>
    public ShareContent? Showing { get; private set; }

    public override InputLayer Layer => InputLayer.Sheets;

    public override bool IsShowing => Showing is not null;

    protected override bool DismissByBack()
    {
        Close("cancelled");
        return true;
    }

    public void Share(ShareContent content)
    {
        _title.Content = content.Title;
        // The shell often passes the title as subject and text as well: it is shown once.
        var subject = content.Subject.Length > 0 && content.Subject != content.Title ? content.Subject : "";
        _subject.Content = subject.Length > 0 ? "Subject: " + subject : "";
        _text.Content = content.Text != content.Title && content.Text != content.Subject ? content.Text : "";
        _link.Content = content.Link ?? "";
        ShowFile(content.File);
        Showing = content;
        _root.SetActive(true);
        LayOut();
    }

    protected override void Awake()
    {
        OverlayUi.AddCanvas(SceneObject, OverlayUi.ShareSheetOrder, takesPointer: true);
        _root = OverlayUi.ScrimLayer(Transform, "Share");
        _sheet = OverlayUi.BottomSheet(_root, 420);
        _title = Line("Title", 20);
        _subject = Line("Subject", 15);
        _text = Line("Text", 15);
        _link = Line("Link", OverlayUi.SmallestText);
        _link.Color = OverlayUi.Accent;
        _image = OverlayUi.Box(OverlayUi.Child(_sheet.Transform, "Image", new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(PreviewSide)), Color.White);
        _image.Sprite = new Sprite("share preview", _preview);
        _file = Line("File", OverlayUi.SmallestText);
        CancelButton = OverlayUi.ActionButton(_sheet, "Cancel", -232, -124, "Cancel", OverlayUi.Sheet, OverlayUi.Accent, () => Close("cancelled"));
        SendButton = OverlayUi.ActionButton(_sheet, "Send", -116, -16, "Share", OverlayUi.Accent, Color.White, () => Close("shared"));
        _root.SetActive(false);
    }

    protected override void Update()
    {
        if (IsShowing && GetComponent<Canvas>()!.Size.X != _laidOutFor) LayOut();
    }

    private Text Line(string name, int fontSize) =>
        OverlayUi.Label(OverlayUi.Child(_sheet.Transform, name, new Vector2(0, 1), Vector2.One, Vector2.Zero, Vector2.Zero), "", fontSize, TextAnchor.UpperLeft, OverlayUi.Ink);

    /// <summary>The shown lines one under another from the sheet's top, then the preview, then the buttons.</summary>
    private void LayOut()
    {
        _laidOutFor = GetComponent<Canvas>()!.Size.X;
        var width = _laidOutFor - 2 * Margin;
        var top = Margin;
        foreach (var line in (Text[])[_title, _subject, _text, _link]) Place(line, Margin, -Margin, width, ref top);
        if (_image.SceneObject.ActiveSelf)
        {
            var size = _image.GetComponent<RectTransform>()!.SizeDelta;
            OverlayUi.SetOffsets(_image.GetComponent<RectTransform>()!, new Vector2(Margin + (PreviewSide - size.X) / 2, -top - (PreviewSide + size.Y) / 2),
                new Vector2(Margin + (PreviewSide + size.X) / 2, -top - (PreviewSide - size.Y) / 2));
            var fileTop = top + (PreviewSide - OverlayUi.TextHeight(_file.Content, _file.FontSize, width - PreviewSide - Margin)) / 2;
            Place(_file, 2 * Margin + PreviewSide, -Margin, width - PreviewSide - Margin, ref fileTop);
            top += PreviewSide + Gap;
        }
        else Place(_file, Margin, -Margin, width, ref top);
        OverlayUi.SetOffsets(_sheet.GetComponent<RectTransform>()!, Vector2.Zero, new Vector2(0, top + ButtonRoom));
    }

    /// <summary>A line across the sheet at <paramref name="top"/> pixels from its top, as tall as its text; an empty one is hidden.</summary>
    private static void Place(Text line, float left, float right, float width, ref float top)
    {
        line.SceneObject.SetActive(line.Content.Length > 0);
        if (line.Content.Length == 0) return;
        var height = MathF.Ceiling(OverlayUi.TextHeight(line.Content, line.FontSize, width));
        OverlayUi.SetOffsets(line.GetComponent<RectTransform>()!, new Vector2(left, -top - height), new Vector2(right, -top));
        top += height + Gap;
    }

    /// <summary>The image as a preview that keeps its proportions; a file that is no image shows by name only.</summary>
    private void ShowFile(ShareFile? file)
    {
        var isImage = file is not null && _preview.LoadImage(file.Bytes);
        _image.SceneObject.SetActive(isImage);
        _file.Content = file is null ? "" : $"{file.Name} ({file.Bytes.Length.ToString("N0", CultureInfo.InvariantCulture)} bytes)";
        if (!isImage) return;
        var scale = PreviewSide / Math.Max(_preview.Width, _preview.Height);
        _image.GetComponent<RectTransform>()!.SizeDelta = new Vector2(_preview.Width, _preview.Height) * scale;
    }

    private void Close(string outcome)
    {
        Debug.Log("share sheet: " + outcome);
        Showing = null;
        _root.SetActive(false);
    }
}
