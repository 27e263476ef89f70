using System.Buffers.Text;
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Oradel.Engine;

/// <summary>
/// The glTF JSON chunk as one flat table of its values, in document order. It exists for speed: the
/// framework's JSON reader runs as precompiled code that stays several times slower than fully optimised
/// code for the first dozens of loads in a process, in both its parse and its member lookups, and a bundle
/// makes tens of thousands of lookups. Strings and numbers are decoded only when read.
/// </summary>
internal sealed class GltfDocument
{
    private const int MaxDepth = 256;

    private readonly ReadOnlyMemory<byte> _json;
    private Token[] _tokens;
    private int _count;

    /// <summary>One value; for an object its members follow as name, value pairs; Next is the index after the value and all it holds.</summary>
    private struct Token
    {
        public JsonValueKind Kind;
        public int Start;
        public int Length;
        public int Next;
        public int Children;
        /// <summary>For strings: escapes or bytes beyond ASCII, so the bytes are not the characters.</summary>
        public bool NeedsDecoding;
    }

    // glTF writers spend about six bytes a value: sized so that the table rarely grows.
    private GltfDocument(ReadOnlyMemory<byte> json) => (_json, _tokens) = (json, new Token[Math.Max(64, json.Length / 5)]);

    /// <summary>Parses the chunk; anything that is no JSON throws <see cref="InvalidDataException"/>.</summary>
    public static GltfValue Parse(ReadOnlyMemory<byte> json)
    {
        var document = new GltfDocument(json);
        var span = json.Span;
        var at = 0;
        // A UTF-8 byte order mark is allowed before the JSON.
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) at = 3;
        document.Value(span, ref at, 0);
        SkipSpace(span, ref at);
        if (at != span.Length) throw Malformed(at);
        return new GltfValue(document, 0);
    }

    private static InvalidDataException Malformed(int at) => new($"the JSON chunk is malformed at byte {at}");

    private void Value(ReadOnlySpan<byte> json, ref int at, int depth)
    {
        if (depth > MaxDepth) throw new InvalidDataException($"the JSON chunk nests deeper than {MaxDepth}");
        SkipSpace(json, ref at);
        if (at >= json.Length) throw Malformed(at);
        if (json[at] == '"')
        {
            String(json, ref at);
            return;
        }
        var index = Add(JsonValueKind.Undefined, at);
        switch (json[at])
        {
            case (byte)'{':
                _tokens[index].Kind = JsonValueKind.Object;
                at++;
                if (!Next(json, ref at, (byte)'}'))
                    do
                    {
                        SkipSpace(json, ref at);
                        if (at >= json.Length || json[at] != '"') throw Malformed(at);
                        String(json, ref at);
                        SkipSpace(json, ref at);
                        if (at >= json.Length || json[at++] != ':') throw Malformed(at);
                        Value(json, ref at, depth + 1);
                        _tokens[index].Children++;
                    } while (Separator(json, ref at, (byte)'}'));
                break;
            case (byte)'[':
                _tokens[index].Kind = JsonValueKind.Array;
                at++;
                if (!Next(json, ref at, (byte)']'))
                    do
                    {
                        Value(json, ref at, depth + 1);
                        _tokens[index].Children++;
                    } while (Separator(json, ref at, (byte)']'));
                break;
            case (byte)'t': Literal(json, ref at, "true"u8, index, JsonValueKind.True); break;
            case (byte)'f': Literal(json, ref at, "false"u8, index, JsonValueKind.False); break;
            case (byte)'n': Literal(json, ref at, "null"u8, index, JsonValueKind.Null); break;
            default: Number(json, ref at, index); break;
        }
        _tokens[index].Next = _count;
    }

    private int Add(JsonValueKind kind, int start)
    {
        if (_count == _tokens.Length) Array.Resize(ref _tokens, _tokens.Length * 2);
        _tokens[_count] = new Token { Kind = kind, Start = start };
        return _count++;
    }

    /// <summary>True (and past it) when the container closes at once.</summary>
    private static bool Next(ReadOnlySpan<byte> json, ref int at, byte close)
    {
        SkipSpace(json, ref at);
        if (at >= json.Length || json[at] != close) return false;
        at++;
        return true;
    }

    /// <summary>After a member or item: true for a comma, false (and past it) for the closing bracket.</summary>
    private static bool Separator(ReadOnlySpan<byte> json, ref int at, byte close)
    {
        SkipSpace(json, ref at);
        if (at < json.Length && json[at] == ',') { at++; return true; }
        if (at < json.Length && json[at] == close) { at++; return false; }
        throw Malformed(at);
    }

    private void String(ReadOnlySpan<byte> json, ref int at)
    {
        var index = Add(JsonValueKind.String, at + 1);
        var decoding = false;
        for (at++; ; at++)
        {
            if (at >= json.Length) throw Malformed(at);
            var b = json[at];
            if (b == '"') break;
            if (b < 0x20) throw Malformed(at);
            if (b == '\\') { decoding = true; at++; }
            else if (b >= 0x80) decoding = true;
        }
        _tokens[index].Length = at - _tokens[index].Start;
        _tokens[index].NeedsDecoding = decoding;
        _tokens[index].Next = _count;
        at++;
    }

    private void Literal(ReadOnlySpan<byte> json, ref int at, ReadOnlySpan<byte> literal, int index, JsonValueKind kind)
    {
        if (!json[at..].StartsWith(literal)) throw Malformed(at);
        _tokens[index].Kind = kind;
        at += literal.Length;
    }

    private void Number(ReadOnlySpan<byte> json, ref int at, int index)
    {
        var start = at;
        if (json[at] == '-') at++;
        var digits = at;
        while (at < json.Length && json[at] - '0' is >= 0 and <= 9) at++;
        if (at == digits || json[digits] == '0' && at - digits > 1) throw Malformed(start);
        if (at < json.Length && json[at] == '.')
        {
            var fraction = ++at;
            while (at < json.Length && json[at] - '0' is >= 0 and <= 9) at++;
            if (at == fraction) throw Malformed(start);
        }
        if (at < json.Length && json[at] is (byte)'e' or (byte)'E')
        {
            at++;
            if (at < json.Length && json[at] is (byte)'+' or (byte)'-') at++;
            var exponent = at;
            while (at < json.Length && json[at] - '0' is >= 0 and <= 9) at++;
            if (at == exponent) throw Malformed(start);
        }
        _tokens[index].Kind = JsonValueKind.Number;
        _tokens[index].Length = at - start;
    }

    private static void SkipSpace(ReadOnlySpan<byte> json, ref int at)
    {
        while (at < json.Length && json[at] is (byte)' ' or (byte)'\t' or (byte)'\n' or (byte)'\r') at++;
    }

    public JsonValueKind Kind(int index) => _tokens[index].Kind;

    public int Children(int index) => _tokens[index].Children;

    public int NextOf(int index) => _tokens[index].Next;

    private ReadOnlySpan<byte> Bytes(int index) => _json.Span.Slice(_tokens[index].Start, _tokens[index].Length);

    /// <summary>The value of the member of that name in the object at index; -1 when there is none.</summary>
    public int Member(int index, string name)
    {
        var end = _tokens[index].Next;
        for (var key = index + 1; key < end; key = _tokens[key + 1].Next)
            if (NameEquals(key, name)) return key + 1;
        return -1;
    }

    private bool NameEquals(int key, string name)
    {
        if (_tokens[key].NeedsDecoding) return DecodeString(key) == name;
        var bytes = Bytes(key);
        if (bytes.Length != name.Length) return false;
        for (var i = 0; i < bytes.Length; i++)
            if (bytes[i] != name[i]) return false;
        return true;
    }

    /// <summary>Whether the string at index is that text.</summary>
    public bool StringEquals(int index, string text) => _tokens[index].Kind == JsonValueKind.String && NameEquals(index, text);

    public string DecodeString(int index)
    {
        var bytes = Bytes(index);
        if (!_tokens[index].NeedsDecoding) return Encoding.ASCII.GetString(bytes);
        if (bytes.IndexOf((byte)'\\') < 0) return Encoding.UTF8.GetString(bytes);
        // Escapes are rare in glTF: read them through the framework's own reader.
        var reader = new Utf8JsonReader(_json.Span.Slice(_tokens[index].Start - 1, _tokens[index].Length + 2));
        try
        {
            reader.Read();
            return reader.GetString()!;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            throw new InvalidDataException($"a JSON string at byte {_tokens[index].Start} has a broken escape");
        }
    }

    public bool TryGetInt32(int index, out int value)
    {
        value = 0;
        return _tokens[index].Kind == JsonValueKind.Number && Utf8Parser.TryParse(Bytes(index), out value, out var used) && used == _tokens[index].Length;
    }

    public bool TryGetSingle(int index, out float value)
    {
        value = 0;
        return _tokens[index].Kind == JsonValueKind.Number && float.TryParse(Bytes(index), NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>
    /// Whether the value is a number that is finite as a float. One without an exponent, in at most 38 characters,
    /// is below 10^38 and so under the largest float: it needs no parsing, and a model's bounds are such numbers.
    /// </summary>
    public bool IsFiniteNumber(int index)
    {
        if (_tokens[index].Kind != JsonValueKind.Number) return false;
        var bytes = Bytes(index);
        var plain = bytes.Length <= 38;
        for (var i = 0; i < bytes.Length && plain; i++) plain = bytes[i] is not ((byte)'e' or (byte)'E');
        return plain || TryGetSingle(index, out var value) && float.IsFinite(value);
    }
}

/// <summary>A value of a <see cref="GltfDocument"/>, read like a <see cref="JsonElement"/>; the default value is undefined.</summary>
internal readonly struct GltfValue(GltfDocument document, int index)
{
    public JsonValueKind ValueKind => document?.Kind(index) ?? JsonValueKind.Undefined;

    public bool TryGetProperty(string name, out GltfValue value)
    {
        var member = ValueKind == JsonValueKind.Object ? document.Member(index, name) : -1;
        value = member < 0 ? default : new GltfValue(document, member);
        return member >= 0;
    }

    public bool ValueEquals(string text) => document is not null && document.StringEquals(index, text);

    public override string ToString() => ValueKind == JsonValueKind.String ? $"\"{GetString()}\"" : ValueKind.ToString();

    public int GetArrayLength() => ValueKind == JsonValueKind.Array ? document.Children(index) : throw new InvalidOperationException("not an array");

    public ArrayEnumerator EnumerateArray() => ValueKind == JsonValueKind.Array ? new ArrayEnumerator(document, index) : throw new InvalidOperationException("not an array");

    public string? GetString() => ValueKind switch
    {
        JsonValueKind.String => document.DecodeString(index),
        JsonValueKind.Null => null,
        _ => throw new InvalidOperationException("not a string"),
    };

    public bool TryGetInt32(out int value)
    {
        value = 0;
        return document is not null && document.TryGetInt32(index, out value);
    }

    public int GetInt32() => TryGetInt32(out var value) ? value : throw new FormatException("not a 32-bit integer");

    public bool TryGetSingle(out float value)
    {
        value = 0;
        return document is not null && document.TryGetSingle(index, out value);
    }

    public bool IsFiniteNumber() => document is not null && document.IsFiniteNumber(index);

    public float GetSingle() => TryGetSingle(out var value) ? value : throw new FormatException("not a number");

    /// <summary>The items of an array, in order.</summary>
    public struct ArrayEnumerator(GltfDocument document, int array) : IEnumerable<GltfValue>, IEnumerator<GltfValue>
    {
        private int _current = -1;

        public readonly GltfValue Current => new(document, _current);

        readonly object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (document is null) return false;
            _current = _current < 0 ? array + 1 : document.NextOf(_current);
            return _current < document.NextOf(array);
        }

        public void Reset() => _current = -1;

        public readonly void Dispose() { }

        public readonly ArrayEnumerator GetEnumerator() => new(document, array);

        readonly IEnumerator<GltfValue> IEnumerable<GltfValue>.GetEnumerator() => GetEnumerator();

        readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
