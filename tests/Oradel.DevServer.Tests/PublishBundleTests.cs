using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Oradel.DevServer.Bundle;
using Oradel.DevServer.Tests.Support;

namespace Oradel.DevServer.Tests;

public sealed class PublishBundleTests : BackEndTest
{
    private static string Info(string version) => $"window.BUNDLE_INFO = {{ kind: \"downloaded\", version: \"{version}\" }};\n";

    /// <summary>The archive holds the site under StreamingAssets/, byte for byte, with bundle-info.js naming the version.</summary>
    private static void AssertBundleOf(string siteFolder, string version, byte[] archive)
    {
        var expected = PublishedArchive.SiteFiles(siteFolder);
        expected["StreamingAssets/bundle-info.js"] = Encoding.UTF8.GetBytes(Info(version));
        var entries = PublishedArchive.Entries(archive);
        Assert.Equal(expected.Keys.Order(StringComparer.Ordinal), entries.Keys.Order(StringComparer.Ordinal));
        foreach (var (path, bytes) in expected)
            Assert.True(bytes.AsSpan().SequenceEqual(entries[path]), $"{path} differs from the site's file");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_site_is_packed_under_StreamingAssets_with_its_bundle_info_naming_the_version(bool siteHasBundleInfo)
    {
        var site = data.Combine("site");
        Directory.CreateDirectory(Path.Combine(site, "css", "deep"));
        File.WriteAllText(Path.Combine(site, "index.html"), "<script src=\"bundle-info.js\"></script>");
        File.WriteAllBytes(Path.Combine(site, "css", "deep", "a.bin"), [0, 1, 2, 255]);
        File.WriteAllText(Path.Combine(site, "css", "empty.css"), "");
        if (siteHasBundleInfo)
            File.WriteAllText(Path.Combine(site, "bundle-info.js"), "window.BUNDLE_INFO = { kind: \"built-in\", version: \"1\" };");
        var archive = data.Combine("out", "web-12.upk");

        DemoBundle.Pack(site, "12", archive);

        AssertBundleOf(site, "12", File.ReadAllBytes(archive));
    }

    [Theory]
    [InlineData("12a")]
    [InlineData("\"; alert(1); \"")]
    public void A_version_that_is_not_integer_text_is_refused_before_packing(string version)
    {
        var archive = data.Combine("web.upk");

        Assert.Throws<ArgumentException>(() => DemoBundle.Pack(DemoBundle.SiteFolder, version, archive));
        Assert.False(File.Exists(archive));
    }

    [Fact]
    public void A_site_without_an_entry_page_is_not_packed()
    {
        var site = data.Combine("site");
        Directory.CreateDirectory(site);
        File.WriteAllText(Path.Combine(site, "other.html"), "x");
        var archive = data.Combine("web.upk");

        Assert.Throws<FileNotFoundException>(() => DemoBundle.Pack(site, "3", archive));
        Assert.False(File.Exists(archive));
    }

    [Fact]
    public async Task The_start_packs_the_demo_front_end_as_the_configured_version()
    {
        await using var backEnd = await StartAsync(new() { BundleVersion = "4" });

        var url = (await DatasAsync(backEnd))["url"]!.GetValue<string>();

        AssertBundleOf(DemoBundle.SiteFolder, "4", await http.GetByteArrayAsync(url));
    }

    [Fact]
    public async Task A_publish_packs_the_new_version_before_the_version_query_reports_it()
    {
        await using var backEnd = await StartAsync(new() { BundleVersion = "2" });
        var oldArchive = await File.ReadAllBytesAsync(backEnd.BundleArchivePath("2"));

        using var response = await http.PostAsync(backEnd.ApiHost + "/admin/publish?version=5", null);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var datas = (await DatasAsync(backEnd));
        Assert.Equal("5", datas["versionNo"]!.GetValue<string>());
        var archive = await http.GetByteArrayAsync(datas["url"]!.GetValue<string>());
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(archive)), datas["sha256"]!.GetValue<string>());
        AssertBundleOf(DemoBundle.SiteFolder, "5", archive);
        // A shell that asked before the publish can still fetch what it was told.
        Assert.Equal(oldArchive, await File.ReadAllBytesAsync(backEnd.BundleArchivePath("2")));
    }

    [Fact]
    public async Task A_publish_whose_pack_fails_keeps_the_reported_version()
    {
        await using var backEnd = await StartAsync(new() { BundleVersion = "2" });
        // A folder where the archive belongs: the pack's final move cannot replace it.
        Directory.CreateDirectory(backEnd.BundleArchivePath("6"));

        await Assert.ThrowsAnyAsync<IOException>(() => backEnd.PublishBundleAsync("6"));

        Assert.Equal("2", backEnd.CurrentBundleVersion);
        var datas = (await DatasAsync(backEnd));
        Assert.Equal("2", datas["versionNo"]!.GetValue<string>());
    }

    [Fact]
    public async Task Publishes_of_one_version_at_the_same_time_all_succeed_and_leave_one_whole_archive()
    {
        await using var backEnd = await StartAsync(new() { BundleVersion = "2" });

        var responses = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => http.PostAsync(backEnd.ApiHost + "/admin/publish?version=7", null)));

        Assert.All(responses, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        AssertBundleOf(DemoBundle.SiteFolder, "7", await File.ReadAllBytesAsync(backEnd.BundleArchivePath("7")));
        Assert.Equal(["web-2.upk", "web-7.upk"], Directory.GetFiles(Path.GetDirectoryName(backEnd.BundleArchivePath("7"))!).Select(Path.GetFileName).Order());
        foreach (var response in responses) response.Dispose();
    }

    private async Task<string> ReportedVersionAsync(DevBackEnd backEnd) =>
        (await DatasAsync(backEnd))["versionNo"]!.GetValue<string>();

    [Fact]
    public async Task A_publish_outlives_a_restart_on_the_same_data_folder_until_the_configured_version_changes()
    {
        await using (var first = await StartAsync(new() { BundleVersion = "2" }))
            await first.PublishBundleAsync("5");

        await using (var restarted = await StartAsync(new() { BundleVersion = "2" }))
        {
            Assert.Equal("5", await ReportedVersionAsync(restarted));
            AssertBundleOf(DemoBundle.SiteFolder, "5", await File.ReadAllBytesAsync(restarted.BundleArchivePath("5")));
        }

        await using var reconfigured = await StartAsync(new() { BundleVersion = "3" });
        Assert.Equal("3", await ReportedVersionAsync(reconfigured));
    }
}
