/*
 * Runs the download routines of ServerManager and ServerManager1 against a back end started for
 * each test, and checks what they report, log and leave on disk. InitializeAsync puts the server's
 * data under "server" and points the cache at "device/Data" in the same temporary folder, so the
 * device side can be listed apart from the server's. The Model helper wires the callbacks to
 * _progress, _templates and _failures, _loop drives the routine, and the assertions read those
 * fields afterwards. The cache path is a static setting, so its old value is kept and put back
 * when the test ends.
 */
using Oradel.DevServer;
using Oradel.Engine;
using Oradel.Shell.Tests.Archive;

namespace Oradel.Shell.Tests.Net;

/// <summary>
/// The tests change static state such as ConfigerInfo.filePath and WebRequest.DownloadLimit. xUnit
/// runs the classes of one collection one after another, so classes under this name do not see each
/// other's values.
/// </summary>
[Collection("Shell statics")]
public sealed class DownloadTests : IAsyncLifetime
{
    private readonly TempFolder _temp = new();
    private readonly ShellLoop _loop = new();
    private readonly List<float> _progress = new();
    private readonly List<string> _failures = new();
    private readonly byte[] _bundle = SmallBundle.Bytes();
    /// <summary>
    /// Read while the test object is built, which is before InitializeAsync overwrites the setting.
    /// </summary>
    private readonly string _savedFilePath = ConfigerInfo.filePath;
    /// <summary>
    /// Stays null until the success callback runs, so null after a run shows that no success was
    /// reported.
    /// </summary>
    private List<SceneObject?>? _templates;
    private DevBackEnd _backEnd = null!;

    /// <summary>
    /// Reads the setting at each use, so it gives the temporary path only once InitializeAsync has
    /// run.
    /// </summary>
    private string CacheFolder => ConfigerInfo.filePath;

    public async Task InitializeAsync()
    {
        _backEnd = await DevBackEnd.StartAsync(new DevBackEndOptions { DataFolder = Path.Combine(_temp.Path, "server") });
        Directory.CreateDirectory(Path.Combine(_backEnd.DataFolder, "upload", "models"));
        File.WriteAllBytes(Path.Combine(_backEnd.DataFolder, "upload", "models", "unit.glb"), _bundle);
        // The server delivers these three bytes like any other file, so a test on them fails at
        // loading the bundle and not at the transfer.
        File.WriteAllBytes(Path.Combine(_backEnd.DataFolder, "upload", "models", "broken.glb"), [1, 2, 3]);
        // The folder is only named here and not created, so a test that needs a file in the cache
        // must create the folders first.
        ConfigerInfo.filePath = Path.Combine(_temp.Path, "device", "Data");
    }

    public async Task DisposeAsync()
    {
        // The static path goes back first, so a failure while the rest is disposed cannot leave it
        // set for later tests. The temporary folder comes last because the server's data folder
        // lies inside it.
        ConfigerInfo.filePath = _savedFilePath;
        _loop.Dispose();
        await _backEnd.DisposeAsync();
        _temp.Dispose();
    }

    private string ModelUrl(string name = "unit.glb") => _backEnd.FileHost + "/upload/models/" + name;

    /// <summary>
    /// A second run in the same test appends to _progress and _failures and replaces _templates
    /// only on success, so a test that runs twice must clear what it checks again.
    /// </summary>
    private System.Collections.IEnumerator Model(string url, string goodsID, bool isUpdata) =>
        ServerManager.DownloadModel(url, goodsID, isUpdata, _progress.Add, list => _templates = list, _failures.Add);

    private void AssertTemplatesOfTheSmallBundle()
    {
        Assert.NotNull(_templates);
        Assert.Equal(SmallBundle.TemplateNames, _templates.Select(t => t?.Name));
        // A template that shares its name with two assets is handed over once for each.
        Assert.Same(_templates[0], _templates[1]);
    }

    /// <summary>
    /// Covers the whole device folder and not just the cache inside it, so a file that lands beside
    /// the cache is found too. The existence check is needed because enumerating a missing folder
    /// throws. Empty folders do not show up here.
    /// </summary>
    private IEnumerable<string> FilesOnDevice() =>
        Directory.Exists(Path.Combine(_temp.Path, "device"))
            ? Directory.EnumerateFiles(Path.Combine(_temp.Path, "device"), "*", SearchOption.AllDirectories)
            : [];

    [Fact]
    public void A_model_download_saves_the_bundle_in_its_unit_folder_and_hands_over_one_template_per_asset()
    {
        _loop.Run(Model(ModelUrl(), "unit-7", isUpdata: true));

        AssertTemplatesOfTheSmallBundle();
        Assert.Empty(_failures);
        Assert.Equal(_bundle, File.ReadAllBytes(CacheFolder + "/unit-7/unit.glb"));
        var log = _loop.Log.ToList();
        // Takes the position of each expected line in the log. IndexOf gives -1 for a missing
        // line, and positions such as -1, 3, 5, 9 would still count as sorted, so the test rules
        // out -1 before it compares the order.
        var order = new[] { "DownloadModel Url ->" + ModelUrl(), "download is finish", "download is finish Count:4", "request dispose...." }
            .Select(line => log.IndexOf(line)).ToList();
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
    }

    [Fact]
    public void Progress_is_whole_percentages_from_0_and_a_finished_download_reports_100_twice()
    {
        _loop.Run(Model(ModelUrl(), "unit-7", isUpdata: false));

        Assert.Equal(0f, _progress[0]);
        Assert.All(_progress, p => Assert.True(p == MathF.Floor(p) && p is >= 0 and <= 100, $"progress {p}"));
        // A sequence equals its own sorted copy only if it never falls; repeated values are
        // allowed.
        Assert.Equal(_progress.Order(), _progress);
        Assert.Equal(2, _progress.Count(p => p == 100));
        Assert.Equal(new[] { 100f, 100f }, _progress.TakeLast(2));
    }

    [Fact]
    public async Task Progress_part_way_is_rounded_down_to_a_whole_percentage_and_100_comes_only_when_done()
    {
        await using var stub = await StubServer.StartAsync();
        byte[]? saved = null;
        // The success callback reads the file itself, so the later comparison proves that the file
        // was complete when success was reported, not merely when the routine ended.
        var routine = _loop.Start(ServerManager.DownloadFile(stub.BaseUrl + "/gated/p", true, _progress.Add, () => saved = File.ReadAllBytes(CacheFolder + "/p"), _failures.Add, ""));
        // A third of the body has arrived: 33.3 percent.
        _loop.RunUntil(() => _progress.Contains(33f), "a third of the body");
        Assert.DoesNotContain(100f, _progress);

        // The stub holds back the rest of the body until this call, which is why the state at 33
        // percent can be checked without a race.
        stub.Release("p");
        _loop.RunUntil(() => routine.IsFinished, "the download to finish");
        Assert.All(_progress, p => Assert.True(p == MathF.Floor(p) && p is >= 0 and <= 100, $"progress {p}"));
        Assert.Equal(_progress.Order(), _progress);
        // Skipping everything below 100 leaves the first 100 and all that follows, so this also
        // fails if any report comes after the second 100.
        Assert.Equal(new[] { 100f, 100f }, _progress.SkipWhile(p => p < 100));
        Assert.Equal(StubServer.GatedBody(), saved);
    }

    [Fact]
    public void Without_saving_or_through_the_variant_that_never_saves_nothing_reaches_the_cache()
    {
        _loop.Run(Model(ModelUrl(), "unit-7", isUpdata: false));
        AssertTemplatesOfTheSmallBundle();
        // Without this reset the second check could pass on the list of the first run.
        _templates = null;

        // The call asks for saving with true, and the empty device folder at the end shows that
        // this variant does not act on it.
        _loop.Run(new ServerManager1().DownloadModel(ModelUrl(), "unit-7", true, _progress.Add, list => _templates = list, _failures.Add));
        AssertTemplatesOfTheSmallBundle();
        // It logs each progress step and each asset's name.
        Assert.Contains("progress:0", _loop.Log);
        Assert.Equal(2, _loop.Log.Count(l => l == "Room"));

        Assert.Empty(FilesOnDevice());
    }

    [Theory]
    [InlineData("http status 404")]
    [InlineData("closed port")]
    [InlineData("missing cached file")]
    public void A_failed_download_reports_100_once_then_download_error_and_saves_nothing(string how)
    {
        // The last case is the default arm, so a new label without an arm of its own would run as
        // the missing cached file.
        var url = how switch
        {
            "http status 404" => ModelUrl("missing.glb"),
            "closed port" => $"http://127.0.0.1:{StubServer.ClosedPort()}/upload/models/unit.glb",
            _ => "file://" + CacheFolder + "/unit-7/unit.glb",
        };
        _loop.Run(Model(url, "unit-7", isUpdata: how != "missing cached file"));

        Assert.Equal(new[] { "download error" }, _failures);
        Assert.Null(_templates);
        Assert.Equal(100f, _progress.Last());
        // A failure reports 100 once where a success reports it twice, so the count of 100s tells
        // the two apart.
        Assert.Single(_progress, p => p == 100);
        Assert.Empty(FilesOnDevice());
    }

    [Fact]
    public void A_cached_model_is_read_where_it_lies_and_handed_over_in_the_step_that_asks_for_it()
    {
        var cached = CacheFolder + "/unit-7/unit.glb";
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, _bundle);

        var routine = _loop.Start(Model("file://" + cached, "unit-7", isUpdata: false));

        // No frame has run: the read waited for none.
        AssertTemplatesOfTheSmallBundle();
        Assert.Empty(_failures);
        // A cached read reports no leading 0, unlike a download over the network.
        Assert.Equal(new[] { 100f, 100f }, _progress);
        Assert.Contains("download bytes:" + _bundle.Length, _loop.Log);
        // The templates are already handed over, but the routine still has work left, and the
        // dispose line is checked only after it has finished.
        _loop.RunUntil(() => routine.IsFinished, "the release of unused assets");
        Assert.Contains("request dispose....", _loop.Log);
        Assert.Equal(new[] { cached }, FilesOnDevice());
        Assert.Equal(_bundle, File.ReadAllBytes(cached));
    }

    [Theory]
    [InlineData("a folder")]
    [InlineData("past the download limit")]
    [InlineData("no path")]
    public void A_cached_model_that_cannot_be_read_fails_with_download_error_and_is_left_as_it_was(string how)
    {
        var cached = how == "no path" ? "" : CacheFolder + "/unit-7/unit.glb";
        // A folder stands where the file is expected, so the path exists but cannot be read as a
        // file.
        if (how == "a folder") Directory.CreateDirectory(cached);
        else if (how == "past the download limit")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
            File.WriteAllBytes(cached, _bundle);
        }
        var limit = WebRequest.DownloadLimit;
        // One byte less than the bundle is the tightest limit that must still refuse it. The limit
        // is static, so the finally block restores it even if the run throws.
        if (how == "past the download limit") WebRequest.DownloadLimit = _bundle.Length - 1;
        try
        {
            _loop.Run(Model("file://" + cached, "unit-7", isUpdata: false));
        }
        finally
        {
            WebRequest.DownloadLimit = limit;
        }

        Assert.Equal(new[] { "download error" }, _failures);
        Assert.Null(_templates);
        Assert.Equal(new[] { 100f }, _progress);
        if (how == "past the download limit")
        {
            Assert.Contains($"the reply body is larger than the limit of {_bundle.Length - 1} bytes", _loop.Log);
            Assert.Equal(_bundle, File.ReadAllBytes(cached));
        }
        else if (how == "a folder") Assert.True(Directory.Exists(cached));
        Assert.Contains("request dispose....", _loop.Log);
    }

    [Fact]
    public void Bytes_that_hold_no_bundle_fail_with_bundle_error_and_are_not_saved()
    {
        // Saving is asked for, so the empty device folder shows that bytes which do not load as a
        // bundle are not kept.
        _loop.Run(Model(ModelUrl("broken.glb"), "unit-7", isUpdata: true));

        Assert.Equal(new[] { "bundle error" }, _failures);
        Assert.Null(_templates);
        Assert.Contains(_loop.Errors, e => e.StartsWith("download is no loadable bundle"));
        Assert.Contains("request dispose....", _loop.Log);
        Assert.Empty(FilesOnDevice());
    }

    /// <summary>
    /// The rows cover parent steps, both kinds of slash, an absolute path, and a file name that is
    /// empty or "..".
    /// </summary>
    [Theory]
    [InlineData("../outside", "unit.glb")]
    [InlineData("..", "unit.glb")]
    [InlineData("a/b", "unit.glb")]
    [InlineData("a\\b", "unit.glb")]
    [InlineData("/tmp/abs", "unit.glb")]
    [InlineData("unit-7", "")]
    [InlineData("unit-7", "..")]
    public void A_unit_id_or_file_name_that_could_leave_the_cache_is_refused_before_anything_is_fetched(string goodsID, string fileName)
    {
        _loop.Run(Model(_backEnd.FileHost + "/upload/models/" + fileName, goodsID, isUpdata: true));

        Assert.Equal(new[] { "download error" }, _failures);
        // A download that starts reports 0 first, so an empty list shows that the refusal came
        // before the request.
        Assert.Empty(_progress);
        Assert.Contains(_loop.Errors, e => e.StartsWith("refused to save"));
        Assert.Empty(FilesOnDevice());
        // FilesOnDevice would miss an empty folder; this shows that not even the device folder was
        // created.
        Assert.Equal(["server"], Directory.EnumerateFileSystemEntries(_temp.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void An_empty_unit_id_saves_the_bundle_into_the_cache_folder_itself()
    {
        // The download accepts an empty id, whereas ModelCache.Choose refuses one.
        _loop.Run(Model(ModelUrl(), "", isUpdata: true));
        AssertTemplatesOfTheSmallBundle();
        Assert.Equal(_bundle, File.ReadAllBytes(CacheFolder + "/unit.glb"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("elsewhere")]
    public void A_file_download_saves_into_its_folder_or_the_cache_folder_and_reports_success_without_a_list(string folder)
    {
        // An empty folder argument stands for the cache folder. The other row passes a full path
        // beside the cache, so the target need not lie inside it.
        var target = folder.Length == 0 ? CacheFolder : Path.Combine(_temp.Path, "device", folder);
        // Counts the calls instead of setting a flag, so a success reported twice would fail the
        // test.
        var succeeded = 0;
        _loop.Run(ServerManager.DownloadFile(ModelUrl(), true, _progress.Add, () => succeeded++, _failures.Add, folder.Length == 0 ? "" : target));

        Assert.Equal(1, succeeded);
        Assert.Empty(_failures);
        Assert.Equal(_bundle, File.ReadAllBytes(target + "/unit.glb"));
        Assert.Equal(new[] { 100f, 100f }, _progress.TakeLast(2));
        Assert.Contains("DownloadFile Url ->" + ModelUrl(), _loop.Log);
    }

    [Fact]
    public void A_file_download_with_an_error_status_is_a_failure_and_saves_nothing()
    {
        var succeeded = 0;
        _loop.Run(ServerManager.DownloadFile(ModelUrl("missing.upk"), true, _progress.Add, () => succeeded++, _failures.Add, ""));
        Assert.Equal(0, succeeded);
        Assert.Equal(new[] { "download error" }, _failures);
        Assert.Empty(FilesOnDevice());
    }

    [Fact]
    public void An_owner_that_goes_mid_download_gets_no_further_callback_and_nothing_is_saved()
    {
        var routine = _loop.Start(Model(ModelUrl(), "unit-7", isUpdata: true));
        // Deactivating the owner stops the routine in the middle of the download. The frames after
        // reactivation show that it does not resume.
        _loop.Owner.SceneObject.SetActive(false);
        _loop.Frames(5);
        _loop.Owner.SceneObject.SetActive(true);
        _loop.Frames(5);

        Assert.True(routine.IsFinished);
        Assert.Equal(new[] { 0f }, _progress);
        Assert.Null(_templates);
        Assert.Empty(_failures);
        // The request is released even though the routine never reached its normal end.
        Assert.Contains("request dispose....", _loop.Log);
        Assert.Empty(FilesOnDevice());
    }
}
