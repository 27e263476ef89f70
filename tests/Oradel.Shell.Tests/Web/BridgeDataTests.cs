/*
 * Checks the three steps that turn a page's data argument into text: Base64 to UTF-8 text, text to
 * one JSON object, object member to string. The cases call BridgeData directly, without a scene or
 * web view, and borrow WebShell.Base64 only to encode input as a page does. A null is replaced in
 * the first step, so the parser meets an empty quoted string in its place.
 */
using Newtonsoft.Json.Linq;

namespace Oradel.Shell.Tests.Web;

public sealed class BridgeDataTests
{
    /// <summary>
    /// The replacement works on raw text and knows nothing of JSON: "annulled" is "an" + "null" +
    /// "ed" and so becomes "an''ed".
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("{\"a\":null}", "{\"a\":''}")]
    [InlineData("annulled nullnull", "an''ed ''''")]
    [InlineData("Zürich 北京", "Zürich 北京")]
    [InlineData("", "")]
    public void DecryptBase64_reads_utf8_and_turns_every_null_into_two_apostrophes(string sent, string decoded)
    {
        Assert.Equal(decoded, BridgeData.DecryptBase64(WebShell.Base64(sent)));
    }

    /// <summary>
    /// The comma case is what a repeated argument looks like after MessageUrl has joined its
    /// values.
    /// </summary>
    [Theory]
    [InlineData("QQ")]
    [InlineData("not base64!")]
    [InlineData("QQ==,QQ==")]
    public void DecryptBase64_fails_on_text_that_is_not_padded_standard_base64(string text)
    {
        Assert.Throws<FormatException>(() => BridgeData.DecryptBase64(text));
    }

    [Fact]
    public void A_message_without_its_json_argument_is_a_failure()
    {
        var failure = Assert.Throws<KeyNotFoundException>(() => BridgeData.Text(new Dictionary<string, string> { ["data"] = "QQ==" }));
        Assert.Contains("\"json\"", failure.Message);
    }

    [Theory]
    [InlineData("""{"k":"text"}""", "text")]
    [InlineData("""{'k':'single quoted'}""", "single quoted")]
    [InlineData("""{"k":''}""", "")]
    [InlineData("""{"k":12345}""", "12345")]
    [InlineData("""{"k":-7}""", "-7")]
    [InlineData("""{"k":1.50}""", "1.50")]
    [InlineData("""{"k":"2026-12-22T10:00:00Z"}""", "2026-12-22T10:00:00Z")]
    [InlineData("""{"k":true}""", "true")]
    [InlineData("""{"k":{"x":1}}""", """{"x":1}""")]
    public void The_text_of_a_member_is_the_string_or_the_number_as_the_page_wrote_it(string json, string text)
    {
        // Parsing must not convert numbers or dates on the way: as a double, 1.50 would come back
        // as 1.5.
        Assert.Equal(text, BridgeData.TextOf(BridgeData.Parse(json), "k"));
    }

    [Fact]
    public void A_json_null_arrives_as_an_empty_string()
    {
        var json = BridgeData.Parse(BridgeData.DecryptBase64(WebShell.Base64("""{"agentId":null}""")));

        // Depends on the parser accepting single quotes, because the text it gets is
        // {"agentId":''}.
        Assert.Equal("", BridgeData.TextOf(json, "agentId"));
    }

    [Theory]
    [InlineData("""{"K":"v"}""")]
    [InlineData("""{"other":"v"}""")]
    public void Keys_are_looked_up_exactly_and_a_missing_one_is_a_failure(string json)
    {
        Assert.Throws<KeyNotFoundException>(() => BridgeData.TextOf(BridgeData.Parse(json), "k"));
    }

    [Theory]
    [InlineData("""["k"]""")]
    [InlineData("""{"k":"v"} trailing""")]
    [InlineData("""{"k":""")]
    [InlineData("just words")]
    public void Data_that_is_not_one_json_object_is_a_failure(string text)
    {
        // ThrowsAny also accepts subclasses, such as the reader exception for malformed text.
        Assert.ThrowsAny<Newtonsoft.Json.JsonException>(() => BridgeData.Parse(text));
    }

    [Fact]
    public void A_parsed_object_keeps_its_members()
    {
        Assert.Equal(new[] { "a", "b" }, BridgeData.Parse("{'a':1,'b':2}").Properties().Select(p => p.Name));
        Assert.IsType<JObject>(BridgeData.Parse("{}"));
    }
}
