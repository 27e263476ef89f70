/*
 * Asks a running dev back end for the app version over HTTP and checks the reply: where the
 * archive is, its hash, which members it has, and how configured texts, delays and refused queries
 * behave. Each test starts its own back end on the base class's temp folder with the options under
 * test. Starting packs an archive for the configured version, so a test that needs known bytes or
 * no archive changes that file after the start and before its query.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Oradel.DevServer.Tests.Support;

namespace Oradel.DevServer.Tests;

public sealed class VersionQueryTests : BackEndTest
{
    [Fact]
    public async Task The_reply_points_at_the_archive_on_the_file_host_and_carries_its_sha256()
    {
        await using var backEnd = await StartAsync(new() { BundleVersion = "3" });
        byte[] archive = [1, 2, 3, 4, 5];
        var archivePath = backEnd.BundleArchivePath("3");
        Directory.CreateDirectory(Path.GetDirectoryName(archivePath)!);
        // Replaces what the start packed with five known bytes, so the expected hash and download
        // can be worked out here.
        await File.WriteAllBytesAsync(archivePath, archive);

        var reply = JsonNode.Parse(await http.GetStringAsync(backEnd.ApiHost + Query))!;

        Assert.Equal("0", reply["code"]!.GetValue<string>());
        var datas = reply["datas"]!;
        Assert.Equal("3", datas["versionNo"]!.GetValue<string>());
        var url = datas["url"]!.GetValue<string>();
        Assert.StartsWith(backEnd.FileHost + "/", url);
        Assert.Equal(archive, await http.GetByteArrayAsync(url));
        // The hash is sent as lower-case hex; the comparison is exact, so upper case would fail.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(archive)), datas["sha256"]!.GetValue<string>());
    }

    /// <summary>
    /// With 5 the new archive is as long as the old one, so its length cannot give the change away;
    /// with 6 the length differs too.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    public async Task The_sha256_follows_an_archive_changed_between_queries(int newLength)
    {
        await using var backEnd = await StartAsync(new() { BundleVersion = "3", SendManifest = false });
        var archivePath = backEnd.BundleArchivePath("3");
        await File.WriteAllBytesAsync(archivePath, [1, 2, 3, 4, 5]);
        // Sets the first archive's write time well apart from that of the rewrite below, so the
        // two differ even where file times are coarse.
        File.SetLastWriteTimeUtc(archivePath, new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var first = (await DatasAsync(backEnd))["sha256"]!.GetValue<string>();
        // Counts up from 9: a length of 5 gives 9 to 13, so no byte matches the old archive's.
        byte[] changed = [.. Enumerable.Range(9, newLength).Select(b => (byte)b)];

        await File.WriteAllBytesAsync(archivePath, changed);
        var second = (await DatasAsync(backEnd))["sha256"]!.GetValue<string>();
        // Nothing changed since the last query, so the hash must be the same again.
        var again = (await DatasAsync(backEnd))["sha256"]!.GetValue<string>();

        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData([1, 2, 3, 4, 5])), first);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(changed)), second);
        Assert.Equal(second, again);
    }

    [Fact]
    public async Task The_sha256_of_the_archive_packed_at_start_is_its_own()
    {
        await using var backEnd = await StartAsync();

        var sha256 = (await DatasAsync(backEnd))["sha256"]!.GetValue<string>();

        // "1" is the version packed when the options name none.
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(await File.ReadAllBytesAsync(backEnd.BundleArchivePath("1")))), sha256);
    }

    /// <summary>
    /// The last argument lists the reply's members in their order. Without an archive both sha256
    /// and signature are missing although both are switched on; with one, each follows its own
    /// switch.
    /// </summary>
    [Theory]
    [InlineData(false, true, true, "url versionNo")]
    [InlineData(true, false, true, "url versionNo signature")]
    [InlineData(true, true, false, "url versionNo sha256")]
    [InlineData(true, false, false, "url versionNo")]
    public async Task The_reply_has_no_sha256_or_signature_without_an_archive_or_when_switched_off(bool archiveExists, bool sendSha256, bool sendSignature, string members)
    {
        await using var backEnd = await StartAsync(new() { SendSha256 = sendSha256, SendSignature = sendSignature, SendManifest = false });
        // The start packs the configured version; take its archive away for the case without one.
        if (!archiveExists) File.Delete(backEnd.BundleArchivePath("1"));

        var datas = (await DatasAsync(backEnd)).AsObject();

        Assert.Equal(members.Split(' '), datas.Select(member => member.Key));
    }

    [Theory]
    [InlineData("error")]
    [InlineData("")]
    [InlineData("-101")]
    [InlineData("""{"code":"0","datas":{}}""")]
    [InlineData("""{"code":"0","datas":null}""")]
    [InlineData("""{"code":0,"datas":{"url":"x","versionNo":"3"}}""")]
    [InlineData("""{"code":"0","datas":{"url":"x","versionNo":"three"}}""")]
    public async Task A_configured_reply_text_is_served_verbatim(string replyText)
    {
        // The texts range from no JSON at all through an empty reply to JSON with wrong types;
        // none is checked or mended, and the status stays 200.
        await using var backEnd = await StartAsync(new() { VersionReplyText = replyText });

        using var response = await http.GetAsync(backEnd.ApiHost + Query);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(replyText, await response.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_delayed_reply_is_not_answered_before_its_delay_and_is_cut_off_by_a_stop()
    {
        using var log = new CapturedLog();
        var backEnd = await StartAsync(new() { VersionReplyDelay = TimeSpan.FromHours(1), LoggerProvider = log });

        var pending = http.GetAsync(backEnd.ApiHost + Query);
        // Waits until the back end has logged the query. Otherwise the stop could come before the
        // request arrived, and the test would not show that a waiting reply is cut off.
        await log.WaitForAsync("appName: murvane");
        // The timer must win the race, so the query is still open after 300 ms.
        Assert.NotSame(pending, await Task.WhenAny(pending, Task.Delay(300)));
        await backEnd.StopAsync();

        await Assert.ThrowsAsync<HttpRequestException>(() => pending);
    }

    [Fact]
    public async Task A_query_of_another_type_is_refused()
    {
        await using var backEnd = await StartAsync(new());

        // Differs from the usual query only in its type, 1 in place of 2.
        using var response = await http.GetAsync(backEnd.ApiHost + "/app-service/version/queryAppVersion?type=1&appName=murvane");

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }
}
