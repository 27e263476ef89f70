/*
 * Splits a command's words into positional values, options with a value and switches, in one pass
 * from left to right. Parse fills the instance and stops at the first word it can't accept, so a
 * caller gets either a complete result or null and a message. The lookups afterwards expect names
 * with their leading dashes, such as "--data".
 */
namespace Oradel.DevServer.Commands;

/// <summary>A command's words: positional values, "--name value" options and "--flag" switches, each given at most once.</summary>
internal sealed class ToolArguments
{
    private readonly Dictionary<string, string> values = [];
    private readonly HashSet<string> flags = [];

    public List<string> Positional { get; } = [];

    public string? this[string option] => values.GetValueOrDefault(option);

    public bool Has(string flag) => flags.Contains(flag);

    /// <summary>The arguments, or null with <paramref name="error"/> saying what is wrong.</summary>
    public static ToolArguments? Parse(IEnumerable<string> args, IReadOnlyCollection<string> valueOptions, IReadOnlyCollection<string> flagOptions, out string error)
    {
        var parsed = new ToolArguments();
        using var words = args.GetEnumerator();
        while (words.MoveNext())
        {
            var word = words.Current;
            if (!word.StartsWith("--", StringComparison.Ordinal))
            {
                parsed.Positional.Add(word);
                continue;
            }
            if (parsed.values.ContainsKey(word) || parsed.flags.Contains(word))
                return Fail($"{word} given twice", out error);
            // A value is taken by a second MoveNext within the same pass: "--look -5,90" stores
            // "-5,90", since only a leading "--" is refused, while "--name --data" fails for want
            // of a value.
            if (flagOptions.Contains(word))
                parsed.flags.Add(word);
            else if (!valueOptions.Contains(word))
                return Fail($"unknown option \"{word}\"", out error);
            else if (!words.MoveNext() || words.Current.StartsWith("--", StringComparison.Ordinal))
                return Fail($"{word} needs a value", out error);
            else
                parsed.values[word] = words.Current;
        }
        error = "";
        return parsed;
    }

    private static ToolArguments? Fail(string message, out string error)
    {
        error = message;
        return null;
    }
}
