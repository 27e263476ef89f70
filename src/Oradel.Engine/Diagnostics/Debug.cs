using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Oradel.Engine;

public enum LogLevel { Info, Error, Debug }

/// <summary>The engine's debug log: plain lines, information or error level, and debug lines when asked for.</summary>
public static class Debug
{
    static Debug() => ConsoleCharset.SetWhenUtf8();

    /// <summary>Raised for every line; tests and the dev server's model check listen to it, the program itself does not.</summary>
    public static event Action<string, LogLevel>? Logged;

    /// <summary>Whether debug lines are written: timings of moments a user waits for, each stamped with the time since the process started.</summary>
    public static bool DebugLines { get; set; }

    public static void Log(string message) => Write(message, LogLevel.Info);

    /// <summary>The same line from an interpolated string, made into a string only when someone listens: a line per archive entry then costs no allocation.</summary>
    public static void Log(ref DefaultInterpolatedStringHandler message)
    {
        if (Logged is null)
        {
            Console.Error.WriteLine(message.Text);
            message.Clear();
        }
        else
            Log(message.ToStringAndClear());
    }

    public static void LogError(string message) => Write(message, LogLevel.Error);

    public static void LogDebug(string message)
    {
        if (!DebugLines) return;
        Write($"+{(DateTime.UtcNow - ProcessStart.Utc).TotalMilliseconds:0} ms {message}", LogLevel.Debug);
    }

    // Read on the first debug line only: the process's start time brings in the process and time-zone
    // machinery and ICU's data, which a program that writes no debug lines (an unpack) never needs.
    private static class ProcessStart
    {
        public static readonly DateTime Utc = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    }

    private static void Write(string message, LogLevel level)
    {
        Console.Error.WriteLine(level switch { LogLevel.Error => "[error] ", LogLevel.Debug => "[debug] ", _ => "" } + message);
        Logged?.Invoke(message, level);
    }
}
