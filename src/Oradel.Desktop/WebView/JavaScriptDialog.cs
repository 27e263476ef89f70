namespace Oradel.Desktop.WebView;

public enum JavaScriptDialogKind { Alert, Confirm, Prompt }

/// <summary>An alert, confirm or prompt the page waits on; answered once, by OK or Cancel.</summary>
public sealed class JavaScriptDialog
{
    private readonly ChromiumWebView _view;

    internal JavaScriptDialog(ChromiumWebView view, JavaScriptDialogKind kind, string message, string defaultText)
    {
        _view = view;
        Kind = kind;
        Message = message;
        DefaultText = defaultText;
    }

    public ChromiumWebView View => _view;
    public JavaScriptDialogKind Kind { get; }
    public string Message { get; }

    /// <summary>What a prompt's field holds when it opens.</summary>
    public string DefaultText { get; }

    public bool Answered { get; private set; }

    /// <summary>OK: alert and confirm go on (confirm returns true), a prompt returns <paramref name="text"/>.</summary>
    public void Accept(string text = "") => Answer(true, Kind == JavaScriptDialogKind.Prompt ? text : null);

    /// <summary>Cancel: confirm returns false, prompt returns null.</summary>
    public void Cancel() => Answer(false, null);

    private void Answer(bool accept, string? text)
    {
        if (Answered) return;
        Answered = true;
        _view.AnswerDialog(accept, text);
    }

    internal static JavaScriptDialogKind KindOf(string? type) => type switch
    {
        "confirm" => JavaScriptDialogKind.Confirm,
        "prompt" => JavaScriptDialogKind.Prompt,
        _ => JavaScriptDialogKind.Alert,
    };
}
