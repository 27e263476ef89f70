namespace Oradel.Shell.Tests.Net;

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
    [InlineData("no secrets here", "no secrets here")]
    [InlineData("", "")]
    public void Token_values_are_masked_and_everything_else_is_kept(string text, string logged) =>
        Assert.Equal(logged, LogMask.Mask(text));

    [Fact]
    public void A_missing_text_logs_as_empty() => Assert.Equal("", LogMask.Mask(null));
}
