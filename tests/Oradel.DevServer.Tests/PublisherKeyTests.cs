/*
 * Checks the publisher key from its creation to its use in the version reply. The tests start a
 * back end through the shared base class, publish over HTTP, then download the archive that the
 * reply names and compare its digest and signature with the reply's fields. SignatureHolds does
 * the verifying with nothing but the public key, as a client would. Other tests cover who may read
 * that key, what reaches the log, and the faults a publish can be asked to carry.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Oradel.DevServer.Signing;
using Oradel.DevServer.Tests.Support;

namespace Oradel.DevServer.Tests;

public sealed class PublisherKeyTests : BackEndTest
{
    /// <summary>
    /// Takes a finished SHA-256 digest, since VerifyHash does not hash again, and a signature in
    /// DER form. It returns false on a mismatch but needs a signature to be present, so callers
    /// check for that first.
    /// </summary>
    private static bool SignatureHolds(DevBackEnd backEnd, byte[] digest, JsonNode datas)
    {
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(backEnd.Key.PublicKey), out _);
        return key.VerifyHash(digest, Convert.FromBase64String(datas["signature"]!.GetValue<string>()), DSASignatureFormat.Rfc3279DerSequence);
    }

    [Fact]
    public async Task The_key_is_made_once_kept_for_its_owner_alone_and_signs_the_archives_digest()
    {
        string firstKey;
        // The first back end is disposed before the second starts, so an equal key can only have
        // come from what the first one left on disk.
        await using (var first = await StartAsync())
            firstKey = first.Key.PublicKey;
        await using var backEnd = await StartAsync();

        Assert.Equal(firstKey, backEnd.Key.PublicKey);
        // Unix file modes are not supported on Windows, where the call would throw.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data.Path, PublisherKey.FileName)));
        var datas = await DatasAsync(backEnd);
        var digest = Convert.FromHexString(datas["sha256"]!.GetValue<string>());
        Assert.Equal(SHA256.HashData(await http.GetByteArrayAsync(datas["url"]!.GetValue<string>())), digest);
        Assert.True(SignatureHolds(backEnd, digest, datas));
    }

    [Fact]
    public async Task The_public_key_is_printed_and_served_to_loopback_and_the_private_key_never_logged()
    {
        var log = new CapturedLog();
        await using var backEnd = await StartAsync(new() { LoggerProvider = log });

        var served = await http.GetStringAsync(backEnd.ApiHost + "/admin/publisher-key");
        // The same address and client as above, with only an Origin header added, so the header
        // alone explains the refusal.
        using var fromPage = new HttpRequestMessage(HttpMethod.Get, backEnd.ApiHost + "/admin/publisher-key");
        fromPage.Headers.Add("Origin", "http://example.org");
        using var refused = await http.SendAsync(fromPage);

        Assert.Equal(backEnd.Key.PublicKey + "\n", served);
        Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        Assert.Contains(log.Lines, l => l.Contains("publisher key: " + backEnd.Key.PublicKey));
        var pem = await File.ReadAllTextAsync(Path.Combine(data.Path, PublisherKey.FileName));
        var secret = pem.Split('\n')[1];
        Assert.DoesNotContain(log.Lines, l => l.Contains(secret) || l.Contains("PRIVATE KEY"));
    }

    [Theory]
    [InlineData("wrong-digest", true, true)]
    [InlineData("no-signature", false, true)]
    [InlineData("bad-signature", true, false)]
    [InlineData("no-entry-page", true, true)]
    public async Task A_spoilt_publish_spoils_just_its_part_of_the_reply(string fault, bool signed, bool signatureHolds)
    {
        await using var backEnd = await StartAsync();

        using var response = await http.PostAsync(backEnd.ApiHost + "/admin/publish?version=4&fault=" + fault, null);
        var datas = await DatasAsync(backEnd);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("4", datas["versionNo"]!.GetValue<string>());
        var archive = await http.GetByteArrayAsync(datas["url"]!.GetValue<string>());
        // The digest is taken from the downloaded bytes, not from the reply. That is why the
        // signature still holds in the "wrong-digest" row, where just the reported sha256 is off.
        var digest = SHA256.HashData(archive);
        Assert.Equal(fault != "wrong-digest", Convert.ToHexStringLower(digest) == datas["sha256"]!.GetValue<string>());
        Assert.Equal(signed, datas["signature"] is not null);
        if (signed) Assert.Equal(signatureHolds, SignatureHolds(backEnd, digest, datas));
    }

    [Fact]
    public async Task An_unknown_fault_is_refused_and_the_version_stays()
    {
        await using var backEnd = await StartAsync(new() { BundleVersion = "2" });

        using var response = await http.PostAsync(backEnd.ApiHost + "/admin/publish?version=4&fault=slow", null);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("2", backEnd.CurrentBundleVersion);
    }

    [Fact]
    public async Task A_bundle_that_never_loads_waits_for_a_script_the_back_end_never_finishes()
    {
        await using var backEnd = await StartAsync();
        await http.PostAsync(backEnd.ApiHost + "/admin/publish?version=4&fault=never-loads", null);

        // By default GetAsync waits for the whole body, which would hang here, so it is told to
        // return once the headers are in.
        using var response = await http.GetAsync(backEnd.ApiHost + "/demo/never-ends.js", HttpCompletionOption.ResponseHeadersRead);
        var body = await response.Content.ReadAsStreamAsync();
        var read = body.ReadAsync(new byte[16]).AsTask();

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // WhenAny hands back the task that finishes first. Getting the delay shows that neither
        // data nor the end of the body came within 300 ms.
        Assert.NotSame(read, await Task.WhenAny(read, Task.Delay(300)));
    }
}
