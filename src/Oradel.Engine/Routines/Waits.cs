namespace Oradel.Engine;

/// <summary>Resumes a routine after seconds of game time.</summary>
public sealed record WaitSeconds(float Seconds);

/// <summary>Resumes a routine after seconds of real time, whatever the time scale.</summary>
public sealed record WaitRealSeconds(float Seconds);
