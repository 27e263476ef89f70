/*
 * Gathers paired measurements and reduces them to one printed summary. Add echoes each pair to the
 * error stream as it comes, which leaves standard output to the summary from Print.
 */
namespace Oradel.Bench.Page;

/// <summary>Figures of ours and of the reference taken pair by pair, printed as min / median of each side and the median of the pair ratios.</summary>
internal sealed class Pairs(string what, string unit)
{
    private readonly List<(double Ours, double Reference)> _pairs = new();

    public void Add(double ours, double reference)
    {
        _pairs.Add((ours, reference));
        Console.Error.WriteLine($"  {what} pair {_pairs.Count}: ours {ours:0.###} {unit}, reference {reference:0.###} {unit}");
    }

    public void Print()
    {
        if (_pairs.Count == 0)
        {
            Console.WriteLine($"{what}: no pairs");
            return;
        }
        var ours = _pairs.Select(p => p.Ours).ToArray();
        var reference = _pairs.Select(p => p.Reference).ToArray();
        // Dividing within each pair first keeps a shared slowdown out of the ratio. Pairs (2, 1),
        // (9, 3) and (4, 4) give ratios 2, 3, 1 and median 2, while the medians 4 and 3 would give
        // 1.33.
        var ratios = _pairs.Select(p => p.Ours / p.Reference).ToArray();
        Console.WriteLine($"{what} ({_pairs.Count} pairs): ours min {ours.Min():0.###} / median {Median(ours):0.###} {unit}; "
            + $"reference min {reference.Min():0.###} / median {Median(reference):0.###} {unit}; "
            + $"ratio ours/reference median {Median(ratios):0.00} (min {ratios.Min():0.00})");
    }

    /// <summary>
    /// Sorts a copy and averages the middle two when the count is even: 1, 2, 4, 9 gives 3. An
    /// empty sequence throws.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }
}
