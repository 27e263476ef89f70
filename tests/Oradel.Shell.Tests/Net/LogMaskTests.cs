/*
 * Pins down what LogMask.Mask hides before text is logged: values stored under the name "token" in
 * URLs, forms and JSON, and the current ConfigerInfo.token wherever it appears. The first theory
 * feeds text with its expected result, and the later ones set the static token for a single call
 * and put it back in a finally block.
 */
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

    [Theory]
    [InlineData("modeview:{\"agentId\":\"7\",\"t\":\"tk-9f3a/+=\"}", "modeview:{\"agentId\":\"7\",\"t\":\"***\"}")]
    [InlineData("sendserverUrl:http://h/p?x=tk-9f3a%2F%2B%3D", "sendserverUrl:http://h/p?x=***")]
    [InlineData("tk-9", "tk-9")]
    public void The_current_token_is_masked_wherever_it_appears(string text, string logged)
    {
        var saved = ConfigerInfo.token;
        // This token contains /, + and =, which appear as %2F, %2B and %3D in a URL, so both the
        // plain and the escaped form must be recognised. The prefix "tk-9" alone is not a match.
        ConfigerInfo.token = "tk-9f3a/+=";
        try { Assert.Equal(logged, LogMask.Mask(text)); }
        finally { ConfigerInfo.token = saved; }
    }

    [Theory]
    [InlineData("1")]
    [InlineData("")]
    public void A_short_current_token_is_not_masked_in_ordinary_text(string token)
    {
        var saved = ConfigerInfo.token;
        ConfigerInfo.token = token;
        // Replacing a token of "1" everywhere would turn the count into ***, so such a short value
        // must not be searched for.
        try { Assert.Equal("{\"count\":1}", LogMask.Mask("{\"count\":1}")); }
        finally { ConfigerInfo.token = saved; }
    }

    /// <summary>
    /// Null gives an empty string instead of an exception, so logging a missing text can't break
    /// its caller.
    /// </summary>
    [Fact]
    public void A_missing_text_logs_as_empty() => Assert.Equal("", LogMask.Mask(null));
}
