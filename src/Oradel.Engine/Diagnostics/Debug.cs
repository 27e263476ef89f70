namespace Oradel.Engine;

public enum LogLevel { Info, Error }

/// <summary>The engine's debug log: plain lines, information or error level.</summary>
public static class Debug
{
    /// <summary>Raised for every line; the desktop mirrors it, tests listen to it.</summary>
    public static event Action<string, LogLevel>? Logged;

    public static void Log(string message) => Write(message, LogLevel.Info);

    public static void LogError(string message) => Write(message, LogLevel.Error);

    private static void Write(string message, LogLevel level)
    {
        Console.Error.WriteLine(level == LogLevel.Error ? "[error] " + message : message);
        Logged?.Invoke(message, level);
    }
}
