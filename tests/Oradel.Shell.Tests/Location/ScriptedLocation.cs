using Oradel.Engine;

namespace Oradel.Shell.Tests.Location;

/// <summary>A location service whose switch, status and position the test sets between frames; it counts its stops.</summary>
internal sealed class ScriptedLocation : ILocationService
{
    public bool IsEnabledByUser { get; set; } = true;
    public LocationServiceStatus Status { get; set; } = LocationServiceStatus.Running;
    public LocationInfo LastData { get; set; }
    public int Stops { get; private set; }

    public void Stop()
    {
        Stops++;
        Status = LocationServiceStatus.Stopped;
    }

    public static LocationInfo At(float latitude, float longitude) => new(latitude, longitude, 3, 10, 10, 1766_000_000);
}
