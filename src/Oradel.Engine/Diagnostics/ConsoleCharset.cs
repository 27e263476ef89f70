using System.Text;

namespace Oradel.Engine;

/// <summary>
/// Gives the console its character set when the locale leaves it UTF-8, before the console works it out itself:
/// the console lowercases the locale's character set name through the culture tables, which loads ICU and the
/// culture data (about 4 MiB) into a process that otherwise needs neither (an unpack). Any other character set
/// named is left to the console's own look-up.
/// </summary>
internal static class ConsoleCharset
{
    // The order in which the console reads them: the first one set names the locale.
    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    public static void SetWhenUtf8()
    {
        if (LocaleLeavesUtf8())
            Console.OutputEncoding = Encoding.Default;
    }

    // A locale reads "language_territory.charset@modifier". Without a character set the console writes UTF-8, and
    // with "utf8" too: the framework does not know that name and falls back to UTF-8.
    private static bool LocaleLeavesUtf8()
    {
        foreach (var variable in LocaleVariables)
        {
            var locale = Environment.GetEnvironmentVariable(variable);
            if (string.IsNullOrWhiteSpace(locale)) continue;
            int dot = locale.IndexOf('.');
            if (dot < 0) return true;
            var charset = locale.AsSpan(dot + 1);
            int at = charset.IndexOf('@');
            if (at >= 0) charset = charset[..at];
            return Ascii.EqualsIgnoreCase(charset, "utf-8") || Ascii.EqualsIgnoreCase(charset, "utf8");
        }
        return true;
    }
}
