using System.Threading.Channels;
using Oradel.Engine;

namespace Oradel.Desktop.WebView;

/// <summary>Browser commands run one at a time in the order given, so input and navigations keep their order.</summary>
internal sealed class SerialCommands
{
    private readonly Channel<(string Name, Func<Task> Run)> _queue =
        Channel.CreateUnbounded<(string, Func<Task>)>(new UnboundedChannelOptions { SingleReader = true });

    public void Add(string name, Func<Task> run) => _queue.Writer.TryWrite((name, run));

    /// <summary>Runs commands until <paramref name="stop"/> is cancelled; a failed command is logged and the next one runs.</summary>
    public async Task RunAsync(CancellationToken stop)
    {
        try
        {
            await foreach (var (name, run) in _queue.Reader.ReadAllAsync(stop))
            {
                try { await run(); }
                catch (Exception e)
                {
                    if (!stop.IsCancellationRequested) Debug.LogError($"webview {name} failed: {e.Message}");
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
