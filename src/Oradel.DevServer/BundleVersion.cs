using System.Globalization;

namespace Oradel.DevServer;

/// <summary>The shell parses the bundle version as a 32-bit integer, so only plain non-negative digits are accepted.</summary>
public static class BundleVersion
{
    public static bool IsValid(string? text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out _);
}
