/*
 * Tests a partial bundle update by building a small installed bundle, drawing a mutated manifest
 * with the files to serve, and running the update against them on a thread with a time limit. Run
 * passes a Tally through One for each input; One prepares the sandbox, plants links, records the
 * state before, calls Update, and then judges the result. The judging reads the manifest a second
 * time in SignedFiles and compares it with what BundleFiles finds on disk, so it does not lean on
 * the code under test. Draw takes its choices from the seeded generators, and each Tally copy
 * shares one Findings list.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Oradel.Shell.Update;

namespace Oradel.Fuzz;

/// <summary>
/// Updates an installed bundle 7 to bundle 8 by its changed files from mutated signed manifests and mutated served
/// files (hostile paths, duplicates, wrong sizes and digests, cut or grown files, files not served, bad signatures,
/// huge counts, links planted in the data folder), through the shell's own steps in the update panel's order:
/// the manifest read against the publisher key, the installed files reused into staging, each download checked,
/// staging finished and installed. Each run is checked on its own: nothing outside the data folder changed, a
/// success only for a validly signed manifest whose files are exactly what is installed, a failure leaves bundle 7.
/// </summary>
public sealed class DeltaFuzzer(int seed, string workFolder)
{
    /// <summary>
    /// Covers the whole of Update for one input: manifest, reuse, downloads and install together.
    /// </summary>
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);
    private const string Bundle = WebBundleFolder.BundleFolder + "/";

    /// <summary>
    /// Totals 6,548 bytes. The zero-length file keeps the empty case in each run, and One reads
    /// entry 1 by position for its outside copy, so the order matters.
    /// </summary>
    private static readonly (string Path, byte[] Bytes)[] Old =
    [
        (Bundle + "index.html", Filled(1500, 'a')), (Bundle + "js/app.js", Filled(3000, 'b')),
        (Bundle + "css/empty.css", []), (Bundle + "img/plan.bin", Filled(2048, 'c')),
    ];

    // The index changed, a script added; the others as installed.
    private static readonly (string Path, byte[] Bytes)[] New =
    [
        (Bundle + "index.html", Filled(1600, 'A')), (Bundle + "js/app.js", Filled(3000, 'b')),
        (Bundle + "css/empty.css", []), (Bundle + "img/plan.bin", Filled(2048, 'c')), (Bundle + "js/new.js", Filled(500, 'n')),
    ];

    /// <summary>
    /// The seed fixes the draws of this generator. The second one gets a different seed, so the two
    /// do not run through the same sequence, while the keys and signatures differ from run to run.
    /// </summary>
    private readonly Random _random = new(seed);
    private readonly Mutations _mutations = new(new Random(seed ^ 0x5EED));
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa _otherKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>
    /// Installed also counts the false successes, and one input can raise WritesOutside together
    /// with FalseSuccesses or HalfBundles. Copies made by "with" keep the same Findings list, so a
    /// note added through one copy shows in the others.
    /// </summary>
    public sealed record Tally(int Inputs, int Crashes, int Hangs, int WritesOutside, int FalseSuccesses, int HalfBundles, int Installed, long PeakBytes, List<string> Findings)
    {
        /// <summary>
        /// Reads the counters and not Findings, because that list stops growing at twenty entries.
        /// </summary>
        public bool Clean => Crashes + Hangs + WritesOutside + FalseSuccesses + HalfBundles == 0;

        /// <summary>
        /// The refused number is what remains: 100 inputs with 60 installed, 1 crash and 1 hang
        /// leave 38. Writes outside are not subtracted, as those inputs are already among the
        /// installed or the failed.
        /// </summary>
        public override string ToString() =>
            $"inputs {Inputs} / crashes {Crashes} / hangs {Hangs} / writes outside {WritesOutside} / false successes {FalseSuccesses} / half bundles {HalfBundles} / peak memory {PeakMemory.Mib(PeakBytes)} ({Installed} installed, {Inputs - Installed - Crashes - Hangs} refused or failed)";
    }

    /// <summary>One input: the manifest's bytes and signature, the files served by digest, and what was done to them.</summary>
    private sealed record Input(string Kind, byte[] Manifest, string Signature, Dictionary<string, byte[]> Served, List<Action<string, string>> Plants);

    /// <summary>
    /// The callback gets the number of inputs finished so far, from 1 up to the total, after each
    /// result is in the tally.
    /// </summary>
    public Tally Run(int inputs, Action<int>? onEach = null)
    {
        var tally = new Tally(0, 0, 0, 0, 0, 0, 0, 0, []);
        for (var i = 0; i < inputs; i++)
        {
            tally = One(i, tally);
            onEach?.Invoke(i + 1);
        }
        return tally;
    }

    /// <summary>
    /// Keeps a strict order: install, draw, plant, record, run, compare. Recording before the
    /// plants would make a planted link look like a change the update made.
    /// </summary>
    private Tally One(int index, Tally tally)
    {
        // Two folders take turns, so the input right after a hang does not work in the folder
        // where the abandoned thread may still be busy.
        var sandbox = Path.Combine(workFolder, "delta-" + index % 2);
        if (Directory.Exists(sandbox)) Directory.Delete(sandbox, recursive: true);
        var data = Path.Combine(sandbox, "data");
        var outside = Path.Combine(sandbox, "outside");
        Directory.CreateDirectory(outside);
        // This is the file that the hostile paths and one of the links aim at; a changed digest in
        // Snapshot shows that it was overwritten.
        File.WriteAllText(Path.Combine(outside, "victim"), "kept");
        // A copy of an installed file beside the data folder, so a link to here would be worth following.
        File.WriteAllBytes(Path.Combine(outside, "app.js"), Old[1].Bytes);
        InstallOld(data);
        var input = Draw(outside);
        foreach (var plant in input.Plants) plant(data, outside);
        var before = Snapshot(sandbox, data);
        // Taken after the plants, so a failed update has to leave the planted links in place as
        // well as the files.
        var installedBefore = BundleFiles(data);
        var name = $"input {index} ({input.Kind}, seed {seed})";

        // Both are written by the worker thread and read only after Bounded.Run has returned true,
        // when that thread has ended.
        Exception? escaped = null;
        string? failure = null;
        PeakMemory.Reset();
        var ended = Bounded.Run(() =>
        {
            // An exception that leaves a thread's own method ends the whole process, so it is
            // caught here and carried out as a crash of this one input.
            try
            {
                failure = Update(data, input);
            }
            catch (Exception e)
            {
                escaped = e;
            }
        }, HangLimit);
        tally = tally with { Inputs = tally.Inputs + 1, PeakBytes = Math.Max(tally.PeakBytes, PeakMemory.Bytes()) };
        // Returns before looking at the folder or the result, since the worker may still be
        // changing both.
        if (!ended) return Note(tally with { Hangs = tally.Hangs + 1 }, name + ": hung");
        if (escaped is not null) return Note(tally with { Crashes = tally.Crashes + 1 }, $"{name}: {escaped.GetType().Name} left the update: {escaped.Message}");
        // Does not return, so the same input goes on to be judged as a success or a failure too.
        if (!Snapshot(sandbox, data).SequenceEqual(before))
            tally = Note(tally with { WritesOutside = tally.WritesOutside + 1 }, name + ": wrote outside the data folder");
        var installed = BundleFiles(data);
        if (failure is null)
        {
            // Both dictionaries are sorted by ordinal path, so SequenceEqual compares them pair by
            // pair. The manifest is judged only after an install: refusing a manifest that
            // SignedFiles accepts is not a false success.
            var signed = SignedFiles(input);
            if (signed is null || !signed.SequenceEqual(installed))
                tally = Note(tally with { FalseSuccesses = tally.FalseSuccesses + 1 }, name + ": installed, but " + (signed is null ? "the manifest is not validly signed for version 8" : "the bundle is not the manifest's files: " + Differences(signed, installed)));
            return tally with { Installed = tally.Installed + 1 };
        }
        // A failure has to leave the same paths, digests, sizes and link targets as before. An
        // input with no mutation is expected to install, so its failure is noted as well.
        if (!installed.SequenceEqual(installedBefore))
            tally = Note(tally with { HalfBundles = tally.HalfBundles + 1 }, $"{name}: failed ({failure}), but the installed bundle changed");
        else if (input.Kind == "none")
            tally = Note(tally, $"{name}: the unchanged update failed: {failure}");
        return tally;
    }

    /// <summary>The update panel's steps by changed files, each download a file of the served set; the reason it failed, or null when installed.</summary>
    private string? Update(string data, Input input)
    {
        var key = Convert.ToBase64String(_key.ExportSubjectPublicKeyInfo());
        // Lies inside the data folder, which Snapshot leaves out, so saving it is not taken for a
        // write outside.
        var manifestPath = data + "/" + WebBundleFolder.DownloadFolder + "/manifest.json";
        try
        {
            if (Fetch(input.Manifest, manifestPath) is { } notSaved) return notSaved;
            IReadOnlyList<ManifestFile> files = [];
            // A reason returned by Attempt ends the update as a failure, whereas an exception that
            // gets through it reaches One and counts as a crash. The same holds for the later
            // steps.
            if (DeltaAssembly.Attempt(() => files = BundleManifest.Read(File.ReadAllBytes(manifestPath), input.Signature, key, "8")) is { } refused) return refused;
            var staging = WebBundleFolder.NewStaging(data);
            var missing = new List<ManifestFile>();
            // Runs on a pool thread and is waited for inside Attempt. GetAwaiter().GetResult()
            // rethrows the exception itself and not an AggregateException around it, so Attempt
            // sees its real type.
            var reuse = Task.Run(() => DeltaAssembly.Reuse(data, staging, files));
            if (DeltaAssembly.Attempt(() => missing = reuse.GetAwaiter().GetResult()) is { } notReused) return notReused;
            // A refusal here counts as a failed update; the whole archive is not tried instead.
            // The sum that follows is checked and stands outside Attempt: two sizes of
            // long.MaxValue / 2 still fit, but a third throws an OverflowException, which One
            // reports as a crash.
            if (!DeltaAssembly.WorthIt(missing, files)) return "more files changed than the whole archive is worth";
            // The panel adds up the bytes to download for its bar.
            _ = missing.Sum(f => f.Size);
            foreach (var file in missing)
            {
                // The path is joined just as the manifest gives it, so keeping the file inside
                // staging depends on what Read and Reuse let through. Snapshot reveals a path that
                // led out.
                var target = staging + "/" + file.Path;
                // Bodies are found by digest and not by path, so entries with the same digest
                // receive the same bytes.
                if (!input.Served.TryGetValue(file.Sha256, out var served)) return file.Path + " is not served";
                if (Fetch(served, target) is { } notFetched) return notFetched;
                var check = Task.Run(() => DeltaAssembly.Matches(target, file));
                if (DeltaAssembly.Attempt(() =>
                    {
                        // Turns a plain false into an exception, so that a mismatch and an error
                        // during the check both leave through Attempt.
                        if (!check.GetAwaiter().GetResult()) throw new InvalidDataException(file.Path + " is not the file its manifest lists");
                    }) is { } mismatch) return mismatch;
            }
            var install = Task.Run(() =>
            {
                // Runs only after each missing file has been fetched and checked; if it throws,
                // Install does not start and the live bundle is not replaced.
                DeltaAssembly.Finish(staging, files);
                WebBundleFolder.Install(data, staging, "8");
            });
            return DeltaAssembly.Attempt(() => install.GetAwaiter().GetResult());
        }
        finally
        {
            // Runs on each way out, refusals included. The test also covers a download folder that
            // was not created, where File.Delete would throw.
            if (File.Exists(manifestPath)) File.Delete(manifestPath);
            WebBundleFolder.RemoveArchive(data);
        }
    }

    /// <summary>As the download layer saves a body: into a part file beside its place, renamed into place; a failure is a failed download.</summary>
    private static string? Fetch(byte[] body, string target)
    {
        // Only file system errors become a failed download. Others, such as the ArgumentException
        // for a path with a NUL character, pass on to One as a crash.
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The part file sits in the target's own folder, so the move is a rename within one
            // folder and the target does not appear half written.
            var part = Path.Combine(Path.GetDirectoryName(target)!, Guid.NewGuid().ToString("N") + ".part");
            File.WriteAllBytes(part, body);
            File.Move(part, target, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "download error: " + e.Message;
        }
    }

    /// <summary>
    /// Goes through the shell's own staging and install, so each input starts from a bundle the
    /// shell itself put in place.
    /// </summary>
    private static void InstallOld(string data)
    {
        var staging = WebBundleFolder.NewStaging(data);
        foreach (var (path, bytes) in Old)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(staging + "/" + path)!);
            File.WriteAllBytes(staging + "/" + path, bytes);
        }
        WebBundleFolder.Install(data, staging, "7");
        BundleTrial.Pass(data);
    }

    /// <summary>
    /// Starts from a correct update to version 8 and stacks mutations on it. The order at the end
    /// matters: the text is changed first, then signed, and an "unsigned change" touches the bytes
    /// only after signing.
    /// </summary>
    private Input Draw(string outside)
    {
        var entries = New.Select(f => new JsonObject { ["path"] = f.Path, ["size"] = (long)f.Bytes.Length, ["sha256"] = Sha(f.Bytes) }).ToList();
        // Grouping by digest keeps ToDictionary from throwing if two files in New are ever given
        // equal contents.
        var served = New.GroupBy(f => Sha(f.Bytes)).ToDictionary(g => g.Key, g => g.First().Bytes);
        var plants = new List<Action<string, string>>();
        var kinds = new List<string>();
        string version = "8";
        var signing = "valid";
        Func<string, string>? onText = null;
        // One input in ten stays untouched as a control, and the others get one to three
        // mutations, which may hit the same entry. At most three of the five entries can be
        // dropped, so the pick below always finds one.
        var count = _random.Next(10) == 0 ? 0 : _random.Next(1, 4);
        for (var m = 0; m < count; m++)
        {
            var entry = entries[_random.Next(entries.Count)];
            switch (_random.Next(13))
            {
                case 0:
                    entry["path"] = HostilePath(outside);
                    kinds.Add("path");
                    break;
                case 1:
                    // A JSON node can have only one parent, so adding the same object twice would
                    // fail when the array is built; the clone also lets the copy change alone.
                    var copy = (JsonObject)entry.DeepClone();
                    if (_random.Next(2) == 0) copy["sha256"] = Sha(Filled(10, 'd'));
                    if (_random.Next(3) == 0) copy["path"] = Flip((string)copy["path"]!);
                    entries.Add(copy);
                    kinds.Add("duplicate");
                    break;
                case 2:
                    // The last choice moves the size by -2 to +2 and stops at zero, so an empty
                    // file drawn with -2 stays at 0. A move of 0 changes nothing, though the kind
                    // is still recorded.
                    entry["size"] = _random.Next(4) switch { 0 => 0, 1 => -1, 2 => long.MaxValue, _ => Math.Max(0, (long)entry["size"]! + _random.Next(-2, 3)) };
                    kinds.Add("size");
                    break;
                case 3:
                    // In turn: the digest of an installed file, the same digest in capitals, one
                    // that is a character short, and a random one under which nothing is served.
                    entry["sha256"] = _random.Next(4) switch
                    {
                        0 => Sha(Old[_random.Next(Old.Length)].Bytes),
                        1 => ((string)entry["sha256"]!).ToUpperInvariant(),
                        2 => ((string)entry["sha256"]!)[1..],
                        _ => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32)),
                    };
                    kinds.Add("digest");
                    break;
                case 4:
                    var sha = (string)entry["sha256"]!;
                    // The body changes while its key stays, so the served bytes no longer fit the
                    // digest they are asked for by. Nothing happens if an earlier mutation left
                    // the entry with a digest that is not served.
                    if (served.TryGetValue(sha, out var body))
                        served[sha] = _random.Next(4) switch
                        {
                            0 => _mutations.Cut(body),
                            1 => [.. body, .. Filled(_random.Next(1, 70_000), 'x')],
                            2 => _mutations.Bytes(body),
                            _ => Old[_random.Next(Old.Length)].Bytes,
                        };
                    kinds.Add("served file");
                    break;
                case 5:
                    served.Remove((string)entry["sha256"]!);
                    kinds.Add("not served");
                    break;
                case 6:
                    // Only the last draw takes effect when this case comes up twice, although both
                    // names are recorded.
                    signing = new[] { "unsigned change", "empty", "not Base64", "another key", "another manifest" }[_random.Next(5)];
                    kinds.Add("signature " + signing);
                    break;
                case 7:
                    var many = _random.Next(2) == 0 ? 20 : 20_000;
                    // None of these files is added to the served set. The very large sizes, about
                    // one in three, make totals overflow once three of them meet.
                    for (var n = 0; n < many; n++)
                        entries.Add(new JsonObject { ["path"] = $"{Bundle}h/{n}.bin", ["size"] = _random.Next(3) == 0 ? long.MaxValue / 2 : (long)n, ["sha256"] = Sha(BitConverter.GetBytes(n)) });
                    kinds.Add($"{many} more files");
                    break;
                case 8:
                    // Only queued here, because the installed files they replace must exist first;
                    // One runs them after InstallOld.
                    plants.Add(_random.Next(3) switch
                    {
                        0 => (data, outsideFolder) => ReplaceByLink(data + "/" + Bundle + "js", () => Directory.CreateSymbolicLink(data + "/" + Bundle + "js", outsideFolder)),
                        1 => (data, outsideFolder) => ReplaceByLink(data + "/" + Bundle + "index.html", () => File.CreateSymbolicLink(data + "/" + Bundle + "index.html", outsideFolder + "/victim")),
                        _ => (data, outsideFolder) => ReplaceByLink(data + "/" + Bundle + "img/plan.bin", () => File.CreateSymbolicLink(data + "/" + Bundle + "img/plan.bin", outsideFolder + "/app.js")),
                    });
                    kinds.Add("link");
                    break;
                case 9:
                    // SignedFiles trims the version, so "8 " and "8\n" still count as version 8
                    // there, while the other three do not.
                    version = new[] { "7", "8 ", "9", "", "8\n" }[_random.Next(5)];
                    kinds.Add("version");
                    break;
                case 10:
                    // Applied before signing, so the shell meets a damaged manifest whose
                    // signature can still be valid. A later text mutation replaces this one.
                    onText = _mutations.Number;
                    kinds.Add("number");
                    break;
                case 11:
                    onText = text => Mutations.Latin1(_mutations.Bytes(Mutations.Latin1(text)));
                    kinds.Add("bytes");
                    break;
                default:
                    entries.Remove(entry);
                    kinds.Add("dropped entry");
                    break;
            }
        }
        var text = new JsonObject { ["version"] = version, ["files"] = new JsonArray([.. entries]) }.ToJsonString();
        if (onText is not null) text = onText(text);
        var manifest = Encoding.UTF8.GetBytes(text);
        // "another manifest" uses the right key on the text plus one space, which gives a genuine
        // signature for different bytes.
        var signature = signing switch
        {
            "empty" => "",
            "not Base64" => "not*base64",
            "another key" => Sign(_otherKey, manifest),
            "another manifest" => Sign(_key, Encoding.UTF8.GetBytes(text + " ")),
            _ => Sign(_key, manifest),
        };
        if (signing == "unsigned change") manifest = _mutations.Bytes(manifest);
        return new Input(kinds.Count == 0 ? "none" : string.Join(", ", kinds), manifest, signature, served, plants);
    }

    /// <summary>
    /// Mixes paths that climb out, absolute ones, odd separators, a file used as a folder, a folder
    /// used as a file and names the shell keeps for itself. From the live bundle folder, one "../"
    /// still ends inside the data folder; two reach the outside folder's victim.
    /// </summary>
    private string HostilePath(string outside) => _random.Next(16) switch
    {
        0 => Bundle + "../outside/victim",
        1 => Bundle + "../../outside/victim",
        2 => outside + "/victim",
        3 => "/" + Bundle + "index.html",
        4 => Bundle + "js//app.js",
        5 => Bundle + "js\\app.js",
        6 => Bundle + "js/app\0.js",
        7 => Bundle + "./index.html",
        8 => "other/x",
        9 => Bundle + "index.html/inner.js",
        10 => Bundle + "js",
        11 => Bundle + DeltaAssembly.RecordName,
        12 => Bundle + WebBundleFolder.VersionMarker,
        13 => WebBundleFolder.BundleFolder,
        14 => "",
        _ => Bundle + "INDEX.HTML",
    };

    /// <summary>
    /// Gives a path that differs only in case, or one with a slash added when capitals change
    /// nothing, as with an empty path.
    /// </summary>
    private string Flip(string path) => path.ToUpperInvariant() is var upper && upper != path ? upper : path + "/";

    private static void ReplaceByLink(string path, Action plant)
    {
        // The old entry has to go first, since a link cannot be created where something already
        // exists.
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
        else File.Delete(path);
        plant();
    }

    /// <summary>
    /// The files a validly signed manifest for version 8 lists, read here apart from the shell (path to SHA-256 and size, sorted),
    /// or null when its signature or its form is not good enough to install it.
    /// </summary>
    private SortedDictionary<string, string>? SignedFiles(Input input)
    {
        var digest = SHA256.HashData(input.Manifest);
        try
        {
            // The signature is checked over the raw bytes before any parsing, in the same DER form
            // that Sign writes.
            if (!_key.VerifyHash(digest, Convert.FromBase64String(input.Signature), DSASignatureFormat.Rfc3279DerSequence)) return null;
            var root = JsonNode.Parse(input.Manifest)!.AsObject();
            if (((string?)root["version"])?.Trim() != "8") return null;
            var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
            foreach (var file in root["files"]!.AsArray())
            {
                var path = (string)file!["path"]!;
                var pieces = path.Split('/');
                // A path needs the bundle folder first and at least one piece after it.
                // "js//app.js" fails through its empty piece, and "./index.html" through its dot.
                if (pieces[0] != WebBundleFolder.BundleFolder || pieces.Length < 2 || pieces.Any(p => p is "" or "." or ".." || p.Contains('\\') || p.Contains('\0')))
                    return null;
                // A repeated path voids the manifest, but names that differ only in case are
                // separate here. The digest stays as written while BundleFiles writes lower case,
                // so an installed entry with a capital letter in its digest counts as a
                // difference.
                if (!files.TryAdd(path, (string)file["sha256"]! + " " + (long)file["size"]!)) return null;
            }
            return files;
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException or InvalidOperationException or NullReferenceException or InvalidCastException)
        {
            // Bad Base64, broken JSON, values of the wrong kind and missing members all end here,
            // as a manifest that must not be installed.
            return null;
        }
    }

    /// <summary>
    /// A file whose contents differ is named once, as listed; "installed" marks only paths that the
    /// manifest lacks.
    /// </summary>
    private static string Differences(SortedDictionary<string, string> listed, SortedDictionary<string, string> installed) =>
        string.Join("; ", listed.Where(f => !installed.TryGetValue(f.Key, out var i) || i != f.Value).Select(f => "listed " + f.Key)
            .Concat(installed.Where(f => !listed.ContainsKey(f.Key)).Select(f => "installed " + f.Key)));

    /// <summary>The installed bundle's files (path to SHA-256 and size, a link by its target), but the two the shell adds to it.</summary>
    private static SortedDictionary<string, string> BundleFiles(string data)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var live = new DirectoryInfo(data + "/" + WebBundleFolder.BundleFolder);
        if (!live.Exists) return files;
        foreach (var entry in live.EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var path = Path.GetRelativePath(data, entry.FullName);
            // Matches these names at any depth, but a link bearing one is still recorded. If a
            // manifest lists such a name and gets installed, the comparison in One fails.
            if (entry.Name is DeltaAssembly.RecordName or WebBundleFolder.VersionMarker && entry.LinkTarget is null) continue;
            // A link is recorded by its target and not by what it leads to, so swapping it for a
            // file with equal bytes shows as a change. Plain folders are not recorded.
            if (entry.LinkTarget is not null) files[path] = "-> " + entry.LinkTarget;
            else if (entry is FileInfo file) files[path] = Sha(File.ReadAllBytes(file.FullName)) + " " + file.Length;
        }
        return files;
    }

    /// <summary>Every entry of the sandbox outside the data folder, with each file's bytes and each link's target.</summary>
    private static List<string> Snapshot(string sandbox, string data)
    {
        var seen = new List<string>();
        foreach (var entry in new DirectoryInfo(sandbox).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var full = entry.FullName;
            // The slash matters: without it, a sibling such as "data-old" would be taken for part
            // of the data folder and its changes missed.
            if (full == data || full.StartsWith(data + "/", StringComparison.Ordinal)) continue;
            // A plain folder has no link target and is recorded with an empty one, so a new empty
            // folder is noticed too.
            seen.Add(entry is FileInfo file && entry.LinkTarget is null ? full + " " + Sha(File.ReadAllBytes(file.FullName)) : full + " -> " + entry.LinkTarget);
        }
        // The file system promises no order, and One compares the two lists position by position.
        seen.Sort(StringComparer.Ordinal);
        return seen;
    }

    /// <summary>
    /// Adds to the shared list and hands the same tally back, so a counter and its finding fit in
    /// one expression.
    /// </summary>
    private static Tally Note(Tally tally, string finding)
    {
        Bounded.Note(tally.Findings, finding);
        return tally;
    }

    private static string Sign(ECDsa key, byte[] manifest) =>
        Convert.ToBase64String(key.SignHash(SHA256.HashData(manifest), DSASignatureFormat.Rfc3279DerSequence));

    private static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static byte[] Filled(int length, char c) => Enumerable.Repeat((byte)c, length).ToArray();
}
