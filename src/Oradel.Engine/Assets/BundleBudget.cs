namespace Oradel.Engine;

/// <summary>
/// The memory one bundle may take while it is read: its decoded images and its vertex data together.
/// Each part takes what it is about to allocate before allocating it, from any thread. A part that does not
/// fit waits while images are being decoded (their decoders' working memory comes back when they end), and
/// refuses the bundle when nothing more will come back.
/// </summary>
internal sealed class BundleBudget(long bytes)
{
    private readonly long _bytes = bytes;
    private readonly object _lock = new();
    private long _left = bytes;
    private int _decoding;

    /// <exception cref="GlbRefusal">The amount does not fit in what is left, nor will it.</exception>
    public void Take(long amount, string what)
    {
        if (amount <= 0) return;
        lock (_lock)
        {
            while (amount > _left)
            {
                if (_decoding == 0)
                    throw new GlbRefusal($"{what} needs {Mib(amount)}, more than the {Mib(_left)} left of the bundle's memory budget of {Mib(_bytes)}");
                Monitor.Wait(_lock);
            }
            _left -= amount;
        }
    }

    /// <summary>Takes what decoding an image costs at most; <see cref="EndDecoding"/> follows, whatever happens.</summary>
    public void StartDecoding(long amount, string what)
    {
        Take(amount, what);
        lock (_lock) _decoding++;
    }

    /// <summary>An image decoded or failed: the part of its cost it no longer holds comes back.</summary>
    public void EndDecoding(long returned)
    {
        lock (_lock)
        {
            _left += returned;
            _decoding--;
            Monitor.PulseAll(_lock);
        }
    }

    private static string Mib(long amount) => $"{amount / (1024.0 * 1024):0.#} MiB";
}
