using Oradel.Engine;

namespace Oradel.Shell.Tests.Update;

/// <summary>
/// Holds an unpack worker while it reads the table record of the entry named <paramref name="entryName"/>,
/// after the unpack has started and before it writes any file, until released.
/// </summary>
internal sealed class UnpackGate : IDisposable
{
    private static readonly TimeSpan MaxHold = TimeSpan.FromSeconds(30);
    private readonly string _entryName;
    private readonly ManualResetEventSlim _reached = new();
    private readonly ManualResetEventSlim _released = new();

    public UnpackGate(string entryName)
    {
        _entryName = entryName;
        Debug.Logged += OnLog;
    }

    public bool Reached => _reached.IsSet;

    public void Release() => _released.Set();

    // The unpacker logs each table record on its worker thread: blocking here holds that worker.
    private void OnLog(string message, LogLevel level)
    {
        if (!message.StartsWith("id=", StringComparison.Ordinal) || !message.EndsWith("path=" + _entryName, StringComparison.Ordinal)) return;
        _reached.Set();
        _released.Wait(MaxHold);
    }

    public void Dispose()
    {
        Debug.Logged -= OnLog;
        _released.Set();
    }
}
