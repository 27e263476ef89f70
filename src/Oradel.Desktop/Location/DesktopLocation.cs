using System.Diagnostics;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>
/// The location service of a desktop, told by its settings. Without a position it is switched off, as a
/// phone with location off. An initialising service runs once its seconds have passed since it was first
/// asked; a stopped one keeps its last position.
/// </summary>
public sealed class DesktopLocation : ILocationService
{
    private const float AccuracyMetres = 10;
    private readonly LocationSettings _settings;
    private readonly Func<double> _seconds;
    private double? _firstAsked;
    private bool _stopped;

    public DesktopLocation(LocationSettings settings, Func<double>? seconds = null)
    {
        _settings = settings;
        var clock = Stopwatch.StartNew();
        _seconds = seconds ?? (() => clock.Elapsed.TotalSeconds);
    }

    public bool IsEnabledByUser => _settings.HasPosition && _settings.State != DesktopLocationState.Off;

    public LocationServiceStatus Status
    {
        get
        {
            if (_stopped || !IsEnabledByUser) return LocationServiceStatus.Stopped;
            return _settings.State switch
            {
                DesktopLocationState.Failed => LocationServiceStatus.Failed,
                DesktopLocationState.Initialising when !Initialised() => LocationServiceStatus.Initializing,
                _ => LocationServiceStatus.Running,
            };
        }
    }

    public LocationInfo LastData => IsEnabledByUser
        ? new LocationInfo(_settings.Latitude!.Value, _settings.Longitude!.Value, 0, AccuracyMetres, AccuracyMetres, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0)
        : default;

    public void Stop() => _stopped = true;

    private bool Initialised()
    {
        _firstAsked ??= _seconds();
        return _seconds() - _firstAsked.Value >= _settings.InitialisingSeconds;
    }
}
