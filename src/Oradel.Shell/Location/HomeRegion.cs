using System.Globalization;

namespace Oradel.Shell;

/// <summary>
/// The app's home region and its excluded boxes, as a position test. Bounds are strict: a position on an
/// edge lies outside the box.
/// </summary>
public static class HomeRegion
{
    // In the position's own single precision: widened to double, a longitude reported as 73.33 would lie
    // just above the bound 73.33 and count as inside.
    public const float MinLongitude = 73.33f, MaxLongitude = 135.05f, MinLatitude = 3.51f, MaxLatitude = 53.33f;

    public static bool Contains(float latitude, float longitude) =>
        longitude > MinLongitude && longitude < MaxLongitude && latitude > MinLatitude && latitude < MaxLatitude;

    /// <summary>
    /// "minLat maxLat minLon maxLon" as a box, compared in single precision; null when the entry is not
    /// four numbers (an empty last line of the list, for one).
    /// </summary>
    public static ExcludedBox? ReadBox(string entry)
    {
        var fields = entry.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (fields.Length != 4) return null;
        var numbers = new float[4];
        for (var i = 0; i < 4; i++)
            if (!float.TryParse(fields[i], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i])) return null;
        return new ExcludedBox(numbers[0], numbers[1], numbers[2], numbers[3]);
    }

    public readonly record struct ExcludedBox(float MinLatitude, float MaxLatitude, float MinLongitude, float MaxLongitude)
    {
        public bool Contains(float latitude, float longitude) =>
            latitude > MinLatitude && latitude < MaxLatitude && longitude > MinLongitude && longitude < MaxLongitude;
    }
}
