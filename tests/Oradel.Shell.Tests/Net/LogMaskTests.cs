/*
 * Checks how LogMask.Mask replaces secrets in log text with *** and leaves the rest readable.
 * Three things trigger it in these tests: a field or parameter named token, whatever its value;
 * the current value of ConfigerInfo.token, wherever and however encoded it appears; and a Bearer
 * or Basic credential. Tests that need a current token set the static field, mask, and restore it
 * in a finally block. For the encoded forms, EverySpelling pairs each token with each Spelling,
 * and Spelt builds both the input and the expected log line.
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Oradel.Shell.Tests.Net;

[Collection("Shell statics")]
public sealed class LogMaskTests
{
    [Theory]
    [InlineData("http://h/p?agentId=1&brokeId=2&token=s3cr3t&source=app", "http://h/p?agentId=1&brokeId=2&token=***&source=app")]
    [InlineData("http://h/p?token=s3cr3t", "http://h/p?token=***")]
    [InlineData("http://h/p?a=1&token=s3cr3t#top", "http://h/p?a=1&token=***#top")]
    [InlineData("http://h/p?a=1&TOKEN=s3cr3t", "http://h/p?a=1&TOKEN=***")]
    [InlineData("http://h/p?token=&a=1", "http://h/p?token=***&a=1")]
    [InlineData("http://h/p?token=one&x=1&token=two", "http://h/p?token=***&x=1&token=***")]
    [InlineData("token=s3cr3t&name=x", "token=***&name=x")]
    [InlineData("http://h/p?mytoken=kept&tokens=kept", "http://h/p?mytoken=kept&tokens=kept")]
    [InlineData("http://h/token=kept/file.glb", "http://h/token=kept/file.glb")]
    [InlineData("""{"url":"http://h/p?token=s3cr3t&a=1"}""", """{"url":"http://h/p?token=***&a=1"}""")]
    [InlineData("""{"code":"0","token":"s3cr3t","agentId":"7"}""", """{"code":"0","token":"***","agentId":"7"}""")]
    [InlineData("""{ "token" : "with \"quote\" inside", "a": 1 }""", """{ "token" : "***", "a": 1 }""")]
    [InlineData("""{"datas":{"Token":12345}}""", """{"datas":{"Token":"***"}}""")]
    [InlineData("""{"token":'',"a":'x'}""", """{"token":"***","a":'x'}""")]
    [InlineData("""{'token':'s3cr3t'}""", """{'token':"***"}""")]
    [InlineData("""{"accessToken":"kept","tokenType":"kept"}""", """{"accessToken":"kept","tokenType":"kept"}""")]
    [InlineData("""{token:'s3cr3t',a:1}""", """{token:"***",a:1}""")]
    [InlineData("""{ token : "s3cr3t" }""", """{ token : "***" }""")]
    [InlineData("""{"\u0074oken":"s3cr3t"}""", """{"\u0074oken":"***"}""")]
    [InlineData("""{'\u0054OKEN':'s3cr3t',"x":"token"}""", """{'\u0054OKEN':"***","x":"token"}""")]
    [InlineData("""{"a":{"b":[1,{"token":"deep"}]}}""", """{"a":{"b":[1,{"token":"***"}]}}""")]
    [InlineData("""{"note":"token: kept","url":"http://h/x"}""", """{"note":"token: kept","url":"http://h/x"}""")]
    [InlineData("no secrets here", "no secrets here")]
    [InlineData("", "")]
    public void Token_values_are_masked_and_everything_else_is_kept(string text, string logged) =>
        Assert.Equal(logged, LogMask.Mask(text));

    /// <summary>
    /// The names t and x say nothing about a secret, so only the current value can cause the
    /// masking here. The second row carries /+= as %2F%2B%3D. The last row holds just the first
    /// four characters of the token, which are left alone.
    /// </summary>
    [Theory]
    [InlineData("modeview:{\"agentId\":\"7\",\"t\":\"tk-9f3a/+=\"}", "modeview:{\"agentId\":\"7\",\"t\":\"***\"}")]
    [InlineData("sendserverUrl:http://h/p?x=tk-9f3a%2F%2B%3D", "sendserverUrl:http://h/p?x=***")]
    [InlineData("tk-9", "tk-9")]
    public void The_current_token_is_masked_wherever_it_appears(string text, string logged)
    {
        var saved = ConfigerInfo.token;
        ConfigerInfo.token = "tk-9f3a/+=";
        // The finally block matters because a failed assertion throws, and the static token would
        // otherwise leak into the next test.
        try { Assert.Equal(logged, LogMask.Mask(text)); }
        finally { ConfigerInfo.token = saved; }
    }

    /// <summary>
    /// The identical second call must give the same result, and a change of token must take effect
    /// at once. A result remembered by the text alone would fail the third assertion, because it
    /// would still hide the old token and show the new one.
    /// </summary>
    [Fact]
    public void The_same_text_masked_again_after_the_token_changed_hides_the_new_token_and_shows_the_old()
    {
        var saved = ConfigerInfo.token;
        var text = "reply:{\"a\":\"old-tk-7\",\"b\":\"new-tk-8\"}";
        try
        {
            ConfigerInfo.token = "old-tk-7";
            Assert.Equal("reply:{\"a\":\"***\",\"b\":\"new-tk-8\"}", LogMask.Mask(text));
            Assert.Equal("reply:{\"a\":\"***\",\"b\":\"new-tk-8\"}", LogMask.Mask(text));
            ConfigerInfo.token = "new-tk-8";
            Assert.Equal("reply:{\"a\":\"old-tk-7\",\"b\":\"***\"}", LogMask.Mask(text));
            // With no current token, neither value is masked, since the names a and b do not mark
            // a secret.
            ConfigerInfo.token = null;
            Assert.Equal(text, LogMask.Mask(text));
        }
        finally { ConfigerInfo.token = saved; }
    }

    /// <summary>
    /// Masking the token "1" wherever it occurs would turn the count in this text into ***, and
    /// ordinary numbers would vanish from the log.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("")]
    public void A_short_current_token_is_not_masked_in_ordinary_text(string token)
    {
        var saved = ConfigerInfo.token;
        ConfigerInfo.token = token;
        try { Assert.Equal("{\"count\":1}", LogMask.Mask("{\"count\":1}")); }
        finally { ConfigerInfo.token = saved; }
    }

    [Fact]
    public void A_missing_text_logs_as_empty() => Assert.Equal("", LogMask.Mask(null));

    /// <summary>
    /// Each value is one way for a token to appear in a log line. EverySpelling picks up new values
    /// by itself, so a value added here needs an arm in Spelt, or its cases throw
    /// ArgumentOutOfRangeException.
    /// </summary>
    public enum Spelling
    {
        Alone, UrlEscaped, LowerHexEscapes, EveryByteEscaped, EveryByteLowerHex, FormEncoded, EscapedTwice,
        JsonEscapedSlashes, JsonUnicodeEscapesUnderAnotherName, JsonDefaultEncoder, Base64, Base64UrlUnpadded,
        BasicCredential, BearerHeader, BearerInJson, SplitAcrossTwoJsonFields, SplitAcrossTwoQueryParameters,
        UrlInJson, PathSegment, InASentence,
    }

    /// <summary>
    /// Has no character that URL or JSON escaping must change, so several spellings of it equal the
    /// plain token.
    /// </summary>
    public const string Alphanumeric = "a8Kf20Qz7LmP";
    /// <summary>
    /// Its special characters make the encodings differ: the blank becomes %20 in UrlEscaped but +
    /// in FormEncoded, and the slash may be written \/ in JSON.
    /// </summary>
    public const string WithPlusSlashEqualsBlank = "tk 9f/3a+Q7=";

    /// <summary>
    /// Two tokens times twenty spellings give forty cases.
    /// </summary>
    public static TheoryData<string, Spelling> EverySpelling()
    {
        var data = new TheoryData<string, Spelling>();
        foreach (var token in new[] { Alphanumeric, WithPlusSlashEqualsBlank })
            foreach (var spelling in Enum.GetValues<Spelling>())
                data.Add(token, spelling);
        return data;
    }

    /// <summary>The text that carries the token in <paramref name="spelling"/>, and that text as it must be logged.</summary>
    private static (string Text, string Logged) Spelt(string token, Spelling spelling)
    {
        var bytes = Encoding.UTF8.GetBytes(token);
        string Esc(string s) => Uri.EscapeDataString(s);
        // Escapes only the slash, which JSON permits but does not require, so the result is valid
        // JSON that differs from the plain token.
        string Json(string s) => s.Replace("/", "\\/");
        // Cuts the token after six characters, so "a8Kf20Qz7LmP" becomes "a8Kf20" and "Qz7LmP".
        // The two split spellings expect both halves to be masked, though neither is the whole
        // token.
        var (head, tail) = (token[..6], token[6..]);
        return spelling switch
        {
            Spelling.Alone => (token, "***"),
            Spelling.UrlEscaped => ($"http://h/p?x={Esc(token)}&y=1", "http://h/p?x=***&y=1"),
            Spelling.LowerHexEscapes => ($"http://h/p?x={LowerHex(Esc(token))}&y=1", "http://h/p?x=***&y=1"),
            Spelling.EveryByteEscaped => ("http://h/p?x=" + string.Concat(bytes.Select(b => $"%{b:X2}")), "http://h/p?x=***"),
            Spelling.EveryByteLowerHex => ("http://h/p?x=" + string.Concat(bytes.Select(b => $"%{b:x2}")) + "#top", "http://h/p?x=***#top"),
            Spelling.FormEncoded => ($"agentId=7&x={WebUtility.UrlEncode(token)}&page=2", "agentId=7&x=***&page=2"),
            Spelling.EscapedTwice => ($"http://h/go?next={Esc("http://h/p?x=" + Esc(token))}", $"http://h/go?next={Esc("http://h/p?x=")}***"),
            Spelling.JsonEscapedSlashes => ($"{{\"t\":\"{Json(token)}\",\"a\":1}}", "{\"t\":\"***\",\"a\":1}"),
            Spelling.JsonUnicodeEscapesUnderAnotherName => ("{\"t\":\"" + string.Concat(token.Select(c => $"\\u{(int)c:x4}")) + "\"}", "{\"t\":\"***\"}"),
            Spelling.JsonDefaultEncoder => (JsonSerializer.Serialize(new { session = token, agentId = 7 }), "{\"session\":\"***\",\"agentId\":7}"),
            Spelling.Base64 => ($"{{\"b\":\"{Convert.ToBase64String(bytes)}\"}}", "{\"b\":\"***\"}"),
            Spelling.Base64UrlUnpadded => ($"http://h/p?b={Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_')}&c=1", "http://h/p?b=***&c=1"),
            Spelling.BasicCredential => ("Authorization: Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("agent-7:" + token)), "Authorization: Basic ***"),
            Spelling.BearerHeader => ("Authorization: Bearer " + token, "Authorization: Bearer ***"),
            Spelling.BearerInJson => ($"{{\"authorization\":\"Bearer {Json(token)}\",\"a\":1}}", "{\"authorization\":\"Bearer ***\",\"a\":1}"),
            Spelling.SplitAcrossTwoJsonFields => ($"{{\"k1\":\"{Json(head)}\",\"k2\":\"{Json(tail)}\"}}", "{\"k1\":\"***\",\"k2\":\"***\"}"),
            Spelling.SplitAcrossTwoQueryParameters => ($"http://h/p?p1={Esc(head)}&p2={Esc(tail)}", "http://h/p?p1=***&p2=***"),
            Spelling.UrlInJson => ($"{{\"url\":\"http:\\/\\/h\\/p?x={Esc(token)}\\u0026y=1\"}}", "{\"url\":\"http:\\/\\/h\\/p?x=***\\u0026y=1\"}"),
            Spelling.PathSegment => ($"http://h/files/{Esc(token)}/plan.pdf", "http://h/files/***/plan.pdf"),
            Spelling.InASentence => ($"{{\"msg\":\"signed in with {Json(token)} as agent 7\"}}", "{\"msg\":\"signed in with *** as agent 7\"}"),
            _ => throw new ArgumentOutOfRangeException(nameof(spelling)),
        };
    }

    /// <summary>
    /// Lowers only the hex digits of the escapes: "%2BQ7%3D" becomes "%2bQ7%3d" and the Q stays.
    /// Lowering the whole string would change the token itself.
    /// </summary>
    private static string LowerHex(string escaped) =>
        System.Text.RegularExpressions.Regex.Replace(escaped, "%[0-9A-F]{2}", m => m.Value.ToLowerInvariant());

    [Theory]
    [MemberData(nameof(EverySpelling))]
    public void The_current_token_is_masked_however_it_is_spelt(string token, Spelling spelling)
    {
        var (text, logged) = Spelt(token, spelling);
        var saved = ConfigerInfo.token;
        ConfigerInfo.token = token;
        try { Assert.Equal(logged, LogMask.Mask(text)); }
        finally { ConfigerInfo.token = saved; }
    }

    /// <summary>
    /// In a header the mask runs to the end of the text and swallows "rest"; in JSON it stops at
    /// the closing quote. "Basic information" opens like a credential but is plain prose and stays.
    /// </summary>
    [Theory]
    [InlineData("Authorization: Bearer eyJhbGciOi.J9 rest", "Authorization: Bearer ***")]
    [InlineData("{\"h\":\"bearer abc def\",\"a\":1}", "{\"h\":\"bearer ***\",\"a\":1}")]
    [InlineData("Basic information for the agent", "Basic information for the agent")]
    [InlineData("agentId=7&page=20&name=Kf20", "agentId=7&page=20&name=Kf20")]
    public void Credentials_are_masked_without_a_current_token_and_plain_words_stay(string text, string logged)
    {
        var saved = ConfigerInfo.token;
        // Only the row with Kf20 gets a current token. Kf20 is a four-character piece of that
        // token, and so short a piece must stay readable.
        ConfigerInfo.token = text.Contains("Kf20") ? Alphanumeric : "";
        try { Assert.Equal(logged, LogMask.Mask(text)); }
        finally { ConfigerInfo.token = saved; }
    }

    /// <summary>
    /// The token is made of ordinary words, so its parts also occur as harmless text. The parameter
    /// name token and the value demo in source=demo stay, while "demo-" and "token" are both masked
    /// when they stand as values that together make up the token.
    /// </summary>
    [Theory]
    [InlineData("http://h/p?agentId=7&token=demo-token&source=demo", "http://h/p?agentId=7&token=***&source=demo")]
    [InlineData("""{"token":"demo-token","tokenType":"x"}""", """{"token":"***","tokenType":"x"}""")]
    [InlineData("""{"t":"demo-","k":"token"}""", """{"t":"***","k":"***"}""")]
    public void A_word_of_a_readable_token_is_masked_as_a_value_and_kept_as_a_name(string text, string logged)
    {
        var saved = ConfigerInfo.token;
        ConfigerInfo.token = "demo-token";
        try { Assert.Equal(logged, LogMask.Mask(text)); }
        finally { ConfigerInfo.token = saved; }
    }
}
