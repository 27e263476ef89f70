/*
 * Feeds short JSON texts to GltfDocument.Parse and checks the GltfValue tree that comes back. The
 * local Parse helper encodes a string as UTF-8, since the reader takes bytes, and Member walks the
 * result by name. Accepted texts are compared with expected values or with what System.Text.Json
 * reads, and malformed ones must throw InvalidDataException.
 */
using System.Text;
using System.Text.Json;

namespace Oradel.Engine.Tests.Assets;

/// <summary>The reader's own JSON table: what a glTF writer may put in the JSON chunk, and what no JSON is.</summary>
public sealed class GltfDocumentTests
{
    private static GltfValue Parse(string json) => GltfDocument.Parse(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Member answers null both for a name that is absent and for one whose value is JSON null, so
    /// "e" and "missing" look the same to a caller. The number -2.5e1 equals -25 but is written
    /// with a fraction and an exponent, so TryGetInt32 must decline it while GetSingle reads it.
    /// </summary>
    [Fact]
    public void Members_nested_values_and_arrays_read_as_the_framework_reads_them()
    {
        const string json = """
            {"a":{"b":[1,-2.5e1,{"c":"x"},[]],"d":true,"e":null},"f":"last","g":[]}
            """;
        var ours = Parse(json);
        using var framework = JsonDocument.Parse(json);

        Assert.Equal("last", ours.Member("f")!.Value.GetString());
        var b = ours.Member("a")!.Value.Member("b")!.Value;
        Assert.Equal(4, b.GetArrayLength());
        Assert.Equal([JsonValueKind.Number, JsonValueKind.Number, JsonValueKind.Object, JsonValueKind.Array], b.EnumerateArray().Select(v => v.ValueKind));
        Assert.Equal(1, b.EnumerateArray().First().GetInt32());
        Assert.Equal(framework.RootElement.GetProperty("a").GetProperty("b")[1].GetSingle(), b.EnumerateArray().ElementAt(1).GetSingle());
        Assert.False(b.EnumerateArray().ElementAt(1).TryGetInt32(out _));
        Assert.Equal("x", b.EnumerateArray().ElementAt(2).Member("c")!.Value.GetString());
        Assert.Empty(b.EnumerateArray().ElementAt(3).EnumerateArray());
        Assert.Equal(JsonValueKind.True, ours.Member("a")!.Value.Member("d")!.Value.ValueKind);
        Assert.Null(ours.Member("a")!.Value.Member("e"));
        Assert.Empty(ours.Member("g")!.Value.EnumerateArray());
        Assert.Null(ours.Member("missing"));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-0.5")]
    [InlineData("99999999999999999999999999999999999999")]
    [InlineData("-9999999999999999999999999999999999.999")]
    [InlineData("1e38")]
    [InlineData("3.4028234E+38")]
    [InlineData("1e39")]
    [InlineData("-1E39")]
    [InlineData("999999999999999999999999999999999999999")]
    [InlineData("0.00000000000000000000000000000000000000000000000000001")]
    [InlineData("\"1\"")]
    [InlineData("null")]
    [InlineData("[1]")]
    public void A_value_is_a_finite_number_exactly_when_it_parses_to_a_finite_float(string json)
    {
        // The first two of the three closing braces end the interpolation and the third closes the
        // object. For the null case Member gives null, so both sides of the comparison become
        // false.
        var value = Parse($$"""{"v":{{json}}}""").Member("v");
        var parses = value is { } v && v.TryGetSingle(out var number) && float.IsFinite(number);

        // IsFiniteNumber must agree with a real parse at the edge of float's range: 3.4028234E+38
        // still fits, while 1e39 and a run of 39 nines do not. The string and array cases need
        // TryGetSingle to return false rather than throw.
        Assert.Equal(parses, value?.IsFiniteNumber() ?? false);
    }

    [Theory]
    [InlineData("""{"n\u00e4me":"caf\u00e9 \"quoted\" \\ \ud83d\ude00"}""", "näme", "café \"quoted\" \\ 😀")]
    [InlineData("""{"wände":"küche"}""", "wände", "küche")]
    [InlineData("\uFEFF{\"a\":\"b\"}", "a", "b")]
    public void Escaped_and_non_ASCII_names_and_strings_decode(string json, string name, string value)
    {
        Assert.Equal(value, Parse(json).Member(name)!.Value.GetString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("{")]
    [InlineData("""{"a":1,}""")]
    [InlineData("""{"a" 1}""")]
    [InlineData("""[1 2]""")]
    [InlineData("""{"a":01}""")]
    [InlineData("""{"a":1.}""")]
    [InlineData("""{"a":-}""")]
    [InlineData("""{"a":tru}""")]
    [InlineData("""{"a":"unterminated}""")]
    [InlineData("""{"a":1} trailing""")]
    [InlineData("{\"a\":\"line\nbreak\"}")]
    public void Text_that_is_no_JSON_is_refused(string json)
    {
        Assert.Throws<InvalidDataException>(() => Parse(json));
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_is_refused_before_the_stack_runs_out()
    {
        // A stack overflow ends a .NET process and cannot be caught, so a reader that recursed
        // through all 100,000 levels would take the test run down instead of failing this test.
        var deep = new string('[', 100_000) + new string(']', 100_000);

        Assert.Contains("nests deeper", Assert.Throws<InvalidDataException>(() => Parse(deep)).Message);
    }
}
