using System.Runtime.InteropServices;

namespace Oradel.Desktop;

/// <summary>
/// Ctrl+C in the terminal or in the window and SIGTERM ask the program to stop: the loop ends and everything
/// is closed in order. A second signal while it stops ends the process at once, as the system would.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private volatile bool _requested;

    public StopSignals() => _registrations = [Register(PosixSignal.SIGINT), Register(PosixSignal.SIGTERM)];

    public bool Requested => _requested;

    /// <summary>Ctrl+C pressed in the window: the same stop as SIGINT in the terminal.</summary>
    public void Request()
    {
        if (_requested) return;
        _requested = true;
        Console.Error.WriteLine("Oradel.Desktop: Ctrl+C pressed in the window, stopping");
    }

    private PosixSignalRegistration Register(PosixSignal signal) => PosixSignalRegistration.Create(signal, context =>
    {
        if (_requested) return;
        _requested = true;
        context.Cancel = true;
        Console.Error.WriteLine($"Oradel.Desktop: {context.Signal} received, stopping");
    });

    public void Dispose()
    {
        foreach (var registration in _registrations) registration.Dispose();
    }
}
