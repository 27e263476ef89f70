using System.Text;
using System.Text.RegularExpressions;

namespace Oradel.Fuzz;

/// <summary>The mutations the GLB and PDF attack runs stack on their seeds, drawn from one seeded random source.</summary>
public sealed partial class Mutations(Random random)
{
    /// <summary>Numbers that sit on a boundary: sizes, counts and offsets of 0, one off, the integer limits, more than an array holds, non-finite floats.</summary>
    public static readonly string[] InterestingNumbers =
        ["0", "-1", "1", "3", "4", "255", "256", "65535", "65536", "16383", "16384", "200000", "100000000", "178956970", "2147483647", "-2147483648", "4294967296", "1e39", "-1e39", "0.5", "1e-45"];

    public Random Random => random;

    /// <summary>One number of the text replaced by an interesting one.</summary>
    public string Number(string text)
    {
        var numbers = NumberPattern().Matches(text);
        if (numbers.Count == 0) return text;
        var number = numbers[random.Next(numbers.Count)];
        return text[..number.Index] + InterestingNumbers[random.Next(InterestingNumbers.Length)] + text[(number.Index + number.Length)..];
    }

    /// <summary>One quoted string of the text replaced by one of these.</summary>
    public string Quoted(string text, string[] replacements)
    {
        var strings = QuotedPattern().Matches(text);
        if (strings.Count == 0) return text;
        var quoted = strings[random.Next(strings.Count)];
        return text[..quoted.Index] + "\"" + replacements[random.Next(replacements.Length)] + "\"" + text[(quoted.Index + quoted.Length)..];
    }

    /// <summary>One to eight bytes set to random values.</summary>
    public byte[] Bytes(byte[] data, int from = 0)
    {
        var copy = data.ToArray();
        if (copy.Length <= from) return copy;
        for (var n = random.Next(1, 9); n > 0; n--) copy[random.Next(from, copy.Length)] = (byte)random.Next(256);
        return copy;
    }

    /// <summary>The data cut at a random length.</summary>
    public byte[] Cut(byte[] data) => data[..random.Next(data.Length)];

    public static string Latin1(byte[] data) => Encoding.Latin1.GetString(data);

    public static byte[] Latin1(string text) => Encoding.Latin1.GetBytes(text);

    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][+-]?\d+)?")]
    private static partial Regex NumberPattern();

    [GeneratedRegex("\"[^\"\\\\]*\"")]
    private static partial Regex QuotedPattern();
}
