using System.Text.RegularExpressions;

namespace Oradel.Shell;

/// <summary>Hides token values before a URL, a form body or a JSON text reaches the log.</summary>
public static partial class LogMask
{
    public const string Masked = "***";

    // A "token" query or form parameter: its value runs to the next parameter, a fragment, a blank or a quote.
    [GeneratedRegex("""(?<=(?:^|[?&])token=)[^&#\s"']*""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QueryToken();

    // A "token" JSON member with a string (double or single quotes, as replies arrive after the null rewrite) or a bare value.
    [GeneratedRegex("""(?<=["']token["']\s*:\s*)(?:"(?:[^"\\]|\\.)*"|'(?:[^'\\]|\\.)*'|[^,}\]\s]+)""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonToken();

    public static string Mask(string? text) =>
        text is null ? "" : JsonToken().Replace(QueryToken().Replace(text, Masked), "\"" + Masked + "\"");
}
