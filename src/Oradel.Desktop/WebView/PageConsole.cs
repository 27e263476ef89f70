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
        return $"webview console {type}: {Short(text)}{Where(TopFrame(e))}";
    }

    /// <summary>A Runtime.exceptionThrown event: "webview uncaught: message (page:line)".</summary>
    public static string Uncaught(JsonElement e)
    {
        var details = e.GetProperty("exceptionDetails");
        // The description's first line: the stack below it names pages with their query.
        var message = details.TryGetProperty("exception", out var exception) && exception.TryGetProperty("description", out var description)
            ? (description.GetString() ?? "").Split('\n')[0] : details.GetProperty("text").GetString() ?? "";
        var at = details.TryGetProperty("url", out var url) && url.GetString() is { Length: > 0 } ? details : TopFrame(details);
        return $"webview uncaught: {Short(message)}{Where(at)}";
    }

    private static JsonElement? TopFrame(JsonElement e) =>
        e.TryGetProperty("stackTrace", out var stack) && stack.GetProperty("callFrames").EnumerateArray().FirstOrDefault() is
            { ValueKind: JsonValueKind.Object } top ? top : null;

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

    /// <summary>One line of the log, however long or broken the page's text.</summary>
    private static string Short(string text)
    {
        text = text.ReplaceLineEndings("\\n");
        return text.Length <= MostCharacters ? text : text[..MostCharacters] + "…";
    }
}
