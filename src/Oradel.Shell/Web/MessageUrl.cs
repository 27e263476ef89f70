using System.Net;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// Reads a bridge message URL, scheme "://" path "?" key "=" value "&amp;" ..., into the message the
/// panel dispatches. It is lenient on purpose: pieces it cannot use are dropped, never refused.
/// </summary>
public static class MessageUrl
{
    private const string SchemeSeparator = "://";

    public static WebViewMessage Parse(string url)
    {
        var first = url.IndexOf(SchemeSeparator, StringComparison.Ordinal);
        if (first < 0) return new WebViewMessage(url, "", "", new Dictionary<string, string>());

        var scheme = url[..first];
        // A "://" inside the rest (an unescaped address in a value) is dropped, not kept as a separator.
        var rest = url[(first + SchemeSeparator.Length)..].Replace(SchemeSeparator, "", StringComparison.Ordinal);
        var parts = rest.Split('?');
        var path = parts[0].EndsWith('/') ? parts[0][..^1] : parts[0];
        var arguments = parts.Length > 1 ? Arguments(parts[1]) : new Dictionary<string, string>();
        return new WebViewMessage(url, scheme, Decode(path), arguments);
    }

    private static Dictionary<string, string> Arguments(string query)
    {
        var arguments = new Dictionary<string, string>();
        foreach (var piece in query.Split('&'))
        {
            var pair = piece.Split('=');
            if (pair.Length < 2) continue;
            var key = Decode(pair[0]);
            var value = Decode(pair[1]);
            arguments[key] = arguments.TryGetValue(key, out var earlier) ? earlier + "," + value : value;
        }
        return arguments;
    }

    /// <summary>Percent escapes as UTF-8 bytes and "+" as a space; other text is taken as it is.</summary>
    private static string Decode(string text) =>
        text.Contains('%') || text.Contains('+') ? WebUtility.UrlDecode(text) : text;
}
