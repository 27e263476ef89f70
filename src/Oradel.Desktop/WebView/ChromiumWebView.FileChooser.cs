using System.Text.Json;
using Oradel.Engine;
using PuppeteerSharp;

namespace Oradel.Desktop.WebView;

/// <summary>
/// The page's file inputs open a chooser drawn in the window instead of a desktop dialog: Chromium hands the
/// input over, the view reads what it accepts, and the files the user picks are set on that very input.
/// </summary>
public sealed partial class ChromiumWebView
{
    private const string DescribeInput =
        "function () { return JSON.stringify({ accept: this.accept || '', capture: this.hasAttribute('capture') ? this.getAttribute('capture') : null }); }";

    /// <summary>The page opened a file input; raised on the main thread. Without a handler nothing is chosen.</summary>
    public event Action<FileChooserRequest>? FileChooserOpened;

    private static Task StartFileChooserAsync(CDPSession session) => session.SendAsync("Page.setInterceptFileChooserDialog", new { enabled = true });

    private void OnFileChooserOpened(JsonElement e)
    {
        var input = e.GetProperty("backendNodeId").GetInt32();
        var multiple = e.GetProperty("mode").GetString() == "selectMultiple";
        Send("file chooser", async () =>
        {
            var node = await _session.SendAsync("DOM.resolveNode", new { backendNodeId = input });
            var described = await _session.SendAsync("Runtime.callFunctionOn", new
            {
                functionDeclaration = DescribeInput,
                objectId = node!.Value.GetProperty("object").GetProperty("objectId").GetString(),
                returnByValue = true,
            });
            using var facts = JsonDocument.Parse(described!.Value.GetProperty("result").GetProperty("value").GetString() ?? "{}");
            var accept = facts.RootElement.GetProperty("accept").GetString() ?? "";
            var capture = facts.RootElement.GetProperty("capture").GetString();
            var request = new FileChooserRequest(accept, multiple, capture, files => SetFiles(input, files), () => CancelChoice(input));
            Debug.Log($"webview: the page asks for {(multiple ? "files" : "a file")}{(accept.Length > 0 ? " of " + accept : "")}");
            Raise(() =>
            {
                if (FileChooserOpened is null) request.Cancel();
                else FileChooserOpened.Invoke(request);
            });
        });
    }

    private void CancelChoice(int input)
    {
        Debug.Log("webview: no file chosen for the page");
        Send("cancel file chooser", async () =>
        {
            var node = await _session.SendAsync("DOM.resolveNode", new { backendNodeId = input });
            await _session.SendAsync("Runtime.callFunctionOn", new
            {
                functionDeclaration = "function () { this.dispatchEvent(new Event('cancel', { bubbles: true })); }",
                objectId = node!.Value.GetProperty("object").GetProperty("objectId").GetString(),
            });
        });
    }

    private void SetFiles(int input, IReadOnlyList<string> files)
    {
        Debug.Log($"webview: {files.Count} file(s) chosen for the page");
        Send("set files", () => _session.SendAsync("DOM.setFileInputFiles", new { files, backendNodeId = input }));
    }
}
