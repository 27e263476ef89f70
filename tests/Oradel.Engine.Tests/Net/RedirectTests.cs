/*
 * Checks which redirects the engine's web requests follow and which they refuse, by sending them
 * to real servers on loopback addresses. InitializeAsync starts two servers, one that is asked and
 * one that plays the foreign host, and most tests send a request through Get, which runs the
 * main-thread queue until it is done. Results are read from the request, from the servers'
 * counters and from the error lines collected in _errors. The https test uses HttpClient with
 * RedirectPolicy as its handler instead, because it has to accept a certificate of its own.
 */
using System.Net.Http;
using Oradel.DevServer.Hosting;
using Oradel.Engine.Tests.Assets;

namespace Oradel.Engine.Tests.Net;

/// <summary>
/// Redirects from a server the app asked, against real loopback servers; 127.0.0.2 stands for another host. Alone:
/// it sets the allowed hosts and reads every error the process logs, which other tests' planted failures would join.
/// </summary>
[Collection("Engine statics")]
public sealed class RedirectTests : IAsyncLifetime
{
    /// <summary>
    /// Requests finish through this queue, so a test has to run it, as Frames.RunUntilDone does;
    /// merely waiting is not enough.
    /// </summary>
    private readonly MainThreadQueue _queue = new();
    private readonly LoggedErrors _errors = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test method runs.
    /// </summary>
    private RedirectingServer _server = null!;
    private RedirectingServer _otherHost = null!;

    public async Task InitializeAsync()
    {
        _server = await RedirectingServer.StartAsync();
        _otherHost = await RedirectingServer.StartAsync("127.0.0.2");
    }

    public async Task DisposeAsync()
    {
        // The list is static and outlives the test, so it is emptied here, or a host allowed by
        // one test would stay allowed in the next.
        RedirectPolicy.AllowedHosts = [];
        _errors.Dispose();
        await _server.DisposeAsync();
        await _otherHost.DisposeAsync();
    }

    /// <summary>
    /// Returns a finished request that the caller has to dispose. It fails the test if the request
    /// takes longer than Frames.Limit.
    /// </summary>
    private WebRequest Get(string url)
    {
        var request = WebRequest.Get(url, _queue);
        Frames.RunUntilDone(request, _queue);
        return request;
    }

    [Theory]
    [InlineData(301)]
    [InlineData(302)]
    [InlineData(303)]
    [InlineData(307)]
    [InlineData(308)]
    public void A_redirect_within_the_origin_is_followed(int code)
    {
        using var request = Get(_server.RedirectTo("/final", code));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("final GET", request.Text);
        Assert.Empty(_errors.Lines);
    }

    [Fact]
    public void A_post_redirected_with_307_is_repeated_with_its_body_and_with_303_becomes_a_get()
    {
        // The final page answers with the method it received, which shows whether the POST was
        // kept. Both requests share one queue, so running it for the first may finish the second
        // too, and the second wait then ends at once.
        var form = new[] { KeyValuePair.Create("a", "1") };
        using var kept = WebRequest.PostForm(_server.RedirectTo("/final", 307), form, _queue);
        using var changed = WebRequest.PostForm(_server.RedirectTo("/final", 303), form, _queue);
        Frames.RunUntilDone(kept, _queue);
        Frames.RunUntilDone(changed, _queue);

        Assert.Equal(("final POST", "final GET"), (kept.Text, changed.Text));
    }

    [Theory]
    [InlineData("other host")]
    [InlineData("other port")]
    public void A_redirect_to_another_origin_fails_with_a_log_line_and_never_connects(string where)
    {
        // The first target differs in host, the second only in port, where nothing listens. The
        // query is there to show that the log line, which is compared whole below, leaves it out.
        var target = where == "other host" ? _otherHost.BaseUrl + "/final?token=s3cr3t" : "http://127.0.0.1:" + LoopbackServer.ClosedPort() + "/final";

        using var request = Get(_server.RedirectTo(target));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("refused", request.Error);
        // Counts connections rather than requests: a refusal that came only after connecting would
        // show here.
        Assert.Equal(0, _otherHost.Connections);
        var origin = new Uri(target).GetLeftPart(UriPartial.Authority);
        Assert.Equal([$"redirect refused: {_server.BaseUrl} -> {origin}: another host than the request's"], _errors.Lines);
    }

    [Fact]
    public void A_redirect_to_a_host_the_settings_name_is_followed()
    {
        RedirectPolicy.AllowedHosts = [new Uri(_otherHost.BaseUrl).Authority];

        using var request = Get(_server.RedirectTo(_otherHost.BaseUrl + "/final"));

        Assert.Equal("final GET", request.Text);
        Assert.Equal(1, _otherHost.Requests);
    }

    [Fact]
    public void A_redirect_loop_ends_after_five_hops()
    {
        using var request = Get(_server.BaseUrl + "/loop");

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The first request and five followed redirects make six; the sixth answer redirects again
        // and is refused without another request.
        Assert.Equal(1 + RedirectPolicy.MaxHops, _server.Requests);
        Assert.Equal([$"redirect refused: {_server.BaseUrl} -> {_server.BaseUrl}: more than 5 redirects"], _errors.Lines);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    public void A_redirect_to_another_scheme_is_refused(string target)
    {
        using var request = Get(_server.RedirectTo(target));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Single(_errors.Lines, l => l.EndsWith(": not an http(s) address"));
    }

    [Fact]
    public async Task A_redirect_from_https_to_http_is_refused_even_within_the_named_hosts()
    {
        var certificate = LoopbackCertificate.Create();
        await using var secure = await RedirectingServer.StartAsync(certificate: certificate.Certificate);
        // The target is an allowed host, so leaving https is the only reason left for the refusal.
        RedirectPolicy.AllowedHosts = [new Uri(_server.BaseUrl).Authority];
        // The inner handler must not follow redirects itself, or RedirectPolicy would never see
        // the 3xx answer it has to judge.
        using var client = new HttpClient(new RedirectPolicy(new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            SslOptions = { RemoteCertificateValidationCallback = (_, cert, _, _) => cert?.GetCertHashString() == certificate.Certificate.GetCertHashString() },
        }));

        var refused = await Assert.ThrowsAsync<HttpRequestException>(() => client.GetStringAsync(secure.RedirectTo(_server.BaseUrl + "/final")));
        // A redirect that stays on the https server succeeds, which proves that the certificate is
        // accepted and the refusal above was no TLS failure.
        var followed = await client.GetStringAsync(secure.RedirectTo("/final"));

        Assert.Contains("it leaves https", refused.Message);
        Assert.Equal(0, _server.Requests);
        Assert.Equal("final GET", followed);
    }
}
