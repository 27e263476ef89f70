namespace Oradel.Shell;

/// <summary>
/// A text with one layer of escaping undone (JSON's backslash escapes, URL escapes in either case, "+" for a
/// blank), each character knowing the span of the original text it came from, so that what is found in the
/// decoded text can be masked where it stands.
/// </summary>
internal sealed class DecodedText
{
    // Character i came from [start[i], start[i + 1]) of the original; null: the original itself.
    private readonly int[]? start;

    private DecodedText(string text, int[]? start)
    {
        Text = text;
        this.start = start;
    }

    public string Text { get; }

    public static DecodedText Of(string text) => new(text, null);

    /// <summary>The span of the original text that characters [<paramref name="from"/>, <paramref name="to"/>) came from.</summary>
    public (int Start, int End) Source(int from, int to) => (Original(from), Original(to));

    private int Original(int at) => start is null ? at : start[at];

    /// <summary>This text with one more layer undone, or null when it holds no escape.</summary>
    public DecodedText? Next()
    {
        var s = Text;
        if (s.AsSpan().IndexOfAny('\\', '%', '+') < 0) return null;
        var chars = new char[s.Length];
        var next = new int[s.Length + 1];
        var n = 0;
        for (var i = 0; i < s.Length;)
        {
            var (c, length) = DecodeAt(s, i);
            chars[n] = c;
            next[n++] = Original(i);
            i += length;
        }
        next[n] = Original(s.Length);
        return new DecodedText(new string(chars, 0, n), next);
    }

    private static (char Char, int Length) DecodeAt(string s, int i)
    {
        var c = s[i];
        if (c == '+') return (' ', 1);
        if (c == '%' && Hex(s, i + 1, 2) is { } b) return ((char)b, 3);
        if (c != '\\' || i + 1 >= s.Length) return (c, 1);
        var e = s[i + 1];
        if (e == 'u' && Hex(s, i + 2, 4) is { } u) return ((char)u, 6);
        return e is '/' or '\\' or '"' or '\'' ? (e, 2) : (c, 1);
    }

    private static int? Hex(string s, int at, int digits)
    {
        if (at + digits > s.Length) return null;
        var value = 0;
        for (var k = at; k < at + digits; k++)
        {
            var d = HexDigit(s[k]);
            if (d < 0) return null;
            value = value * 16 + d;
        }
        return value;
    }

    private static int HexDigit(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };
}
