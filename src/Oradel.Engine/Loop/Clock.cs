namespace Oradel.Engine;

/// <summary>
/// The two clocks of the engine: game time (scaled, stops while paused) and real time since
/// start (neither), advanced once per frame by whoever drives the loop.
/// Both are kept in doubles: a float sum of frame steps loses a frame's worth of precision
/// within days of uptime and then stops. The float readings are for the engine's float API;
/// anything that waits or measures spans uses the double ones.
/// </summary>
public sealed class Clock
{
    /// <summary>A long stall (a breakpoint, a suspended window) is not one giant game step.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public double TimeAsDouble { get; private set; }
    public double RealtimeSinceStartupAsDouble { get; private set; }
    public float Time => (float)TimeAsDouble;
    public float RealtimeSinceStartup => (float)RealtimeSinceStartupAsDouble;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    public void Advance(float realSeconds)
    {
        if (realSeconds < 0) throw new ArgumentOutOfRangeException(nameof(realSeconds));
        RealtimeSinceStartupAsDouble += realSeconds;
        UnscaledDeltaTime = Math.Min(realSeconds, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        TimeAsDouble += DeltaTime;
        FrameCount++;
    }
}
