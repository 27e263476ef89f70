namespace Oradel.Desktop.WebView;

/// <summary>
/// A page's &lt;input type=file&gt; waiting for files: what it accepts ("image/*,.pdf"), whether it takes several,
/// and whether it asked for the camera. Answered once: the chosen files reach the page, or its cancel event does.
/// </summary>
public sealed class FileChooserRequest
{
    private readonly Action<IReadOnlyList<string>> _choose;
    private readonly Action _cancel;

    internal FileChooserRequest(string accept, bool multiple, string? capture, Action<IReadOnlyList<string>> choose, Action cancel)
    {
        _cancel = cancel;
        Accept = accept;
        Multiple = multiple;
        Capture = capture;
        _choose = choose;
    }

    public string Accept { get; }
    public bool Multiple { get; }

    /// <summary>The input's capture attribute ("user", "environment", ""), null without one.</summary>
    public string? Capture { get; }

    public bool Answered { get; private set; }

    /// <summary>Hands these files to the page (only the first one to a single-file input).</summary>
    public void Choose(IReadOnlyList<string> paths)
    {
        if (Answered) return;
        Answered = true;
        _choose(Multiple ? paths : paths.Take(1).ToList());
    }

    /// <summary>Nothing chosen: the input gets its cancel event, as a browser's own dismissed picker gives it.</summary>
    public void Cancel()
    {
        if (Answered) return;
        Answered = true;
        _cancel();
    }
}
