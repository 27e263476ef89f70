namespace Oradel.Engine;

/// <summary>
/// The memory one bundle may take while it is read: its decoded images and its vertex data together.
/// Each part takes what it is about to allocate before allocating it, from any thread; a part that would
/// pass the budget refuses the bundle instead.
/// </summary>
internal sealed class BundleBudget(long bytes)
{
    private readonly long _bytes = bytes;
    private long _left = bytes;

    /// <exception cref="GlbRefusal">The amount is more than is left.</exception>
    public void Take(long amount, string what)
    {
        if (amount <= 0) return;
        if (Interlocked.Add(ref _left, -amount) >= 0) return;
        var left = Interlocked.Add(ref _left, amount);
        throw new GlbRefusal($"{what} needs {Mib(amount)}, more than the {Mib(Math.Max(0, left))} left of the bundle's memory budget of {Mib(_bytes)}");
    }

    /// <summary>Hands back what a part took and no longer holds.</summary>
    public void Give(long amount) => Interlocked.Add(ref _left, amount);

    private static string Mib(long amount) => $"{amount / (1024.0 * 1024):0.#} MiB";
}
