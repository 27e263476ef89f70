/*
 * Publishes web folders through the command line and through the upload page, then checks the
 * outcome in the catalogue, on disk and in the back end's update reply. The commands and the back
 * end share one data folder, so a version published by a command is visible to a back end started
 * later or already running. A fresh folder begins with demo version 1, which is why the first
 * publish there becomes version 2. Commands exit with 0 on success, 1 when the content or version
 * is refused, and 2 on wrong usage; uploads answer 400 when refused.
 */
using System.IO.Compression;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Oradel.DevServer.Catalogue;
using Oradel.DevServer.Tests.Support;

namespace Oradel.DevServer.Tests;

public sealed class FolderPublishTests : BackEndTest
{
    /// <summary>
    /// Passed to each command as --data, so that commands and back end work on the same catalogue
    /// and archives.
    /// </summary>
    private string Data => data.Path;

    /// <summary>
    /// Makes a small site of css/app.css and, unless withIndex is false, index.html. Different
    /// names give separate folders; the same name writes over the earlier files.
    /// </summary>
    private string Site(string name = "site", bool withIndex = true)
    {
        var site = data.Combine(name);
        Directory.CreateDirectory(Path.Combine(site, "css"));
        if (withIndex) File.WriteAllText(Path.Combine(site, "index.html"), "<h1>Our own front end</h1>");
        File.WriteAllText(Path.Combine(site, "css", "app.css"), "h1 { color: teal; }");
        return site;
    }

    /// <summary>
    /// File names only, sorted because the file system promises no order. Throws if the folder
    /// doesn't exist yet, so something must have set up the data folder first.
    /// </summary>
    private string[] ArchivesOnDisk() => Directory.GetFiles(Path.Combine(Data, "upload", "web")).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    [Fact]
    public async Task A_published_folder_is_the_next_version_signed_with_its_index_html_as_the_entry_page()
    {
        var (code, output, _) = Cli.Run("publish", Site(), "--data", Data);
        await using var backEnd = await StartAsync();

        Assert.Equal(0, code);
        Assert.Contains("as version 2", output);
        var datas = await DatasAsync(backEnd);
        Assert.Equal("2", (string)datas["versionNo"]!);
        var archive = await http.GetByteArrayAsync((string)datas["url"]!);
        var entries = PublishedArchive.Entries(archive);
        // Entries carry the StreamingAssets/ prefix, and the published folder's own name doesn't
        // appear in them.
        Assert.Equal(["StreamingAssets/css/app.css", "StreamingAssets/index.html"], entries.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("<h1>Our own front end</h1>", Encoding.UTF8.GetString(entries["StreamingAssets/index.html"]));
        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(backEnd.Key.PublicKey), out _);
        // The signature is over the SHA-256 of the whole archive as downloaded, in DER form.
        Assert.True(key.VerifyHash(SHA256.HashData(archive), Convert.FromBase64String((string)datas["signature"]!), DSASignatureFormat.Rfc3279DerSequence));
    }

    [Fact]
    public void A_folder_without_index_html_is_refused_and_nothing_is_published()
    {
        // Run for its side effect: it sets up the data folder with the demo version, so there is a
        // state to compare with afterwards.
        Cli.Run("versions", "--data", Data);
        var before = (BundleVersions.List(CatalogueDb.Open(Data)), ArchivesOnDisk());

        var (code, _, error) = Cli.Run("publish", Site(withIndex: false), "--data", Data);

        Assert.Equal(1, code);
        Assert.Contains("has no index.html", error);
        Assert.Contains("nothing was published", error);
        // Opens the catalogue anew, so the comparison sees what is stored after the refused
        // command.
        Assert.Equal(before.Item1, BundleVersions.List(CatalogueDb.Open(Data)));
        Assert.Equal(before.Item2, ArchivesOnDisk());
    }

    [Fact]
    public async Task Versions_are_kept_and_a_rollback_makes_an_earlier_one_current()
    {
        Assert.Equal(0, Cli.Run("publish", Site("one"), "--data", Data).Code);
        // The first publish takes version 2 and this one asks for 7; gaps are allowed. The third
        // asks for 7 again and is refused, so a published version is never overwritten.
        Assert.Equal(0, Cli.Run("publish", Site("two"), "--version", "7", "--data", Data).Code);
        var taken = Cli.Run("publish", Site("three"), "--version", "7", "--data", Data);
        var rollback = Cli.Run("rollback", "2", "--data", Data);
        // 5 lies between the published 2 and 7, yet it is refused: a rollback needs a version that
        // exists, not just one below the newest.
        var unknown = Cli.Run("rollback", "5", "--data", Data);
        var (_, listing, _) = Cli.Run("versions", "--data", Data);
        await using var backEnd = await StartAsync();

        Assert.Equal(1, taken.Code);
        Assert.Contains("version 7 is already published", taken.Error);
        Assert.Equal(0, rollback.Code);
        Assert.Equal(1, unknown.Code);
        Assert.Contains("version 5 was never published", unknown.Error);
        // The rollback only moves the current mark to 2; version 7 stays listed and could be made
        // current again.
        Assert.Equal([(1, "demo", false), (2, "folder", true), (7, "folder", false)],
            BundleVersions.List(backEnd.Catalogue).Select(v => (v.Version, v.Source, v.Current)));
        // The asterisk marks the current version; the two files are index.html and css/app.css.
        Assert.Matches(@"\*\s+2  folder, 2 files", listing);
        Assert.Equal("2", (string)(await DatasAsync(backEnd))["versionNo"]!);
    }

    [Fact]
    public async Task A_version_no_channel_reports_can_be_removed_and_a_current_one_cannot()
    {
        Assert.Equal(0, Cli.Run("publish", Site("one"), "--data", Data).Code);
        // Now 2 is current in production and 3 in beta, which leaves demo version 1 as the one no
        // channel reports.
        Assert.Equal(0, Cli.Run("publish", Site("two"), "--channel", "beta", "--data", Data).Code);

        var current = Cli.Run("versions", "remove", "3", "--data", Data);
        var removed = Cli.Run("versions", "remove", "1", "--data", Data);
        // The second removal fails with 1 because the version is already gone.
        var again = Cli.Run("versions", "remove", "1", "--data", Data);
        await using var backEnd = await StartAsync();

        Assert.Equal((1, 0, 1), (current.Code, removed.Code, again.Code));
        Assert.Contains("version 3 is current in beta", current.Error);
        Assert.Equal([2, 3], BundleVersions.List(backEnd.Catalogue).Select(v => v.Version));
        // Removal deletes the archive as well as the catalogue row.
        Assert.False(File.Exists(backEnd.BundleArchivePath("1")));
        Assert.Equal(("2", "3"), ((string)(await DatasAsync(backEnd))["versionNo"]!, await VersionInAsync(backEnd, "beta")));
    }

    /// <summary>
    /// Asks the running back end, not the catalogue, so it returns what a client on that channel
    /// would be told.
    /// </summary>
    private async Task<string> VersionInAsync(DevBackEnd backEnd, string channel) =>
        (string)JsonNode.Parse(await http.GetStringAsync(backEnd.ApiHost + Query + "&channel=" + channel))!["datas"]!["versionNo"]!;

    [Fact]
    public async Task A_channel_gets_its_versions_before_production_and_rolls_back_on_its_own()
    {
        Assert.Equal(0, Cli.Run("publish", Site("one"), "--data", Data).Code);
        Assert.Equal(0, Cli.Run("publish", Site("two"), "--channel", "beta", "--data", Data).Code);
        Assert.Equal(0, Cli.Run("publish", Site("three"), "--channel", "beta", "--data", Data).Code);
        await using var backEnd = await StartAsync();

        // Production stays at 2 while beta has moved on to 4. Nothing was published to nightly, so
        // it falls back to production's version.
        Assert.Equal(("2", "4", "2"), ((string)(await DatasAsync(backEnd))["versionNo"]!, await VersionInAsync(backEnd, "beta"), await VersionInAsync(backEnd, "nightly")));
        // The back end is already running here; its next reply must show the rollback without a
        // restart.
        Assert.Equal(0, Cli.Run("rollback", "3", "--channel", "beta", "--data", Data).Code);
        Assert.Equal(("2", "3"), ((string)(await DatasAsync(backEnd))["versionNo"]!, await VersionInAsync(backEnd, "beta")));
        Assert.Equal(["production", "beta"], BundleVersions.ChannelsOf(backEnd.Catalogue));
        Assert.Contains("current in beta", Cli.Run("versions", "--data", Data).Output);

        using var form = Files(("index.html", "<p>four</p>"));
        using var upload = await http.PostAsync(backEnd.ApiHost + "/admin/publish?channel=beta", form);
        // Beta is back at 3, but the upload becomes 5: the next number follows the highest version
        // published in any channel, 4, not the channel's current one.
        Assert.Equal("published: 5", await upload.Content.ReadAsStringAsync());
        Assert.Equal(("2", "5"), ((string)(await DatasAsync(backEnd))["versionNo"]!, await VersionInAsync(backEnd, "beta")));
    }

    [Theory]
    [InlineData("Beta")]
    [InlineData("../x")]
    [InlineData("a b")]
    public async Task A_channel_that_is_no_plain_name_is_refused(string channel)
    {
        await using var backEnd = await StartAsync();

        // Escaped so that the slash and the space reach the back end as part of the channel name.
        using var query = await http.GetAsync(backEnd.ApiHost + Query + "&channel=" + Uri.EscapeDataString(channel));
        using var publish = await http.PostAsync(backEnd.ApiHost + "/admin/publish?version=3&channel=" + Uri.EscapeDataString(channel), null);

        Assert.Equal((HttpStatusCode.BadRequest, HttpStatusCode.BadRequest), (query.StatusCode, publish.StatusCode));
        // Exit code 2, as for a malformed version: the name is rejected as wrong usage, not as bad
        // content.
        Assert.Equal(2, Cli.Run("publish", Site(), "--channel", channel, "--data", Data).Code);
        // Production still reports the starting version, so none of the three refused requests
        // changed it.
        Assert.Equal("1", (string)(await DatasAsync(backEnd))["versionNo"]!);
    }

    [Theory]
    [InlineData("12a")]
    [InlineData("0")]
    [InlineData("../3")]
    public void A_version_that_is_no_positive_integer_is_a_usage_error(string version)
    {
        // The cases cover trailing letters, a number that isn't positive, and a path, which
        // matters because the version becomes part of the archive's file name.
        var (code, _, error) = Cli.Run("publish", Site(), "--version", version, "--data", Data);

        Assert.Equal(2, code);
        Assert.Contains("a version must be", error);
    }

    [Fact]
    public void A_link_in_the_folder_is_refused()
    {
        var site = Site();
        // Following the link would pack a file from outside the site, so publishing stops with
        // code 1 even though index.html is present.
        File.CreateSymbolicLink(Path.Combine(site, "css", "passwd"), "/etc/passwd");

        var (code, _, error) = Cli.Run("publish", site, "--data", Data);

        Assert.Equal(1, code);
        Assert.Contains("is a link", error);
    }

    private static MultipartFormDataContent Files(params (string Name, string Text)[] files)
    {
        var form = new MultipartFormDataContent();
        // Each file is a part named "file", with its relative path as the part's file name;
        // folders travel only in that name.
        foreach (var (name, text) in files) form.Add(new ByteArrayContent(Encoding.UTF8.GetBytes(text)), "file", name);
        return form;
    }

    private static MultipartFormDataContent Zip(params (string Name, string Text)[] files)
    {
        var bytes = new MemoryStream();
        // The archive must be closed before its bytes are read, since closing writes the zip's
        // directory; leaveOpen keeps the memory stream usable after that. Each entry is closed
        // before the next is created, as a zip being written allows one open entry at a time.
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, text) in files)
                using (var entry = new StreamWriter(zip.CreateEntry(name).Open())) entry.Write(text);
        var form = new MultipartFormDataContent();
        var content = new ByteArrayContent(bytes.ToArray());
        // Marks the part as a zip, unlike the parts made by Files, which carry no content type.
        content.Headers.ContentType = new MediaTypeHeaderValue("application/zip");
        form.Add(content, "site", "site.zip");
        return form;
    }

    public static TheoryData<string> Uploads => ["files", "folder-files", "zip", "zip-with-top-folder"];

    [Theory]
    [MemberData(nameof(Uploads))]
    public async Task An_upload_of_a_zip_or_of_files_is_published_as_the_next_version(string kind)
    {
        await using var backEnd = await StartAsync(new() { BundleVersion = "4" });
        (string, string)[] site = [("index.html", "<p>uploaded</p>"), ("js/app.js", "1;")];
        // The same site inside one top folder, as in mysite/js/app.js. The expected entries are
        // the same for all four kinds, so a shared top folder has to be stripped.
        var prefixed = site.Select(f => ("mysite/" + f.Item1, f.Item2)).ToArray();
        using var form = kind switch
        {
            "files" => Files(site),
            "folder-files" => Files(prefixed),
            "zip" => Zip(site),
            _ => Zip(prefixed),
        };

        using var response = await http.PostAsync(backEnd.ApiHost + "/admin/publish", form);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("published: 5", await response.Content.ReadAsStringAsync());
        var entries = PublishedArchive.Entries(await File.ReadAllBytesAsync(backEnd.BundleArchivePath("5")));
        Assert.Equal(["StreamingAssets/index.html", "StreamingAssets/js/app.js"], entries.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("5", (string)(await DatasAsync(backEnd))["versionNo"]!);
        // A finished upload leaves no temporary .partial file beside the archives.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Path.Combine(Data, "upload", "web")), e => e.EndsWith(".partial", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs each kind of upload with a piece of text the refusal must contain, so a case can't
    /// pass by being refused for another reason.
    /// </summary>
    public static TheoryData<string, string> RefusedUploads => new()
    {
        { "zip-slip", "leaves the folder" },
        { "absolute", "leaves the folder" },
        { "file-slip", "leaves the folder" },
        { "no-index", "has no index.html" },
        { "empty", "holds no files" },
    };

    [Theory]
    [MemberData(nameof(RefusedUploads))]
    public async Task A_refused_upload_writes_nothing_outside_and_publishes_nothing(string kind, string reason)
    {
        await using var backEnd = await StartAsync(new() { BundleVersion = "4" });
        // The first three carry a valid index.html, so the escaping path is the only ground for
        // refusal. The last sends a text field and no file.
        using var form = kind switch
        {
            "zip-slip" => Zip(("index.html", "x"), ("../../../escaped.txt", "x")),
            "absolute" => Zip(("index.html", "x"), ("/tmp/escaped.txt", "x")),
            "file-slip" => Files(("index.html", "x"), ("../escaped.txt", "x")),
            "no-index" => Files(("about.html", "x")),
            _ => new MultipartFormDataContent { { new StringContent("v"), "note" } },
        };

        using var response = await http.PostAsync(backEnd.ApiHost + "/admin/publish", form);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Contains(reason, await response.Content.ReadAsStringAsync());
        Assert.Equal("4", (string)(await DatasAsync(backEnd))["versionNo"]!);
        // The archive of the starting version is the only thing in the folder: neither a version 5
        // nor a partial file may remain.
        Assert.Equal(["web-4.upk"], ArchivesOnDisk());
        Assert.Empty(Directory.GetFiles(data.Path, "escaped.txt", SearchOption.AllDirectories));
    }
}
