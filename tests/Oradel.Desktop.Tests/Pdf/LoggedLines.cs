/*
 * Collects error lines by subscribing to the static log event, so it must be disposed or it goes
 * on listening.
 */
using Oradel.Engine;

namespace Oradel.Desktop.Tests.Pdf;

/// <summary>The error lines logged from any thread while it lives.</summary>
internal sealed class LoggedLines : IDisposable
{
    private readonly List<string> _errors = new();

    public LoggedLines() => Debug.Logged += OnLogged;

    public IReadOnlyList<string> Errors
    {
        // Returns a copy made under the lock, so a caller can enumerate it while other threads
        // log.
        get { lock (_errors) return _errors.ToList(); }
    }

    private void OnLogged(string line, LogLevel level)
    {
        if (level == LogLevel.Error) lock (_errors) _errors.Add(line);
    }

    public void Dispose() => Debug.Logged -= OnLogged;
}
