/*
 * Checks the per-file manifest that the back end offers beside a bundle's archive. The tests start
 * a back end on version 3, take the manifest address from its update reply and fetch over HTTP
 * what that reply names. The archive serves as the reference: paths, sizes, digests and bytes must
 * agree with its entries.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Oradel.DevServer.Bundle;
using Oradel.DevServer.Tests.Support;

namespace Oradel.DevServer.Tests;

public sealed class BundleManifestTests : BackEndTest
{
    [Fact]
    public async Task The_reply_names_a_signed_manifest_of_every_file_each_served_under_its_digest()
    {
        await using var backEnd = await StartAsync(new() { BundleVersion = "3" });

        var datas = await DatasAsync(backEnd);
        var manifestBytes = await http.GetByteArrayAsync((string)datas["manifest"]!);
        var archive = PublishedArchive.Entries(await http.GetByteArrayAsync((string)datas["url"]!));

        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(backEnd.Key.PublicKey), out _);
        // The signature covers the SHA-256 of the manifest bytes exactly as served, so they are
        // checked raw; parsing and writing the JSON again could change them.
        Assert.True(key.VerifyHash(SHA256.HashData(manifestBytes), Convert.FromBase64String((string)datas["manifestSignature"]!), DSASignatureFormat.Rfc3279DerSequence));
        var manifest = JsonNode.Parse(manifestBytes)!;
        Assert.Equal("3", (string)manifest["version"]!);
        var files = manifest["files"]!.AsArray().Select(f => ((string)f!["path"]!, (int)f["size"]!, (string)f["sha256"]!)).ToList();
        // Both sides are sorted the same way, so the order of the manifest's entries doesn't
        // matter.
        Assert.Equal(archive.Keys.Order(StringComparer.Ordinal), files.Select(f => f.Item1).Order(StringComparer.Ordinal));
        foreach (var (path, size, sha) in files)
        {
            // "files" is an address prefix: the hex digest appended to it gives the file's
            // address.
            var served = await http.GetByteArrayAsync((string)datas["files"]! + sha);
            Assert.Equal(archive[path], served);
            Assert.Equal((size, sha), (served.Length, Convert.ToHexStringLower(SHA256.HashData(served))));
        }
    }

    [Theory]
    [InlineData("no-signature")]
    [InlineData("bad-signature")]
    [InlineData("wrong-digest")]
    public async Task A_bundle_spoilt_on_purpose_is_offered_through_its_archive_alone(string fault)
    {
        await using var backEnd = await StartAsync(new() { BundleVersion = "3", BundleFault = PublishFaults.ByName[fault] });

        var datas = (await DatasAsync(backEnd)).AsObject();

        Assert.False(datas.ContainsKey("manifest"));
        Assert.False(datas.ContainsKey("files"));
    }

    [Fact]
    public async Task A_changed_archive_gets_a_manifest_of_its_own()
    {
        await using var backEnd = await StartAsync(new() { BundleVersion = "3" });
        var first = (string)(await DatasAsync(backEnd))["manifest"]!;
        var site = data.Combine("site");
        Directory.CreateDirectory(site);
        File.WriteAllText(Path.Combine(site, "index.html"), "changed");
        // Replaces the archive of version 3 while the back end runs, so a manifest remembered by
        // version number alone would fail here.
        DemoBundle.Pack(site, "3", backEnd.BundleArchivePath("3"));

        var second = (string)(await DatasAsync(backEnd))["manifest"]!;

        Assert.NotEqual(first, second);
        Assert.Contains("StreamingAssets/index.html", await http.GetStringAsync(second));
        // The site folder received index.html alone, so the count of two includes an entry this
        // test doesn't write.
        Assert.Equal(2, JsonNode.Parse(await http.GetStringAsync(second))!["files"]!.AsArray().Count);
    }
}
