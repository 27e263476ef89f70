using System.Text.Json;

namespace Oradel.Desktop.WebView;

/// <summary>The page's console messages and uncaught errors as log lines naming the page and the line they came from.</summary>
internal static class PageConsole
{
    private const int MostCharacters = 2000;

    /// <summary>A Runtime.consoleAPICalled event: "webview console log: text (page:line)".</summary>
    public static string Line(JsonElement e)
    {
        var type = e.GetProperty("type").GetString() ?? "log";
        var text = string.Join(" ", e.GetProperty("args").EnumerateArray().Select(Text));
        var frame = e.TryGetProperty("stackTrace", out var stack) && stack.GetProperty("callFrames").EnumerateArray().FirstOrDefault() is
            { ValueKind: JsonValueKind.Object } top ? top : (JsonElement?)null;
        return $"webview console {type}: {Short(text)}{Where(frame)}";
    }

    /// <summary>A Runtime.exceptionThrown event: "webview uncaught: message (page:line)".</summary>
    public static string Uncaught(JsonElement e)
    {
        var details = e.GetProperty("exceptionDetails");
        var message = details.TryGetProperty("exception", out var exception) && exception.TryGetProperty("description", out var description)
            ? description.GetString() ?? "" : details.GetProperty("text").GetString() ?? "";
        return $"webview uncaught: {Short(message)}{Where(details)}";
    }

    private static string Where(JsonElement? at)
    {
        if (at is not { } frame || !frame.TryGetProperty("url", out var url) || url.GetString() is not { Length: > 0 } page) return "";
        // DevTools counts lines from 0.
        var line = frame.TryGetProperty("lineNumber", out var number) ? number.GetInt32() + 1 : 0;
        return $" ({Page(page)}:{line})";
    }

    /// <summary>The page without its query and fragment, which may carry a token.</summary>
    private static string Page(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : url.Split('?', '#')[0];

    private static string Text(JsonElement arg) =>
        arg.TryGetProperty("value", out var value) ? value.ValueKind == JsonValueKind.String ? value.GetString() ?? "" : value.GetRawText()
        : arg.TryGetProperty("description", out var description) ? description.GetString() ?? ""
        : arg.GetProperty("type").GetString() ?? "";

    private static string Short(string text) => text.Length <= MostCharacters ? text : text[..MostCharacters] + "…";
}
