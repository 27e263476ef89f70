namespace Oradel.Desktop;

public enum DesktopLocationState { Off, Initialising, Running, Failed }

/// <summary>What the desktop's location service reports: a state, how long it initialises, and a position when one is set.</summary>
public sealed record LocationSettings(DesktopLocationState State, float InitialisingSeconds, float? Latitude, float? Longitude)
{
    public const float DefaultInitialisingSeconds = 5;

    public static readonly LocationSettings None = new(DesktopLocationState.Running, DefaultInitialisingSeconds, null, null);

    public bool HasPosition => Latitude is not null && Longitude is not null;
}
