/*
 * Tests the admin endpoints of the development back end: publishing a bundle version, and who may
 * call at all. The publish tests send real requests and then read the version back as a client
 * would, so a refusal must also leave the state alone. The access rules are tested twice: directly
 * on AdminAccess, with sender addresses and origins a local test could not produce over the wire,
 * and end to end with altered Host and Origin headers. The HTTP client, the data folder and the
 * start helpers come from BackEndTest.
 */
using System.Net;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Oradel.DevServer.Admin;
using Oradel.DevServer.Tests.Support;

namespace Oradel.DevServer.Tests;

public sealed class AdminPublishTests : BackEndTest
{
    /// <summary>
    /// Reads versionNo as a JSON string; a missing field or a JSON number would throw and fail the
    /// test.
    /// </summary>
    private async Task<string> ReportedVersionAsync(DevBackEnd backEnd) => (await DatasAsync(backEnd))["versionNo"]!.GetValue<string>();

    [Fact]
    public async Task A_publish_from_loopback_changes_the_reported_version()
    {
        // Starting at 2 makes sure that the 5 seen later comes from the publish.
        await using var backEnd = await StartAsync(new() { BundleVersion = "2" });

        using var response = await http.PostAsync(backEnd.ApiHost + "/admin/publish?version=5", null);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("5", await ReportedVersionAsync(backEnd));
        Assert.Equal("5", backEnd.CurrentBundleVersion);
    }

    /// <summary>
    /// The first six are refused for the version: not a number, negative, zero, too large for a
    /// 32-bit integer, a path, or missing. The last two carry a valid version and are refused for
    /// the origin alone. The text "null" is a real header value, which browsers send for opaque
    /// origins, while a null argument means no header.
    /// </summary>
    [Theory]
    [InlineData("/admin/publish?version=abc", null, HttpStatusCode.BadRequest)]
    [InlineData("/admin/publish?version=-1", null, HttpStatusCode.BadRequest)]
    [InlineData("/admin/publish?version=0", null, HttpStatusCode.BadRequest)]
    [InlineData("/admin/publish?version=99999999999", null, HttpStatusCode.BadRequest)]
    [InlineData("/admin/publish?version=../x", null, HttpStatusCode.BadRequest)]
    [InlineData("/admin/publish", null, HttpStatusCode.BadRequest)]
    [InlineData("/admin/publish?version=5", "http://example.org", HttpStatusCode.Forbidden)]
    [InlineData("/admin/publish?version=5", "null", HttpStatusCode.Forbidden)]
    public async Task A_refused_publish_keeps_the_reported_version(string target, string? origin, HttpStatusCode expected)
    {
        await using var backEnd = await StartAsync(new() { BundleVersion = "2" });
        using var request = new HttpRequestMessage(HttpMethod.Post, backEnd.ApiHost + target);
        if (origin is not null)
            request.Headers.Add("Origin", origin);

        using var response = await http.SendAsync(request);

        Assert.Equal(expected, response.StatusCode);
        Assert.Equal("2", await ReportedVersionAsync(backEnd));
    }

    [Fact]
    public async Task A_publish_by_get_is_not_allowed()
    {
        await using var backEnd = await StartAsync();

        using var response = await http.GetAsync(backEnd.ApiHost + "/admin/publish?version=5");

        // The answer is 405 and not 404: the path exists, but not for GET.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("::1", true)]
    [InlineData("::ffff:127.0.0.1", true)]
    [InlineData("10.0.0.5", false)]
    [InlineData("192.168.1.2", false)]
    [InlineData("::ffff:10.0.0.5", false)]
    [InlineData("fe80::1", false)]
    public void Only_loopback_senders_may_call_admin(string address, bool allowed)
    {
        // The context is built by hand because a request sent by the test itself would come from
        // loopback. The host is a loopback one, so only the address can decide.
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(address);
        context.Request.Host = new HostString("127.0.0.1", 5080);

        Assert.Equal(allowed, AdminAccess.IsAllowed(context));
    }

    /// <summary>
    /// An empty text stands for no Origin header. The host must match as a whole:
    /// localhost.example.org only begins like a loopback name. The scheme must be http or https, so
    /// ws and file are refused even when local, while the port does not matter.
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:3000", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://localhost.example.org", false)]
    [InlineData("https://example.org", false)]
    [InlineData("null", false)]
    [InlineData("file://", false)]
    [InlineData("file:///home/agent/page.html", false)]
    [InlineData("ws://127.0.0.1:5080", false)]
    [InlineData("http://127.0.0.1.nip.io", false)]
    [InlineData("https://localhost", true)]
    public void Only_a_missing_or_loopback_origin_may_call_admin(string origin, bool allowed)
    {
        Assert.Equal(allowed, AdminAccess.IsLoopbackOriginOrNone(origin));
    }

    // One admin call of each endpoint, all allowed from loopback with neither header changed.
    public static TheoryData<string, string, string?, bool> AdminCalls()
    {
        var data = new TheoryData<string, string, string?, bool>();
        // Each entry is a method and a path parted by one space, which the test splits again.
        // Three calls with seven rows each give 21 cases.
        string[] calls = ["POST /admin/publish?version=5", "GET /admin/publisher-key", "POST /admin/notify"];
        foreach (var call in calls)
        {
            // The first two rows have a wrong host only, the next three a wrong origin only, so
            // each check is proven on its own. The last two must pass: an origin on another
            // loopback port, and the IPv6 host without an origin.
            data.Add(call, "rebound.example.org", null, false);
            data.Add(call, "127.0.0.1.nip.io", null, false);
            data.Add(call, "localhost", "file://", false);
            data.Add(call, "127.0.0.1", "file:///tmp/page.html", false);
            data.Add(call, "127.0.0.1", "http://rebound.example.org", false);
            data.Add(call, "localhost", "http://localhost:3000", true);
            data.Add(call, "[::1]", null, true);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(AdminCalls))]
    public async Task Admin_calls_need_a_loopback_host_and_no_origin_or_a_loopback_web_one(string call, string host, string? origin, bool allowed)
    {
        await using var backEnd = await DevBackEnd.StartAsync(new() { DataFolder = data.Path, BundleVersion = "2" });
        var (method, path) = (call.Split(' ')[0], call.Split(' ')[1]);
        using var request = new HttpRequestMessage(new HttpMethod(method), backEnd.ApiHost + path);
        // This changes only the header. The connection still goes to ApiHost, so the made-up host
        // names are never looked up.
        request.Headers.Host = host + ":" + new Uri(backEnd.ApiHost).Port;
        if (origin is not null) request.Headers.Add("Origin", origin);
        if (path == "/admin/notify")
            request.Content = new StringContent("""{"alias":"agent-7","title":"t","text":"x"}""", System.Text.Encoding.UTF8, "application/json");

        using var response = await http.SendAsync(request);

        Assert.Equal(allowed ? HttpStatusCode.OK : HttpStatusCode.Forbidden, response.StatusCode);
        // Only an allowed publish moves the version to 5. The other two calls leave it at 2 even
        // when allowed, and so does a refused publish.
        Assert.Equal(allowed && path.StartsWith("/admin/publish?") ? "5" : "2", await ReportedVersionAsync(backEnd));
    }
}
