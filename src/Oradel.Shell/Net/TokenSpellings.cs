using System.Text;

namespace Oradel.Shell;

/// <summary>
/// Finds one token in a decoded layer of a text: whole, as a value that is a long piece of it (a token cut
/// across two fields), or in Base64 at any alignment (alone or inside a longer text such as "user:token").
/// A "+" and a blank count as the same character, as a form encoding makes one of the other.
/// </summary>
internal sealed class TokenSpellings
{
    private readonly string canonical;
    private readonly string[] base64;

    private TokenSpellings(string token)
    {
        canonical = Canonical(token);
        base64 = Base64Cores(Encoding.UTF8.GetBytes(token)).ToArray();
    }

    public static TokenSpellings Of(string token) => new(token);

    public void FindIn(DecodedText layer, List<(int Start, int End)> found)
    {
        var text = Canonical(layer.Text);
        for (var at = text.IndexOf(canonical, StringComparison.Ordinal); at >= 0; at = text.IndexOf(canonical, at + 1, StringComparison.Ordinal))
            found.Add(layer.Source(at, at + canonical.Length));
        FindPieces(layer, text, found);
        foreach (var core in base64)
            for (var at = layer.Text.IndexOf(core, StringComparison.Ordinal); at >= 0; at = layer.Text.IndexOf(core, at + 1, StringComparison.Ordinal))
                found.Add(WholeBase64Run(layer, at, at + core.Length));
    }

    private static string Canonical(string text) => text.Replace('+', ' ');

    // A value made only of the token's characters that is a piece of it; "name=" before it is not part of it.
    private void FindPieces(DecodedText layer, string text, List<(int Start, int End)> found)
    {
        for (var i = 0; i < text.Length;)
        {
            if (!canonical.Contains(text[i])) { i++; continue; }
            var end = i;
            while (end < text.Length && canonical.Contains(text[end])) end++;
            var start = i;
            var equals = text.IndexOf('=', i, end - i);
            if (!IsPiece(text, start, end) && equals >= 0) start = equals + 1;
            if (IsPiece(text, start, end) && IsWhole(text, start, end) && !IsName(text, end)) found.Add(layer.Source(start, end));
            i = end;
        }
    }

    // Not part of a longer word ("token" in "tokenType").
    private static bool IsWhole(string text, int start, int end) =>
        (start == 0 || !char.IsLetterOrDigit(text[start - 1])) && (end == text.Length || !char.IsLetterOrDigit(text[end]));

    // A parameter's or a member's name ("token" in "demo-token"), not a value.
    private static bool IsName(string text, int end)
    {
        if (end < text.Length && text[end] is '"' or '\'') end++;
        return end < text.Length && text[end] is '=' or ':';
    }

    // Longer than the shortest token masked and a third of this one: ordinary words and numbers stay.
    private bool IsPiece(string text, int start, int end)
    {
        var length = end - start;
        return length > 4 && length * 3 >= canonical.Length && length < canonical.Length
            && canonical.AsSpan().IndexOf(text.AsSpan(start, length)) >= 0;
    }

    // The Base64 characters that depend on the token's bytes alone, for each of the three alignments, in the
    // standard and the URL alphabet.
    private static IEnumerable<string> Base64Cores(byte[] token)
    {
        for (var offset = 0; offset < 3; offset++)
        {
            var bytes = new byte[offset + token.Length];
            token.CopyTo(bytes, offset);
            var encoded = Convert.ToBase64String(bytes);
            var first = (offset * 8 + 5) / 6;
            var last = (offset + token.Length) * 8 / 6;
            if (last - first < 4) continue;
            var core = encoded[first..last];
            yield return core;
            yield return core.Replace('+', '-').Replace('/', '_');
        }
    }

    private static (int Start, int End) WholeBase64Run(DecodedText layer, int start, int end)
    {
        var text = layer.Text;
        while (start > 0 && IsBase64(text[start - 1])) start--;
        while (end < text.Length && (IsBase64(text[end]) || text[end] == '=')) end++;
        return layer.Source(start, end);
    }

    // Without "=": that is padding, at the end only, and before the run it ends a parameter's name.
    private static bool IsBase64(char c) => char.IsAsciiLetterOrDigit(c) || c is '+' or '/' or '-' or '_';
}
