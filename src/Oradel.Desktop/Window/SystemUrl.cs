using Oradel.Engine;
using System.Text.RegularExpressions;

namespace Oradel.Desktop;

/// <summary>Which addresses the desktop hands to the system's opener: http(s) with a host, and tel: with a diallable number.</summary>
public static partial class SystemUrl
{
    public static bool IsAllowed(string url)
    {
        if (url.StartsWith("tel:", StringComparison.OrdinalIgnoreCase))
            return DialNumber.IsDiallable(url["tel:".Length..]);
        return Uri.TryCreate(url, UriKind.Absolute, out var uri)
               && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
               && uri.Host.Length > 0;
    }

    /// <summary>The scheme for a log line, or "" when the text does not start with one.</summary>
    public static string SchemeOf(string url) => SchemePattern().Match(url) is { Success: true } m ? m.Groups[1].Value : "";

    [GeneratedRegex("^([A-Za-z][A-Za-z0-9+.-]{0,31}):")]
    private static partial Regex SchemePattern();
}
