using System.Numerics;
using Oradel.Engine;

namespace Oradel.Desktop.WebView;

/// <summary>
/// The page's alert, confirm and prompt as a phone shows them, over the page: the page's text, a field
/// for a prompt's answer with a caret at its end, Cancel (not for an alert) and OK. The box fits the
/// page's text. Dialogs wait in turn; the back key cancels.
/// </summary>
public sealed class JavaScriptDialogView : OverlayTarget
{
    private readonly List<JavaScriptDialog> _waiting = new();
    /// <summary>Drawn after what the prompt's field holds: where typing goes.</summary>
    public const string Caret = "▏";

    // Room in the box besides the page's text: the margin above, the button row below, and a prompt's field.
    private const float ButtonRoom = 72, FieldRoom = 48, TopMargin = 24;
    private SceneObject _root = null!, _field = null!;
    private Text _message = null!, _fieldText = null!;
    private MessageFit _fit = null!;

    internal Button OkButton { get; private set; } = null!;
    internal Button CancelButton { get; private set; } = null!;

    /// <summary>The dialog on screen, or null.</summary>
    public JavaScriptDialog? Showing => _waiting.Count > 0 ? _waiting[0] : null;

    public override InputLayer Layer => InputLayer.Dialogs;

    public override bool IsShowing => Showing is not null;

    /// <summary>An open dialog takes the keys: text for a prompt's field, Enter for OK.</summary>
    public override bool TakesKeys => IsShowing;

    /// <summary>What the prompt's field holds.</summary>
    public string Typed { get; private set; } = "";

    /// <summary>The window's dialog overlay, made on first use.</summary>
    public static JavaScriptDialogView In(Scene scene) =>
        scene.FindComponents<JavaScriptDialogView>().FirstOrDefault() ?? new SceneObject("JavaScriptDialogs", scene).AddComponent<JavaScriptDialogView>();

    public void Show(JavaScriptDialog dialog)
    {
        _waiting.Add(dialog);
        if (_waiting.Count == 1) ShowFirst();
    }

    /// <summary>The page's dialog went away without an answer: its view shows it no more.</summary>
    public void Forget(ChromiumWebView view)
    {
        var wasFirst = Showing?.View == view;
        _waiting.RemoveAll(d => d.View == view);
        if (wasFirst) ShowFirst();
    }

    public void Accept() => Close(d => d.Accept(Typed));

    public void Cancel() => Close(d => d.Cancel());

    protected override bool DismissByBack()
    {
        Cancel();
        return true;
    }

    public override void Keys(TypedKeys keys)
    {
        foreach (var text in keys.Text) Type(text);
        for (var extra = keys.ExtraPresses.GetValueOrDefault(Raylib_cs.KeyboardKey.Backspace); extra > 0; extra--) Erase();
        if (keys.Down(Raylib_cs.KeyboardKey.Backspace)) Erase();
        if (keys.Pressed.Contains(Raylib_cs.KeyboardKey.Enter) || keys.Pressed.Contains(Raylib_cs.KeyboardKey.KpEnter)) Accept();
    }

    /// <summary>Typed characters go to a prompt's field.</summary>
    public void Type(string text)
    {
        if (Showing?.Kind != JavaScriptDialogKind.Prompt) return;
        Typed += text;
        ShowTyped();
    }

    public void Erase()
    {
        if (Typed.Length == 0) return;
        Typed = Typed[..^(char.IsLowSurrogate(Typed[^1]) && Typed.Length > 1 ? 2 : 1)];
        ShowTyped();
    }

    private void ShowTyped() => _fieldText.Content = Typed + Caret;

    private float Room => TopMargin + ButtonRoom + (Showing?.Kind == JavaScriptDialogKind.Prompt ? FieldRoom : 0);

    protected override void Update()
    {
        if (IsShowing) _fit.Apply(Room);
    }

    protected override void Awake()
    {
        OverlayUi.AddCanvas(SceneObject, OverlayUi.JavaScriptDialogOrder, takesPointer: true);
        _root = OverlayUi.Fill(Transform, "Dialog");
        OverlayUi.Box(_root, OverlayUi.Scrim, raycastTarget: true);
        var box = OverlayUi.Child(_root.Transform, "Box", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(24, -60), new Vector2(-24, 60));
        OverlayUi.Box(box, OverlayUi.Sheet, raycastTarget: true);
        _message = OverlayUi.Label(OverlayUi.Child(box.Transform, "Message", Vector2.Zero, Vector2.One, new Vector2(20, ButtonRoom), new Vector2(-20, -TopMargin)),
            "", 17, TextAnchor.UpperLeft, OverlayUi.Ink);
        _fit = new MessageFit(box.GetComponent<RectTransform>()!, _message);
        _field = OverlayUi.Child(box.Transform, "Field", Vector2.Zero, new Vector2(1, 0), new Vector2(20, 72), new Vector2(-20, 112));
        OverlayUi.Box(_field, Color.White);
        _fieldText = OverlayUi.Label(OverlayUi.Fill(_field.Transform, "Text", 8), "", 16, TextAnchor.MiddleLeft, OverlayUi.Ink);
        CancelButton = OverlayUi.TextButton(OverlayUi.Child(box.Transform, "Cancel", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-232, 16), new Vector2(-124, 56)),
            "Cancel", OverlayUi.Sheet, OverlayUi.Accent, Cancel);
        OkButton = OverlayUi.TextButton(OverlayUi.Child(box.Transform, "OK", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-116, 16), new Vector2(-16, 56)),
            "OK", OverlayUi.Accent, Color.White, Accept);
        _root.SetActive(false);
    }

    private void Close(Action<JavaScriptDialog> answer)
    {
        if (Showing is not { } dialog) return;
        _waiting.RemoveAt(0);
        answer(dialog);
        ShowFirst();
    }

    private void ShowFirst()
    {
        _root.SetActive(Showing is not null);
        if (Showing is not { } dialog) return;
        _message.Content = dialog.Message;
        OverlayUi.SetOffsets(_message.GetComponent<RectTransform>()!, new Vector2(20, Room - TopMargin), new Vector2(-20, -TopMargin));
        _fit.Apply(Room);
        _field.SetActive(dialog.Kind == JavaScriptDialogKind.Prompt);
        CancelButton.SceneObject.SetActive(dialog.Kind != JavaScriptDialogKind.Alert);
        Typed = dialog.DefaultText;
        ShowTyped();
    }
}
