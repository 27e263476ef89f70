/*
 * Runs ServerManager.SendServer as a routine in a ShellLoop against loopback HTTP servers and
 * checks what its two callbacks receive. Replies come from a DevBackEnd where a version reply or a
 * served file is enough, and from a StubServer where the test needs silence or must see the
 * request arrive and vanish. The shared callbacks append to one list with a prefix, so a single
 * comparison shows which callback ran, in what order and with what content.
 */
using System.Text;
using Newtonsoft.Json.Linq;
using Oradel.DevServer;
using Oradel.Engine;

namespace Oradel.Shell.Tests.Net;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. That matters here because ShellLoop
/// replaces Scene.Current and one test swaps static fields of ConfigerInfo.
/// </summary>
[Collection("Shell statics")]
public sealed class SendServerTests : IDisposable
{
    private const string Payload = "plain payload";
    private readonly ShellLoop _loop = new();
    private readonly List<string> _calls = new();

    /// <summary>
    /// Takes the loop off the static Debug.Logged event; otherwise it would go on collecting the
    /// messages of later tests.
    /// </summary>
    public void Dispose() => _loop.Dispose();

    private Action<string> TextCallback => text => _calls.Add("action:" + text);
    /// <summary>
    /// Decodes the bytes, so a failure handed over as the bytes of "error" reads "image:error" in
    /// the list.
    /// </summary>
    private Action<byte[]> ByteCallback => bytes => _calls.Add("image:" + Encoding.UTF8.GetString(bytes));

    /// <summary>
    /// Puts the payload below the data folder, from where the back end serves it as
    /// /files/payload.txt on its file host.
    /// </summary>
    private static async Task<DevBackEnd> StartBackEndAsync(string? versionReply = null)
    {
        var backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions { VersionReplyText = versionReply });
        Directory.CreateDirectory(Path.Combine(backEnd.DataFolder, "files"));
        File.WriteAllText(Path.Combine(backEnd.DataFolder, "files", "payload.txt"), Payload);
        return backEnd;
    }

    private static string VersionQuery(DevBackEnd backEnd) => backEnd.ApiHost + ConfigerInfo.QueryAppVersion + "&appName=murvane";

    /// <summary>
    /// The replacement works on raw text, not on JSON values: "annulled" becomes "an''ed" and the
    /// key "nullable" becomes "''able". The search for -101 is textual too, so a longitude of
    /// -101.5 turns a good reply into "error".
    /// </summary>
    [Theory]
    [InlineData("""{"code":"0","datas":{"url":"http://h/a.upk","versionNo":"3"}}""", """{"code":"0","datas":{"url":"http://h/a.upk","versionNo":"3"}}""")]
    [InlineData("""{"code":"0","datas":null}""", """{"code":"0","datas":''}""")]
    [InlineData("""{"name":"annulled","nullable":null}""", """{"name":"an''ed","''able":''}""")]
    [InlineData("""{"code":"0","datas":{"lng":"-101.5"}}""", "error")]
    [InlineData("-101", "error")]
    [InlineData("", "error")]
    public async Task A_200_reply_reaches_the_text_callback_with_null_rewritten_and_as_error_when_empty_or_holding_minus_101(string reply, string delivered)
    {
        await using var backEnd = await StartBackEndAsync(reply);
        _loop.Run(ServerManager.SendServer(VersionQuery(backEnd), TextCallback, null));
        Assert.Equal(new[] { "action:" + delivered }, _calls);
        // Compares whole log entries: the reply is logged after the replacement, even in the rows
        // whose callback gets only "error".
        Assert.Contains(reply.Replace("null", "''"), _loop.Log);
    }

    [Fact]
    public async Task A_rewritten_null_reads_as_an_empty_string_with_a_reader_that_takes_single_quotes()
    {
        await using var backEnd = await StartBackEndAsync("""{"code":"0","datas":null}""");
        string? text = null;
        _loop.Run(ServerManager.SendServer(VersionQuery(backEnd), t => text = t, null));
        // JObject.Parse accepts single-quoted strings; a strict JSON reader would refuse the
        // rewritten text.
        var datas = JObject.Parse(text!)["datas"]!;
        Assert.Equal(JTokenType.String, datas.Type);
        Assert.Equal("", (string?)datas);
    }

    /// <summary>
    /// On success the byte callback wins and the text callback stays silent when both are given. A
    /// 404 reaches both, text first. A failed connection reaches the text callback alone, so the
    /// row with only a byte callback expects no call.
    /// </summary>
    [Theory]
    [InlineData("200", true, false, "action:" + Payload)]
    [InlineData("200", true, true, "image:" + Payload)]
    [InlineData("200", false, true, "image:" + Payload)]
    [InlineData("404", true, true, "action:error", "image:error")]
    [InlineData("404", false, true, "image:error")]
    [InlineData("404", true, false, "action:error")]
    [InlineData("closed port", true, true, "action:error")]
    [InlineData("closed port", false, true)]
    [InlineData("closed port", true, false, "action:error")]
    public async Task Each_outcome_reaches_the_callbacks_its_failure_table_names(string outcome, bool giveAction, bool giveImage, params string[] calls)
    {
        await using var backEnd = await StartBackEndAsync();
        var url = outcome switch
        {
            "200" => backEnd.FileHost + "/files/payload.txt",
            "404" => backEnd.FileHost + "/files/missing.txt",
            _ => $"http://127.0.0.1:{StubServer.ClosedPort()}/files/payload.txt",
        };
        var routine = _loop.Start(ServerManager.SendServer(url, giveAction ? TextCallback : null, giveImage ? ByteCallback : null));
        _loop.RunUntil(() => routine.IsFinished, "the request to end");
        Assert.Equal(calls, _calls);
    }

    [Fact]
    public async Task The_byte_path_hands_over_the_body_untouched()
    {
        await using var backEnd = await StartBackEndAsync();
        // Starts with the two texts that the text path would rewrite or reject, then adds all 256
        // byte values, which a round trip through UTF-8 would damage.
        var body = Encoding.ASCII.GetBytes("null -101 ").Concat(Enumerable.Range(0, 256).Select(b => (byte)b)).ToArray();
        File.WriteAllBytes(Path.Combine(backEnd.DataFolder, "files", "raw.bin"), body);
        byte[]? received = null;
        _loop.Run(ServerManager.SendServer(backEnd.FileHost + "/files/raw.bin", TextCallback, bytes => received = bytes));
        Assert.Equal(body, received);
        Assert.Empty(_calls);
    }

    [Fact]
    public async Task With_neither_callback_the_request_is_still_sent_and_released()
    {
        await using var stub = await StubServer.StartAsync();
        var routine = _loop.Start(ServerManager.SendServer(stub.BaseUrl + "/record/nobody", null, null));
        _loop.RunUntil(() => routine.IsFinished, "the request to end");
        Assert.Equal("/record/nobody", Assert.Single(stub.Requests).Path);
    }

    [Fact]
    public async Task A_request_without_a_reply_after_10_seconds_of_real_time_is_aborted_and_reported_as_error()
    {
        await using var stub = await StubServer.StartAsync();
        var calledAt = new List<float>();
        var routine = _loop.Start(ServerManager.SendServer(stub.BaseUrl + "/silent/t",
            text => { _calls.Add("action:" + text); calledAt.Add(_loop.Scene.Clock.RealtimeSinceStartup); }, ByteCallback));
        // Each frame moves the scene clock by 0.5 s, so about 20 short frames reach the limit
        // without a real wait of ten seconds. Halves add up exactly in a float, which lets the
        // time be compared with 10f.
        _loop.RunUntil(() => routine.IsFinished, "the time-out", seconds: 0.5f);

        Assert.Equal(new[] { "action:error", "image:error" }, _calls);
        // Checked once per frame: the frame that reaches 10 s ends the wait.
        Assert.Equal(10f, Assert.Single(calledAt));
        Assert.Contains("www isTimeOut.............", _loop.Log);
        // The server notices the dropped connection on its own thread, so the abort is awaited
        // within a limit and not read at once.
        await stub.Signal("t:gone").WaitAsync(ShellLoop.Limit);
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("deactivate")]
    public async Task An_owner_that_goes_mid_request_gets_no_callback_and_its_request_is_aborted(string how)
    {
        await using var stub = await StubServer.StartAsync();
        var routine = _loop.Start(ServerManager.SendServer(stub.BaseUrl + "/silent/o", TextCallback, ByteCallback));
        // The owner may go only once the server holds the request; otherwise the test would not
        // cover one in flight.
        _loop.RunUntil(() => stub.Happened("o:arrived"), "the request to arrive");

        if (how == "destroy") _loop.Owner.SceneObject.Destroy();
        else _loop.Owner.SceneObject.SetActive(false);
        _loop.RunUntil(() => stub.Happened("o:gone"), "the request to be aborted");
        // A few more frames give a late callback the chance to show up before the list is checked.
        _loop.Frames(3);

        Assert.True(routine.IsFinished);
        Assert.Empty(_calls);
        Assert.DoesNotContain("www isTimeOut.............", _loop.Log);
    }

    [Fact]
    public async Task The_logged_url_and_reply_never_show_the_token()
    {
        await using var backEnd = await StartBackEndAsync("""{"code":"0","datas":{"token":"reply-s3cr3t"}}""");
        var apiRoot = ConfigerInfo.ApiRoot;
        (ConfigerInfo.ApiRoot, ConfigerInfo.token) = (backEnd.ApiHost, "url-s3cr3t");
        // The fields are static, so they are reset even when the run fails: the root to its
        // earlier value, the token to null.
        try
        {
            _loop.Run(ServerManager.SendServer(ConfigerInfo.GetURL(ConfigerInfo.QueryAppVersion + "&"), TextCallback, null));
        }
        finally
        {
            (ConfigerInfo.ApiRoot, ConfigerInfo.token) = (apiRoot, null);
        }
        // Masking applies to the log alone; the callback still gets the reply with its token.
        Assert.Contains("reply-s3cr3t", Assert.Single(_calls));
        Assert.Contains(_loop.Log, line => line.StartsWith("sendserverUrl:") && line.Contains("token=***"));
        // Both tokens end in the same text, so one search covers the url and the reply.
        Assert.DoesNotContain(_loop.Log, line => line.Contains("s3cr3t"));
    }
}
