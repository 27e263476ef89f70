using Oradel.Engine;

namespace Oradel.TestSupport;

/// <summary>The location service of a run without a device: switched off by the user, as a phone with location off.</summary>
public sealed class HeadlessLocation : ILocationService
{
    public bool IsEnabledByUser => false;
    public LocationServiceStatus Status => LocationServiceStatus.Stopped;
    public LocationInfo LastData => default;
    public void Stop() { }
}
