using System.Text.Json;

namespace Oradel.Desktop.WebView;

/// <summary>
/// Follows the main frame's document loads through DevTools events, so that a finished page
/// reports its HTTP status and the URL that was asked for, also when Chromium shows its own
/// error page in its place.
/// </summary>
internal sealed class PageLoadTracker(string mainFrameId)
{
    private string? _loaderId;
    private string? _requestedUrl;
    private string? _url;
    private int _status;
    private string _committedUrl = "";
    private int _committedStatus;

    public void OnRequestWillBeSent(JsonElement e)
    {
        if (!IsMainDocument(e)) return;
        _loaderId = e.GetProperty("loaderId").GetString();
        _url = e.GetProperty("request").GetProperty("url").GetString();
        if (!e.TryGetProperty("redirectResponse", out _)) _requestedUrl = _url;
        _status = 0;
    }

    public void OnResponseReceived(JsonElement e)
    {
        if (!IsMainDocument(e) || e.GetProperty("loaderId").GetString() != _loaderId) return;
        var response = e.GetProperty("response");
        _status = response.GetProperty("status").GetInt32();
        _url = response.GetProperty("url").GetString();
    }

    /// <summary>
    /// A newly committed main-frame page: its URL and the URL first asked for before any redirect;
    /// null for a subframe.
    /// </summary>
    public (string Url, string? RequestedUrl)? OnFrameNavigated(JsonElement e)
    {
        var frame = e.GetProperty("frame");
        if (frame.TryGetProperty("parentId", out _)) return null;
        var fromRequest = frame.GetProperty("loaderId").GetString() == _loaderId && _url is not null;
        _committedUrl = fromRequest ? _url! : frame.GetProperty("url").GetString() ?? "";
        _committedStatus = fromRequest ? _status : 0;
        return (_committedUrl, fromRequest ? _requestedUrl : null);
    }

    public (int Status, string Url) OnLoadEventFired() => (_committedStatus, _committedUrl);

    private bool IsMainDocument(JsonElement e) =>
        e.TryGetProperty("type", out var type) && type.GetString() == "Document"
        && e.TryGetProperty("frameId", out var frame) && frame.GetString() == mainFrameId
        && e.GetProperty("requestId").GetString() == e.GetProperty("loaderId").GetString();
}
