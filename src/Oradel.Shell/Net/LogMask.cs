using System.Text.RegularExpressions;

namespace Oradel.Shell;

/// <summary>
/// Hides token values before a URL, a form body or a JSON text reaches the log: the current token
/// wherever it appears, a "token" query or form parameter, and a member named "token" however the
/// text spells its name (quoted either way, bare, or with escapes).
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
        var masked = JsonMember().Replace(QueryToken().Replace(text, Masked), m =>
            IsTokenName(m.Groups["name"].Value) ? m.Groups["lead"].Value + m.Groups["name"].Value + m.Groups["colon"].Value + "\"" + Masked + "\"" : m.Value);
        return MaskCurrentToken(masked);
    }

    private static string MaskCurrentToken(string text)
    {
        if (ConfigerInfo.token is not { Length: >= ShortestMaskedToken } token) return text;
        return text.Replace(token, Masked, StringComparison.Ordinal).Replace(Uri.EscapeDataString(token), Masked, StringComparison.Ordinal);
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
