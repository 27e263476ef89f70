namespace Oradel.Engine;

/// <summary>The platform services of this process, set once by the program's composition root (or a test).</summary>
public static class Platform
{
    public static IDevice Device { get; set; } = new HeadlessDevice();
}
