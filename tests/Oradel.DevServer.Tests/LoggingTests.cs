/*
 * Pins what the back end writes to its log about requests. Two tests start a back end on a
 * temporary folder with a CapturedLog as its logger provider, send it HTTP requests and then
 * search the captured lines. The first reads them once the back end has been disposed, the second
 * while it still runs, so it has to wait for its line. The last test calls TokenMask.Mask
 * directly, without a server.
 */
using Oradel.DevServer.Logging;
using Oradel.DevServer.Tests.Support;

namespace Oradel.DevServer.Tests;

public sealed class LoggingTests
{
    [Fact]
    public async Task Requests_are_logged_with_their_app_name_and_never_with_a_token_in_clear()
    {
        using var data = new TempFolder();
        using var log = new CapturedLog();
        using var http = new HttpClient();
        await using (var backEnd = await DevBackEnd.StartAsync(new() { DataFolder = data.Path, LoggerProvider = log }))
        {
            await http.GetAsync(backEnd.ApiHost + "/app-service/version/queryAppVersion?type=2&appName=zentik&agentId=7&token=s3cretA");
            await http.GetAsync(backEnd.FileHost + "/upload/korvath/Murvane/murvane_Latitude_longitude.txt?TOKEN=s3cretB");
            await http.GetAsync(backEnd.FileHost + "/missing.glb?x=1&token=s3cretC&y=2");
        }

        Assert.Contains(log.Lines, line => line.Contains("appName: zentik"));
        Assert.Contains(log.Lines, line => line.Contains("/missing.glb?x=1&token=***&y=2 404"));
        // The three secrets share the prefix s3cret, so one search covers them all, including the
        // one sent under the upper-case key TOKEN.
        Assert.DoesNotContain(log.Lines, line => line.Contains("s3cret"));
    }

    [Fact]
    public async Task The_request_the_back_end_sends_itself_at_start_is_answered_unlogged_and_a_guessed_token_is_an_ordinary_request()
    {
        using var data = new TempFolder();
        using var log = new CapturedLog();
        using var http = new HttpClient();
        await using var backEnd = await DevBackEnd.StartAsync(new() { DataFolder = data.Path, LoggerProvider = log });

        var warmedUp = await backEnd.WarmedUp;
        using var guessed = new HttpRequestMessage(HttpMethod.Get, backEnd.ApiHost + "/") { Headers = { { "X-Oradel-Warm-Up", "00" } } };
        using var reply = await http.SendAsync(guessed);
        await log.WaitForAsync("request: GET / ");

        Assert.Equal("HTTP/1.1 204 No Content", warmedUp);
        Assert.Equal(System.Net.HttpStatusCode.OK, reply.StatusCode);
        // Comparing the whole list, not just looking for a line, is what proves the start's own
        // request left no "request: " line.
        Assert.Equal(["request: GET / 200"], log.Lines.Where(line => line.Contains("request: ")).Select(line => line[line.IndexOf("request: ", StringComparison.Ordinal)..]));
    }

    /// <summary>
    /// The key must be exactly "token" in any case and stand in the query: "mytoken", "tokens" and
    /// a path of "/token=abc" stay as they are, while an empty value still becomes ***.
    /// </summary>
    [Theory]
    [InlineData("/p?token=abc", "/p?token=***")]
    [InlineData("/p?a=1&Token=abc&b=2", "/p?a=1&Token=***&b=2")]
    [InlineData("/p?token=a&token=b", "/p?token=***&token=***")]
    [InlineData("/p?token=", "/p?token=***")]
    [InlineData("/p?mytoken=abc&tokens=x", "/p?mytoken=abc&tokens=x")]
    [InlineData("/token=abc", "/token=abc")]
    public void Token_values_are_masked_and_nothing_else(string url, string logged)
    {
        Assert.Equal(logged, TokenMask.Mask(url));
    }
}
