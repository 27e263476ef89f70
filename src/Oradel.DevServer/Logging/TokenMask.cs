using System.Text.RegularExpressions;

namespace Oradel.DevServer.Logging;

/// <summary>Hides the value of every "token" query parameter before a URL reaches the log.</summary>
public static partial class TokenMask
{
    public const string Masked = "***";

    [GeneratedRegex("([?&]token=)[^&#]*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex TokenValue();

    public static string Mask(string pathAndQuery) => TokenValue().Replace(pathAndQuery, "$1" + Masked);
}
