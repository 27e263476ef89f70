/*
 * Tests the two ways ServerManager posts to a server: SendPost, a routine that ShellLoop runs and
 * that ends in onSuccess or onFail, and PostWebRequest, which blocks and returns the reply text.
 * DevBackEnd gives real outcomes, while StubServer records the request so that its raw bytes,
 * content type and length can be compared.
 */
using System.Text;
using Oradel.DevServer;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Net;

[Collection("Shell statics")]
public sealed class PostTests : IDisposable
{
    private readonly ShellLoop _loop = new();
    /// <summary>
    /// Holds both callbacks' calls in one list, so a single entry proves that one ran, once, and
    /// the other did not.
    /// </summary>
    private readonly List<string> _calls = new();

    public void Dispose() => _loop.Dispose();

    private IEnumerable<KeyValuePair<string, string>> Form(params (string Name, string Value)[] fields) =>
        fields.Select(f => KeyValuePair.Create(f.Name, f.Value));

    private System.Collections.IEnumerator Post(string url, params (string, string)[] fields) =>
        ServerManager.SendPost(url, "unused", Form(fields), () => _calls.Add("success"), error => _calls.Add("fail:" + error));

    [Fact]
    public async Task A_form_post_that_goes_through_calls_onSuccess_and_logs_the_reply()
    {
        await using var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions());
        _loop.Run(Post(backEnd.ApiHost + "/admin/publish?version=7", ("note", "x")));
        Assert.Equal(new[] { "success" }, _calls);
        // Read from the back end itself, so the post is known to have taken effect and not just to
        // have been answered.
        Assert.Equal("7", backEnd.CurrentBundleVersion);
        Assert.Contains("Return:published: 7", _loop.Log);
    }

    [Fact]
    public async Task The_form_goes_out_url_encoded_with_its_fields_in_order()
    {
        await using var stub = await StubServer.StartAsync();
        _loop.Run(Post(stub.BaseUrl + "/record/form", ("b", "two words"), ("a", "ä&=")));
        var received = Assert.Single(stub.Requests);
        Assert.StartsWith("application/x-www-form-urlencoded", received.ContentType);
        // The space becomes + and ä its two UTF-8 bytes C3 A4, while & and = are escaped so that
        // they can't be read as separators. Field b stays ahead of a, so the fields are not
        // sorted.
        Assert.Equal("b=two+words&a=%C3%A4%26%3D", Encoding.ASCII.GetString(received.Body));
        Assert.Equal(new[] { "success" }, _calls);
    }

    [Theory]
    [InlineData("rejected", "fail:HTTP/1.1 400 Bad Request")]
    [InlineData("closed port", null)]
    public async Task A_form_post_that_fails_hands_the_error_text_to_onFail_and_logs_it_as_an_error(string outcome, string? call)
    {
        await using var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions());
        var url = outcome == "rejected" ? backEnd.ApiHost + "/admin/publish?version=x" : $"http://127.0.0.1:{StubServer.ClosedPort()}/admin/publish";
        _loop.Run(Post(url));
        var only = Assert.Single(_calls);
        // The text for a closed port depends on the platform, so that row passes null and only the
        // prefix and a non-empty message are checked.
        if (call != null) Assert.Equal(call, only);
        Assert.StartsWith("fail:", only);
        Assert.True(only.Length > "fail:".Length, "the error text is empty");
        // The text after "fail:" must reappear in the error log, so the caller and the log get the
        // same message.
        Assert.Contains("Error:" + only["fail:".Length..], _loop.Errors);
    }

    [Fact]
    public async Task The_blocking_post_sends_its_body_in_gb2312_with_the_form_content_type_and_length_and_returns_the_reply()
    {
        await using var stub = await StubServer.StartAsync(reply: "收到 ✓");
        var reply = ServerManager.PostWebRequest(stub.BaseUrl + "/record/gb", "name=中文&city=北京");

        var received = Assert.Single(stub.Requests);
        Assert.Equal("application/x-www-form-urlencoded;charset=gb2312", received.ContentType);
        // 中 D6D0, 文 CEC4, 北 B1B1, 京 BEA9 in GB2312.
        var expected = Encoding.ASCII.GetBytes("name=").Concat(new byte[] { 0xD6, 0xD0, 0xCE, 0xC4 })
            .Concat(Encoding.ASCII.GetBytes("&city=")).Concat(new byte[] { 0xB1, 0xB1, 0xBE, 0xA9 }).ToArray();
        Assert.Equal(expected, received.Body);
        // The length counts encoded bytes, not characters: the body has 15 characters, but its
        // four Chinese ones take two bytes each, which makes 19.
        Assert.Equal(expected.Length, received.ContentLength);
        // GB2312 has no ✓, so the reply arrives intact only because it is not decoded with the
        // request's character set.
        Assert.Equal("收到 ✓", reply);
        Assert.Contains("server rec:收到 ✓", _loop.Log);
    }

    /// <summary>
    /// Unlike SendPost, which turns a failure into an onFail call, this method lets the exception
    /// through, so its caller has to catch it.
    /// </summary>
    [Fact]
    public void The_blocking_post_passes_a_transport_failure_on_to_its_caller() =>
        Assert.Throws<HttpRequestException>(() => ServerManager.PostWebRequest($"http://127.0.0.1:{StubServer.ClosedPort()}/", "a=1"));
}
