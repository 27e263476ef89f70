namespace Oradel.Engine;

/// <summary>
/// The two clocks of the engine: game time (scaled, stops while paused) and real time since
/// start (neither), advanced once per frame by whoever drives the loop.
/// </summary>
public sealed class Clock
{
    /// <summary>A long stall (a breakpoint, a suspended window) is not one giant game step.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    public float Time { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float RealtimeSinceStartup { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    public void Advance(float realSeconds)
    {
        if (realSeconds < 0) throw new ArgumentOutOfRangeException(nameof(realSeconds));
        RealtimeSinceStartup += realSeconds;
        UnscaledDeltaTime = Math.Min(realSeconds, MaximumDeltaTime);
        DeltaTime = UnscaledDeltaTime * TimeScale;
        Time += DeltaTime;
        FrameCount++;
    }
}
