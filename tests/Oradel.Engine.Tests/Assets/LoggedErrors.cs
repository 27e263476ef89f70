/*
 * Subscribes to a static log event until disposed, so an instance must be disposed to stop
 * collecting.
 */
namespace Oradel.Engine.Tests.Assets;

/// <summary>Collects the engine's error lines while it lives.</summary>
internal sealed class LoggedErrors : IDisposable
{
    private readonly List<string> _lines = new();

    public LoggedErrors() => Debug.Logged += OnLogged;

    public IReadOnlyList<string> Lines => _lines;

    private void OnLogged(string message, LogLevel level)
    {
        // The lock keeps concurrent log calls from corrupting the list.
        if (level == LogLevel.Error) lock (_lines) _lines.Add(message);
    }

    public void Dispose() => Debug.Logged -= OnLogged;
}
