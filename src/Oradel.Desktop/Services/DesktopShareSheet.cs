using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The system share sheet as a sheet at the bottom of the window: it shows what would be shared
/// (title, subject, text, link, the attached image) and the user sends or cancels it. A new share
/// replaces one still open. The outcome is logged, as the shell is not told.
/// </summary>
public sealed class DesktopShareSheet : OverlayTarget, IShareSheet
{
    private const float PreviewSide = 160;

    // One texture for every preview, so the renderer re-uploads it instead of keeping one per share.
    private readonly Texture2D _preview = new(1, 1);
    private SceneObject _root = null!;
    private Text _title = null!, _subject = null!, _text = null!, _link = null!, _file = null!;
    private Image _image = null!;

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
        _subject.Content = content.Subject.Length > 0 ? "Subject: " + content.Subject : "";
        _text.Content = content.Text;
        _link.Content = content.Link ?? "";
        ShowFile(content.File);
        Showing = content;
        _root.SetActive(true);
    }

    protected override void Awake()
    {
        OverlayUi.AddCanvas(SceneObject, OverlayUi.ShareSheetOrder, takesPointer: true);
        _root = OverlayUi.ScrimLayer(Transform, "Share");
        var sheet = OverlayUi.BottomSheet(_root, 420);
        _title = Line(sheet, "Title", 12, 48, 20);
        _subject = Line(sheet, "Subject", 52, 80, 14);
        _text = Line(sheet, "Text", 84, 150, 14);
        _link = Line(sheet, "Link", 154, 182, 13);
        _link.Color = OverlayUi.Accent;
        _image = OverlayUi.Box(OverlayUi.Child(sheet.Transform, "Image", Vector2.Zero, Vector2.Zero, new Vector2(20, 72), new Vector2(20 + PreviewSide, 72 + PreviewSide)), Color.White);
        _image.Sprite = new Sprite("share preview", _preview);
        _file = OverlayUi.Label(OverlayUi.Child(sheet.Transform, "File", Vector2.Zero, new Vector2(1, 0), new Vector2(40 + PreviewSide, 72), new Vector2(-20, 72 + PreviewSide)),
            "", 13, TextAnchor.MiddleLeft, OverlayUi.Ink);
        CancelButton = OverlayUi.ActionButton(sheet, "Cancel", -232, -124, "Cancel", OverlayUi.Sheet, OverlayUi.Accent, () => Close("cancelled"));
        SendButton = OverlayUi.ActionButton(sheet, "Send", -116, -16, "Share", OverlayUi.Accent, Color.White, () => Close("shared"));
        _root.SetActive(false);
    }

    /// <summary>A text line across the sheet, between two distances from its top.</summary>
    private static Text Line(SceneObject sheet, string name, float fromTop, float toTop, int fontSize) =>
        OverlayUi.Label(OverlayUi.Child(sheet.Transform, name, new Vector2(0, 1), Vector2.One, new Vector2(20, -toTop), new Vector2(-20, -fromTop)),
            "", fontSize, TextAnchor.UpperLeft, OverlayUi.Ink);

    /// <summary>The image as a preview that keeps its proportions; a file that is no image shows by name only.</summary>
    private void ShowFile(ShareFile? file)
    {
        var isImage = file is not null && _preview.LoadImage(file.Bytes);
        _image.SceneObject.SetActive(isImage);
        _file.Content = file is null ? "" : $"{file.Name} ({file.Bytes.Length} bytes)";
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
