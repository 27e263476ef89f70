namespace Oradel.Engine;

public enum LocationServiceStatus { Stopped, Initializing, Running, Failed }

/// <summary>A position as the location service last measured it; accuracies in metres, the time stamp in seconds since 1970.</summary>
public readonly record struct LocationInfo(float latitude, float longitude, float altitude, float horizontalAccuracy, float verticalAccuracy, double timestamp);

/// <summary>The device's location service: whether the user allows it, how far it is, the last position, and stopping it.</summary>
public interface ILocationService
{
    bool IsEnabledByUser { get; }
    LocationServiceStatus Status { get; }
    LocationInfo LastData { get; }
    void Stop();
}
