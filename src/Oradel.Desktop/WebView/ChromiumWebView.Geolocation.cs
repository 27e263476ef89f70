using System.Text.Json;
using Oradel.Engine;

namespace Oradel.Desktop.WebView;

/// <summary>
/// The page's navigator.geolocation answered as a phone's web view answers it: each call asks the app (on the main
/// thread) whether the page may know the position and what it is; the browser then answers the page from that.
/// </summary>
public sealed partial class ChromiumWebView
{
    private readonly Func<PagePosition>? _position;

    private void OnPositionAsked(JsonElement e)
    {
        var id = e.GetProperty("payload").GetString() ?? "";
        var context = e.GetProperty("executionContextId").GetInt32();
        if (!int.TryParse(id, out _)) return;
        Raise(() =>
        {
            var answer = _position?.Invoke() ?? new PagePosition(false);
            Debug.Log($"webview: the page asked for its position; {(answer.Allowed ? answer.Latitude is null ? "none is known" : "given" : "refused: no location permission")}");
            Send("position", () => AnswerPositionAsync(answer, id, context));
        });
    }

    private async Task AnswerPositionAsync(PagePosition answer, string id, int context)
    {
        await _session.SendAsync("Browser.setPermission", new { permission = new { name = "geolocation" }, setting = answer.Allowed ? "granted" : "denied" });
        // Without a position the browser answers "position unavailable".
        await _session.SendAsync("Emulation.setGeolocationOverride", answer.Latitude is { } latitude
            ? new { latitude, longitude = answer.Longitude, accuracy = answer.Accuracy }
            : new { });
        await _session.SendAsync("Runtime.evaluate", new { expression = $"window.{GeolocationScript.ReadyFunction}({id})", contextId = context });
    }
}
