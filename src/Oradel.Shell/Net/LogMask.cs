using System.Text.RegularExpressions;

namespace Oradel.Shell;

/// <summary>
/// Hides token values before a URL, a form body or a JSON text reaches the log: a "token" query or form
/// parameter, a member named "token" however the text spells its name (quoted either way, bare, or with
/// escapes), the credential after "Bearer" or "Basic", and the current token however it is spelt: escaped
/// for a URL (once or twice, either case, any bytes, "+" for a blank) or for JSON, in Base64, or cut into
/// pieces, each of them a value of its own.
/// </summary>
public static partial class LogMask
{
    public const string Masked = "***";

    // Shorter values would mask ordinary numbers and words along with them.
    private const int ShortestMaskedToken = 4;

    // A "token" query or form parameter: its value runs to the next parameter, a fragment, a blank or a quote.
    [GeneratedRegex("""(?<=(?:^|[?&])token=)[^&#\s"']*""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex QueryToken();

    // A member: its name after "{" or "," (double or single quotes, or bare as the page's reader allows), then its
    // value, a string in either quotes (replies arrive after the null rewrite) or a bare value.
    [GeneratedRegex("""(?<lead>(?:^|[{,])\s*)(?<name>"(?:[^"\\]|\\.)*"|'(?:[^'\\]|\\.)*'|[A-Za-z_$\\][\w$\\]*)(?<colon>\s*:\s*)(?<value>"(?:[^"\\]|\\.)*"|'(?:[^'\\]|\\.)*'|[^,{}\[\]\s"'][^,}\]\s]*)""", RegexOptions.CultureInvariant)]
    private static partial Regex JsonMember();

    public static string Mask(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var token = ConfigerInfo.token;
        if (_last is { } last && ReferenceEquals(last.Text, text) && ReferenceEquals(last.Token, token)) return last.Masked;
        var masked = MaskByMeaning(JsonMember().Replace(QueryToken().Replace(text, Masked), m =>
            IsTokenName(m.Groups["name"].Value) ? m.Groups["lead"].Value + m.Groups["name"].Value + m.Groups["colon"].Value + "\"" + Masked + "\"" : m.Value), token);
        _last = new LastMasked(text, token, masked);
        return masked;
    }

    // A reply is logged twice on its way, by its request and by the reader it is handed to: the same text, with the
    // same token, is masked once.
    private static LastMasked? _last;

    private sealed record LastMasked(string Text, string? Token, string Masked);

    // A URL in JSON in a URL, escaped twice: three layers undone find what any of them hides.
    private const int DecodedLayers = 3;

    private static string MaskByMeaning(string text, string? current)
    {
        var token = current is { Length: >= ShortestMaskedToken } t ? TokenSpellings.Of(t) : null;
        // Most lines (and long replies) hold neither a token nor a credential under any spelling.
        if (token is null && text.AsSpan().IndexOfAny('%', '\\') < 0 && !text.Contains("bearer", StringComparison.OrdinalIgnoreCase)
            && !text.Contains("basic", StringComparison.OrdinalIgnoreCase)) return text;
        var found = new List<(int Start, int End)>();
        var layer = DecodedText.Of(text);
        for (var depth = 0; layer is not null && depth <= DecodedLayers; depth++, layer = layer.Next())
        {
            foreach (Match m in Credential().Matches(layer.Text))
                found.Add(layer.Source(m.Groups["value"].Index, m.Groups["value"].Index + m.Groups["value"].Length));
            token?.FindIn(layer, found);
        }
        return found.Count == 0 ? text : Replace(text, found);
    }

    // An authorisation header's credential: a bearer token runs to the end of its value (it may hold blanks), a
    // basic one is Base64 of at least 9 bytes.
    [GeneratedRegex("""\b(?:Bearer\s+(?<value>[^\s"'&,;}\]][^"'&,;}\]\r\n]*)|Basic\s+(?<value>(?:[A-Za-z0-9+/_-]{4}){3,}(?:[A-Za-z0-9+/_-]{2}==|[A-Za-z0-9+/_-]{3}=)?)(?=$|[\s"'&,;}\]]))""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Credential();

    // Spans that overlap or touch become one mask.
    private static string Replace(string text, List<(int Start, int End)> spans)
    {
        spans.Sort();
        var result = new System.Text.StringBuilder(text.Length);
        var at = 0;
        var (start, end) = spans[0];
        foreach (var (nextStart, nextEnd) in spans.Skip(1).Append((text.Length + 1, text.Length + 1)))
        {
            if (nextStart <= end)
            {
                end = Math.Max(end, nextEnd);
                continue;
            }
            result.Append(text, at, start - at).Append(Masked);
            at = end;
            (start, end) = (nextStart, nextEnd);
        }
        return result.Append(text, at, text.Length - at).ToString();
    }

    private static bool IsTokenName(string name)
    {
        if (name.Length >= 2 && name[0] is '"' or '\'' && name[^1] == name[0]) name = name[1..^1];
        return string.Equals(Unescape(name), "token", StringComparison.OrdinalIgnoreCase);
    }

    private static string Unescape(string name)
    {
        if (!name.Contains('\\')) return name;
        try { return Regex.Unescape(name); }
        catch (ArgumentException) { return name; }
    }
}
