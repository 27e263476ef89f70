using Oradel.Engine;

namespace Oradel.Desktop.WebView;

/// <summary>What the page's navigator.geolocation gets: a refusal without the app's location permission, else the device's position, or none while location is off, failed or still starting.</summary>
public readonly record struct PagePosition(bool Allowed, double? Latitude = null, double? Longitude = null, double Accuracy = 0)
{
    public static readonly string[] Permissions = ["android.permission.ACCESS_FINE_LOCATION", "android.permission.ACCESS_COARSE_LOCATION"];

    public static PagePosition Now(ILocationService location, Func<string, bool> granted)
    {
        if (!Permissions.Any(granted)) return new PagePosition(false);
        // The shell stops the service after its own look-up; the device's location is still on for the page.
        if (!location.IsEnabledByUser || location.Status is LocationServiceStatus.Failed or LocationServiceStatus.Initializing) return new PagePosition(true);
        var data = location.LastData;
        return new PagePosition(true, data.latitude, data.longitude, Math.Max(1, data.horizontalAccuracy));
    }
}
