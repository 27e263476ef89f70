using System.Globalization;

namespace Oradel.DevServer;

/// <summary>
/// The shell parses the bundle version as a 32-bit integer, so only plain digits are accepted; versions
/// start at 1, as the shell reads a missing version file as 0.
/// </summary>
public static class BundleVersion
{
    public const string Rule = "a 32-bit integer of at least 1";

    public static bool IsValid(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var version) && version >= 1;
}
