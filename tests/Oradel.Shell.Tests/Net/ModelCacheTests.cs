using Oradel.DevServer;
using Oradel.Engine;
using Oradel.Shell.Tests.Archive;

namespace Oradel.Shell.Tests.Net;

[Collection("Shell statics")]
public sealed class ModelCacheTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    private readonly ShellLoop _loop = new();
    /// <summary>
    /// Captured while the test object is built, before InitializeAsync overwrites the three
    /// settings, and restored in one assignment.
    /// </summary>
    private readonly (string FilePath, string FileRoot, string TestServer) _saved = (ConfigerInfo.filePath, ConfigerInfo.FileRoot, ConfigerInfo.testServer);
    private DevBackEnd _backEnd = null!;

    public async Task InitializeAsync()
    {
        _backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions { DataFolder = Path.Combine(_temp.Path, "server") });
        Directory.CreateDirectory(Path.Combine(_backEnd.DataFolder, "upload", "models"));
        File.WriteAllBytes(Path.Combine(_backEnd.DataFolder, "upload", "models", "unit.glb"), SmallBundle.Bytes());
        ConfigerInfo.filePath = Path.Combine(_temp.Path, "device", "Data");
        // The model host, whichever way the test-server switch stands.
        ConfigerInfo.FileRoot = ConfigerInfo.testServer = _backEnd.FileHost;
    }

    public async Task DisposeAsync()
    {
        (ConfigerInfo.filePath, ConfigerInfo.FileRoot, ConfigerInfo.testServer) = _saved;
        _loop.Dispose();
        await _backEnd.DisposeAsync();
        _temp.Dispose();
    }

    /// <summary>
    /// Writes a version file with no bundle beside it, which is enough for tests that fail at the
    /// comparison. The folder must be created first, because File.WriteAllText does not create it.
    /// </summary>
    private void WriteLocalVersion(string id, string text)
    {
        Directory.CreateDirectory(ModelCache.FolderOf(id));
        File.WriteAllText(ModelCache.VersionFileOf(id), text);
    }

    /// <summary>
    /// TrimmedText drops the blanks and line ends around both values and compares the characters,
    /// so "3" and "03" differ. Integer compares the numbers, so "03" and "+3" both equal 3.
    /// </summary>
    [Theory]
    [InlineData("3", "3\n", VersionMatch.TrimmedText, true)]
    [InlineData(" 3 ", "3\n", VersionMatch.TrimmedText, true)]
    [InlineData("3", "03\n", VersionMatch.TrimmedText, false)]
    [InlineData("3", "03\n", VersionMatch.Integer, true)]
    [InlineData("+3", "3\n", VersionMatch.TrimmedText, false)]
    [InlineData("+3", "3\n", VersionMatch.Integer, true)]
    [InlineData("3", "4\n", VersionMatch.TrimmedText, false)]
    [InlineData("3", "4\n", VersionMatch.Integer, false)]
    [InlineData("0", "0", VersionMatch.TrimmedText, true)]
    [InlineData("0", "0", VersionMatch.Integer, true)]
    public void Each_viewer_compares_versions_its_own_way(string server, string local, VersionMatch match, bool same) =>
        Assert.Equal(same, ModelCache.Same(server, local, match));

    /// <summary>
    /// "v3" and "damaged" are no numbers, and 99999999999 lies above the 32-bit maximum of
    /// 2147483647, hence the two exception types.
    /// </summary>
    [Theory]
    [InlineData("v3", "3\n", typeof(FormatException))]
    [InlineData("3", "damaged\n", typeof(FormatException))]
    [InlineData("99999999999", "3\n", typeof(OverflowException))]
    public void A_version_that_is_no_32_bit_integer_fails_the_integer_comparison(string server, string local, Type failure)
    {
        WriteLocalVersion("unit-7", local);
        // Catches the exception instead of asserting on it directly, so the log can be checked
        // too: the comparison fails before any decision is logged.
        var thrown = Record.Exception(() => ModelCache.Choose("unit-7", server, "/upload/models/unit.glb", VersionMatch.Integer));
        Assert.IsType(failure, thrown);
        Assert.DoesNotContain(_loop.Log, l => l.Contains("modelVersion"));
    }

    [Theory]
    [InlineData(VersionMatch.TrimmedText)]
    [InlineData(VersionMatch.Integer)]
    public void A_first_visit_downloads_saves_and_writes_the_version_then_the_next_visit_reads_the_cached_copy(VersionMatch match)
    {
        // No version file exists yet, so the local version counts as 0, as the log line shows. It
        // differs from 3, and the model is fetched.
        var first = ModelCache.Choose("unit-7", "3", "/upload/models/unit.glb", match);
        Assert.Equal(new ModelSource(_backEnd.FileHost + "/upload/models/unit.glb", IsUpdata: true), first);
        Assert.Contains("!= modelVersion = 3 localVersion=0", _loop.Log);
        Assert.Contains("filePath:" + ConfigerInfo.filePath, _loop.Log);
        Visit(first, "unit-7", "3");
        // The version is stored with a line end, which Choose keeps in its log line and which both
        // ways of matching ignore.
        Assert.Equal("3\n", File.ReadAllText(ModelCache.VersionFileOf("unit-7")));

        // This choice depends on the version file that Visit wrote; without it the model would be
        // fetched again.
        var second = ModelCache.Choose("unit-7", "3", "/upload/models/unit.glb", match);
        Assert.Equal(new ModelSource("file://" + ConfigerInfo.filePath + "/unit-7/unit.glb", IsUpdata: false), second);
        Assert.Contains("== modelVersion = 3 localVersion=3\n", _loop.Log);
        Assert.Equal(SmallBundle.TemplateNames, Visit(second, "unit-7", "3").Select(t => t?.Name));
    }

    [Fact]
    public async Task A_model_url_with_a_query_is_cached_under_a_name_holding_the_query_and_read_back_by_it()
    {
        // The file name is everything after the last slash, query included. Saving and choosing
        // must agree on that, or the second visit would look for a file that was never written.
        const string relative = "/upload/models/unit.glb?v=4";
        Visit(ModelCache.Choose("unit-7", "4", relative, VersionMatch.TrimmedText), "unit-7", "4");
        Assert.True(File.Exists(ConfigerInfo.filePath + "/unit-7/unit.glb?v=4"));

        // The server is gone: the second visit can only come from the cache.
        await _backEnd.StopAsync();
        var second = ModelCache.Choose("unit-7", "4", relative, VersionMatch.TrimmedText);
        Assert.Equal("file://" + ConfigerInfo.filePath + "/unit-7/unit.glb?v=4", second.Url);
        Assert.Equal(SmallBundle.TemplateNames, Visit(second, "unit-7", "4").Select(t => t?.Name));
    }

    [Fact]
    public void A_server_version_of_0_on_a_first_visit_reads_the_missing_cache_and_fails_with_download_error()
    {
        // A missing version file counts as 0, which equals the server's 0, so Choose picks the
        // cached copy although none was ever saved.
        var source = ModelCache.Choose("unit-7", "0", "/upload/models/unit.glb", VersionMatch.TrimmedText);
        Assert.False(source.IsUpdata);
        var failures = new List<string>();
        // No progress or success callback is passed, since the read of the missing file is
        // expected to end in the failure callback.
        _loop.Run(ServerManager.DownloadModel(source.Url, "unit-7", source.IsUpdata, null, null, failures.Add));
        Assert.Equal(new[] { "download error" }, failures);
        Assert.False(File.Exists(ModelCache.VersionFileOf("unit-7")));
    }

    [Theory]
    [InlineData("http://models.lan:8080", "/upload/models/unit.glb", true)]
    [InlineData("http://MODELS.lan:8080", "/upload/models/unit.glb", true)]
    [InlineData("http://models.lan:8080", "@elsewhere.lan/unit.glb", false)]
    [InlineData("http://models.lan:8080", ".elsewhere.lan/unit.glb", false)]
    [InlineData("http://models.lan:8081", "/upload/models/unit.glb", false)]
    [InlineData("https://models.lan", "/upload/models/unit.glb", true)]
    public void A_model_is_fetched_over_plain_http_only_from_the_model_host_of_the_settings_wherever_it_is(string modelHost, string relativeUrl, bool fetched)
    {
        // Replaces the address of the running back end. Nothing is fetched here, as the checks
        // only look at the addresses.
        ConfigerInfo.FileRoot = ConfigerInfo.testServer = "http://models.lan:8080";
        var remote = modelHost + relativeUrl;
        Assert.Equal(fetched, ModelCache.RemoteProblem(remote) is null);
        // Choose builds the address from the host in the settings, so only rows that spell that
        // host exactly can be compared with its result.
        if (modelHost != "http://models.lan:8080") return;
        if (fetched) Assert.Equal(new ModelSource(remote, IsUpdata: true), ModelCache.Choose("unit-7", "3", relativeUrl, VersionMatch.TrimmedText));
        else Assert.Throws<ArgumentException>(() => ModelCache.Choose("unit-7", "3", relativeUrl, VersionMatch.TrimmedText));
    }

    [Theory]
    [InlineData("..", "/upload/models/unit.glb")]
    [InlineData("../unit-7", "/upload/models/unit.glb")]
    [InlineData("a/b", "/upload/models/unit.glb")]
    [InlineData("a\\b", "/upload/models/unit.glb")]
    [InlineData("/tmp/abs", "/upload/models/unit.glb")]
    [InlineData("", "/upload/models/unit.glb")]
    [InlineData("unit-7", "/upload/models/")]
    [InlineData("unit-7", "/upload/models/..")]
    public void A_unit_id_or_bundle_name_that_could_leave_the_cache_is_refused_with_a_logged_error(string id, string relativeUrl)
    {
        Assert.Throws<ArgumentException>(() => ModelCache.Choose(id, "3", relativeUrl, VersionMatch.TrimmedText));
        // The unit-7 rows have a valid id and a bad file name. WriteVersion takes only the id, so
        // it has nothing to refuse in them.
        if (id != "unit-7") Assert.Throws<ArgumentException>(() => ModelCache.WriteVersion(id, "3"));
        Assert.Contains(_loop.Errors, e => e.StartsWith("model cache refuses"));
        Assert.DoesNotContain(_loop.Log, l => l.Contains("modelVersion"));
        // The refusal comes before any folder is made, so the device folder does not exist at all.
        Assert.False(Directory.Exists(Path.Combine(_temp.Path, "device")));
    }

    /// <summary>What a viewer does with the choice: download, instantiate the templates, then write the version after a fresh download.</summary>
    private List<SceneObject?> Visit(ModelSource source, string id, string serverVersion)
    {
        List<SceneObject?>? templates = null;
        var failures = new List<string>();
        _loop.Run(ServerManager.DownloadModel(source.Url, id, source.IsUpdata, null, list =>
        {
            templates = list;
            // The version is written only inside the success callback, so a failed download leaves
            // the old version and the next visit tries again. A cached read changes nothing and
            // needs no new version.
            if (source.IsUpdata) ModelCache.WriteVersion(id, serverVersion);
        }, failures.Add));
        // Checked before the templates, so a failed download shows its failure text and not just
        // the missing list.
        Assert.Empty(failures);
        return templates ?? throw new InvalidOperationException("no templates arrived");
    }
}
