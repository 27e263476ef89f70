/*
 * Collects log lines in memory so that tests can search them or wait for one. Each logger the
 * provider creates writes to the provider's one queue, which is concurrent because a server logs
 * from several threads.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Oradel.DevServer.Tests.Support;

/// <summary>Keeps every formatted log line of a back end, framework categories included.</summary>
internal sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// Copies the queue on each read, so a caller's list does not change while it is searched.
    /// </summary>
    public IReadOnlyList<string> Lines => [.. lines];

    /// <summary>
    /// Polls up to 1000 times, 10 ms apart, so it gives up after roughly 10 seconds.
    /// </summary>
    public async Task WaitForAsync(string fragment)
    {
        for (var tries = 0; tries < 1000; tries++)
        {
            if (lines.Any(line => line.Contains(fragment, StringComparison.Ordinal)))
                return;
            await Task.Delay(10);
        }
        throw new TimeoutException($"no log line with \"{fragment}\"");
    }

    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose() { }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{category}: {formatter(state, exception)}");
    }
}
