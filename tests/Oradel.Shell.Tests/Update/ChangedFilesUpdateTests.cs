/*
 * Drives updates that compare a signed manifest with the installed bundle and download only what
 * differs, and checks when the shell gives that up for the whole archive. The end-to-end tests set
 * up version 7 on disk against a back end offering 8, run to the web view, and read the harness
 * log to learn what was fetched. The manifest tests call BundleManifest.Read directly with keys
 * made on the spot, and the kill test runs the update in a helper process before starting again
 * here. The shell's options are static, so scenes set the publisher key and Dispose resets it.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Oradel.Shell.Update;

namespace Oradel.Shell.Tests.Update;

/// <summary>Updates that download only the files that changed, against the dev back end's signed manifests.</summary>
[Collection("Shell statics")]
public sealed class ChangedFilesUpdateTests : IDisposable
{
    /// <summary>
    /// The publisher key is set on static options, so without this reset it would carry over into
    /// the next test of the collection.
    /// </summary>
    public void Dispose() => ShellOptions.Current = new ShellOptions();

    /// <summary>Version 8 is version 7 with its index, bundle info and app script changed, and the other files the same.</summary>
    private static async Task<UpdateScene> SceneAsync(int extraFiles = 40)
    {
        var s = await UpdateScene.StartAsync("8", extraFiles: extraFiles, changedFiles: true);
        // The extra files' bytes depend only on their index, so the same count gives identical
        // files in 7 and 8. The app script carries the version in its name, so it counts as a new
        // file, not a changed one.
        var earlier = BundleFiles.Of("7", extraFiles: extraFiles);
        var staging = WebBundleFolder.NewStaging(s.DataFolder);
        BundleFiles.WriteTree(staging, earlier);
        WebBundleFolder.Install(s.DataFolder, staging, "7");
        // Install leaves a bundle on trial with its predecessor kept; passing the trial here makes
        // 7 a settled bundle before the update begins.
        BundleTrial.Pass(s.DataFolder);
        // The key belongs to the back end, so it can be set only after the scene has started.
        ShellOptions.Current = ShellOptions.Current with { PublisherKey = s.H.BackEnd.Key.PublicKey };
        return s;
    }

    /// <summary>
    /// Keeps the URLs in log order and with repeats, so a file downloaded twice shows up twice and
    /// fails an Assert.Single.
    /// </summary>
    private static List<string> Fetched(UpdateScene s) =>
        s.H.Log.Where(l => l.StartsWith("DownloadFile Url ->", StringComparison.Ordinal)).Select(l => l["DownloadFile Url ->".Length..]).ToList();

    /// <summary>
    /// Reaching the update panel first proves that the update was offered; waiting only for the web
    /// view would also accept a start without one.
    /// </summary>
    private static void RunToWebView(UpdateScene s)
    {
        s.LaunchToUpdatePanel();
        s.H.RunUntil(() => s.H.TopPanel == UIPanelType.UIWebViewPanel, "the web view after the update");
    }

    [Fact]
    public async Task Only_the_changed_and_new_files_are_downloaded_and_the_bundle_is_installed_whole()
    {
        await using var s = await SceneAsync();

        RunToWebView(s);

        s.AssertUpdated();
        var fetched = Fetched(s);
        // The total of 44 is the 3 files that name the version, the 40 extra files and the gate
        // entry.
        Assert.Single(fetched, u => u.Contains("/manifests/", StringComparison.Ordinal));
        // The gate entry, the index, the bundle info and the new app script; the 40 others are copied.
        Assert.Equal(4, fetched.Count(u => u.Contains("/upload/web/files/", StringComparison.Ordinal)));
        Assert.DoesNotContain(fetched, u => u.EndsWith(".upk", StringComparison.Ordinal));
        Assert.Contains(s.H.Log, l => l.StartsWith("update to 8 by its changed files: 4 of 44 files", StringComparison.Ordinal));
        // The tips still show the ordinary update text, so the panel did not end on a failure
        // message.
        Assert.Equal(UIUpdatePanel.UpdateTips, s.Panel.m_tips.Content);
    }

    [Fact]
    public async Task When_most_files_changed_the_whole_archive_is_taken()
    {
        await using var s = await UpdateScene.StartAsync("8", extraFiles: 40, changedFiles: true);
        // This earlier bundle shares no file with version 8, unlike the one SceneAsync installs,
        // which is why all 44 files count as changed.
        s.InstallEarlier("7");
        ShellOptions.Current = ShellOptions.Current with { PublisherKey = s.H.BackEnd.Key.PublicKey };

        RunToWebView(s);

        s.AssertUpdated();
        Assert.Contains(s.H.Log, l => l.Contains("44 of 44 files changed, more than the whole archive is worth", StringComparison.Ordinal));
        Assert.Single(Fetched(s), u => u.EndsWith("/web-8.upk", StringComparison.Ordinal));
        Assert.DoesNotContain(Fetched(s), u => u.Contains("/upload/web/files/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each name selects a case of the switch below. The tampered manifest is its default arm, so a
    /// name added here without a case of its own would run as that fault.
    /// </summary>
    public static TheoryData<string> Faults => ["tampered-file", "tampered-manifest", "missing-file"];

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_delta_that_does_not_hold_falls_back_to_the_whole_archive_once(string fault)
    {
        await using var s = await SceneAsync();
        // The back end makes the manifest and the files at the first query; spoil them after it.
        var datas = JsonNode.Parse(await new HttpClient().GetStringAsync(s.H.BackEnd.ApiHost + ConfigerInfo.QueryAppVersion + "&appName=x"))!["datas"]!;
        // The manifest's URL path is also its path below the back end's data folder. The leading
        // slash must go, because Path.Combine drops the first part when the second is rooted.
        var manifestPath = Path.Combine(s.H.BackEnd.DataFolder, new Uri((string)datas["manifest"]!).AbsolutePath.TrimStart('/'));
        // These bytes must equal the index that BundleFiles.Of makes for version 8, because the
        // served file is named by the lowercase hex SHA-256 of its content. With one byte
        // different the name would match no served file and the fault would not take effect.
        var index = Encoding.UTF8.GetBytes($"<html><body>bundle 8</body></html>");
        var indexBlob = Path.Combine(s.H.BackEnd.DataFolder, "upload", "web", "files", Convert.ToHexStringLower(SHA256.HashData(index)));
        switch (fault)
        {
            case "tampered-file": File.WriteAllText(indexBlob, "<script>stolen()</script>"); break;
            case "missing-file": File.Delete(indexBlob); break;
            // An added space leaves the JSON's meaning alone but changes its bytes, so only the
            // signature check can notice it.
            default: File.WriteAllText(manifestPath, File.ReadAllText(manifestPath).Replace("\"size\":", "\"size\": ")); break;
        }

        RunToWebView(s);

        s.AssertUpdated();
        // One failure line and one archive download show that the shell falls back a single time
        // and does not retry the changed files.
        Assert.Single(s.H.Log, l => l.StartsWith("update to 8 by its changed files failed", StringComparison.Ordinal));
        Assert.Single(Fetched(s), u => u.EndsWith("/web-8.upk", StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes whatever it is given without checking it, so that tests can express manifests that
    /// must be refused.
    /// </summary>
    private static byte[] Manifest(string version, params (string Path, long Size, string Sha)[] files) =>
        Encoding.UTF8.GetBytes(new JsonObject
        {
            ["version"] = version,
            ["files"] = new JsonArray(files.Select(f => (JsonNode)new JsonObject { ["path"] = f.Path, ["size"] = f.Size, ["sha256"] = f.Sha }).ToArray()),
        }.ToJsonString());

    /// <summary>
    /// Has the form of a SHA-256 in hex, 64 digits, but belongs to no file; reading a manifest
    /// needs only the form.
    /// </summary>
    private static readonly string Sha = new('a', 64);

    /// <summary>
    /// Pairs a part of the expected error message with a manifest that has one defect. Rows about
    /// other defects still list the index page, so that its absence is not what gets them refused.
    /// Index.html in two spellings counts as listed twice because paths that differ only in case
    /// can be one file on some file systems.
    /// </summary>
    public static TheoryData<string, byte[]> BadManifests => new()
    {
        { "no plain path inside StreamingAssets/", Manifest("8", ("StreamingAssets/index.html", 1, Sha), ("StreamingAssets/../jsVersion.txt", 1, Sha)) },
        { "no plain path inside StreamingAssets/", Manifest("8", ("StreamingAssets/index.html", 1, Sha), ("Data/unit/model.glb", 1, Sha)) },
        { "no plain path inside StreamingAssets/", Manifest("8", ("StreamingAssets/index.html", 1, Sha), ("/etc/passwd", 1, Sha)) },
        { "twice", Manifest("8", ("StreamingAssets/index.html", 1, Sha), ("StreamingAssets/INDEX.html", 1, Sha)) },
        { "not 8", Manifest("7", ("StreamingAssets/index.html", 1, Sha)) },
        { "no size or SHA-256", Manifest("8", ("StreamingAssets/index.html", 1, "../x")) },
        { "lists no StreamingAssets/index.html", Manifest("8", ("StreamingAssets/app.js", 1, Sha)) },
        { "no list of files", "[1, 2]"u8.ToArray() },
        // The shell writes these two into the bundle itself: a listed one would be installed with other bytes than listed.
        { "a file the shell writes", Manifest("8", ("StreamingAssets/index.html", 1, Sha), ("StreamingAssets/.files.txt", 1, Sha)) },
        { "a file the shell writes", Manifest("8", ("StreamingAssets/index.html", 1, Sha), ("StreamingAssets/.jsVersion.txt", 1, Sha)) },
        // Sizes whose sum overflows a long: the update's byte count must not end it with an overflow.
        { "add up to more than", Manifest("8", ("StreamingAssets/index.html", long.MaxValue, Sha), ("StreamingAssets/app.js", 2, Sha)) },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void A_signed_manifest_that_names_a_bad_path_or_version_is_refused(string reason, byte[] manifest)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The signature is genuine, so the refusal must come from the content: a bad signature
        // raises CryptographicException, not the InvalidDataException expected here. It is ECDSA
        // over the SHA-256 of the manifest's exact bytes, DER-encoded and then in Base64.
        var signature = Convert.ToBase64String(key.SignHash(SHA256.HashData(manifest), DSASignatureFormat.Rfc3279DerSequence));

        var error = Assert.Throws<InvalidDataException>(() => BundleManifest.Read(manifest, signature, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), "8"));

        // Matching the reason ties each row to its own check; the exception type alone would pass
        // for any defect.
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void A_manifest_without_the_publishers_signature_is_refused()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var manifest = Manifest("8", ("StreamingAssets/index.html", 1, Sha));
        // The manifest is well formed and the signature valid, but made with a key other than the
        // one the reader is given.
        var signature = Convert.ToBase64String(other.SignHash(SHA256.HashData(manifest), DSASignatureFormat.Rfc3279DerSequence));

        Assert.Throws<CryptographicException>(() => BundleManifest.Read(manifest, signature, Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()), "8"));
        Assert.Throws<CryptographicException>(() => BundleManifest.Read(manifest, signature, "", "8"));
    }

    /// <summary>Where the helper process is killed: the log line it dies at.</summary>
    public static TheoryData<string, string> KillPoints => new()
    {
        { "logwith:/manifests/", "7" },
        { "log:update to 8 by its changed files:", "7" },
        { "logwith:/upload/web/files/", "7" },
        { "log:web bundle moved aside:", "7" },
        { "log:web bundle moved in:", "8" },
    };

    [Theory]
    [MemberData(nameof(KillPoints))]
    public async Task A_process_killed_during_an_update_by_changed_files_leaves_a_complete_bundle_and_the_next_update_completes(string killAt, string left)
    {
        // With 400 extra files the update still fetches only a few, while copying the unchanged
        // ones gives it more work to be interrupted in.
        await using var s = await SceneAsync(extraFiles: 400);

        // The helper shares no static state with this process, so the publisher key must be passed
        // to it.
        var run = await UpdateHelperProcess.RunAsync(s.DataFolder, new Uri(s.H.BackEnd.ApiHost).Authority, UpdateScene.BuiltIn, killAt, s.H.BackEnd.Key.PublicKey);

        Assert.True(run.Killed, $"the helper was not killed (exit {run.ExitCode}):\n{run.Output}\n{run.Errors}");
        // The bundle is checked after the next start, not right after the kill. A process killed
        // once the old bundle was moved aside has no new one in place yet, and this start has to
        // bring 7 back.
        s.Launch();
        s.H.RunUntil(() => s.H.TopPanel is not null, "the first panel");
        BundleFiles.AssertInstalled(left == "8" ? s.Bundle : BundleFiles.Of("7", extraFiles: 400), s.DataFolder);
        Assert.Equal(left + "\n", BundleFiles.VersionText(s.DataFolder));
        Assert.Empty(BundleFiles.Leftovers(s.DataFolder));
        // Once the new bundle was moved in, the update is complete and nothing is left to offer.
        // In the other cases the same start must offer 8 again and finish it.
        if (left == "8") return;
        Assert.Equal(UIPanelType.UIUpdatePanel, s.H.TopPanel);
        s.H.RunUntil(() => s.H.TopPanel == UIPanelType.UIWebViewPanel, "the web view after the update");
        s.AssertUpdated();
    }

    [Fact]
    public void Mutated_signed_manifests_are_refused_or_name_only_plain_paths_inside_the_bundle()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publisher = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var original = Manifest("8", ("StreamingAssets/index.html", 10, Sha), ("StreamingAssets/js/app.js", 20, new string('b', 64)));
        // A fixed seed repeats the same mutations on each run, so a failure can be reproduced.
        var random = new Random(2027);
        string[] pieces = ["..", "/", "\\", "\u0000", "\"", "StreamingAssets", "-1", "1e99", "[", "]", "{", "}", ",", ":", "null", "\u002e\u002e"];
        var (taken, refused) = (0, 0);
        for (var i = 0; i < 3000; i++)
        {
            var text = Encoding.UTF8.GetString(original);
            // Makes one to three edits, since the upper bound of Next is exclusive.
            for (var m = random.Next(1, 4); m > 0; m--)
            {
                var at = random.Next(text.Length);
                // The removal is cut to what is left: at the last character, a drawn length of 5
                // becomes 1.
                text = random.Next(3) switch
                {
                    0 => text.Remove(at, Math.Min(random.Next(1, 6), text.Length - at)),
                    1 => text.Insert(at, pieces[random.Next(pieces.Length)]),
                    _ => text.Insert(at, ((char)random.Next(32, 127)).ToString()),
                };
            }
            var bytes = Encoding.UTF8.GetBytes(text);
            // Signed after the edits, so the signature holds and the parser and path checks have
            // to deal with the damage.
            var signature = Convert.ToBase64String(key.SignHash(SHA256.HashData(bytes), DSASignatureFormat.Rfc3279DerSequence));
            try
            {
                var files = BundleManifest.Read(bytes, signature, publisher, "8");
                Assert.All(files, f => Assert.True(f.Path.StartsWith("StreamingAssets/", StringComparison.Ordinal)
                    && !f.Path.Split('/').Any(p => p is "" or "." or "..") && !f.Path.Contains('\\') && !f.Path.Contains('\0'), f.Path));
                taken++;
            }
            catch (InvalidDataException)
            {
                // Only InvalidDataException counts as a refusal; another exception type escaping
                // from Read fails the test.
                refused++;
            }
        }
        // Both outcomes must occur. If each mutation were refused, the path assertion would never
        // have run.
        Assert.True(taken > 0 && refused > 0, $"{taken} taken, {refused} refused");
    }
}
