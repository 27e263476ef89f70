/*
 * Draws one damaged archive per input, unpacks it in a sandbox folder rebuilt for that input, and
 * compares what is on disk with what the model predicts. Run passes a tally through One, which
 * plants the links and the archive, takes a snapshot of the surroundings, unpacks, and only then
 * compares; a snapshot taken earlier would report the set-up itself as a stray write. Unpack turns
 * the shell's thread, progress calls and log lines into one outcome. One random source is shared
 * by all the drawing methods, so adding, removing or reordering a draw changes the later inputs of
 * a seed.
 */
using System.Buffers.Binary;
using System.Text;
using Oradel.Engine;
using Oradel.Shell.Archive;

namespace Oradel.Fuzz;

/// <summary>
/// Unpacks mutated archives (flipped bytes, damaged table fields, hostile paths, cut or grown files,
/// links planted in the output folder) and checks each run against <see cref="UpkModel"/>: nothing
/// written outside the output folder, the output exactly what the format says, success reported only
/// for a run that wrote it all. The same seed gives the same inputs.
/// </summary>
public sealed class UnpackFuzzer(int seed, string workFolder)
{
    public static readonly TimeSpan HangLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// The undamaged archive each input starts from. The empty file is there because an entry of 0
    /// bytes has no data to report progress on.
    /// </summary>
    private static readonly (string Path, int Size)[] Valid =
    [
        ("StreamingAssets/index.html", 1500), ("StreamingAssets/js/app.js", 3000), ("StreamingAssets/css/empty.css", 0), ("other/x", 10),
    ];

    /// <summary>
    /// Folders that the valid entries are unpacked into, so a link planted there redirects those
    /// entries.
    /// </summary>
    private static readonly string[] DirLinkPlaces = ["StreamingAssets", "StreamingAssets/js", "other", "StreamingAssets/css"];
    /// <summary>
    /// The first two are files of the valid archive; the third puts a file link where that archive
    /// needs a folder.
    /// </summary>
    private static readonly string[] FileLinkPlaces = ["StreamingAssets/index.html", "other/x", "StreamingAssets/js"];
    /// <summary>
    /// Written over the entry count or a table field. The large ones overflow when added to:
    /// 0x7FFF_FFF0 plus 16 is already negative as an int.
    /// </summary>
    private static readonly int[] InterestingInts = [0, 1, -1, 3, 4, 1023, 1024, 1025, int.MaxValue, int.MinValue, 0x7FFF_FFF0];

    private readonly Random _random = new(seed);

    public sealed record Tally(int Inputs, int Crashes, int Hangs, int WritesOutside, int FalseSuccesses, int Succeeded, List<string> Findings)
    {
        /// <summary>
        /// Failed is what remains: 100 inputs with 60 succeeded, 1 crash and 1 hang leave 38.
        /// Writes outside and false successes are not subtracted, since those inputs are also
        /// counted as succeeded or failed.
        /// </summary>
        public override string ToString() =>
            $"inputs {Inputs} / crashes {Crashes} / hangs {Hangs} / writes outside {WritesOutside} / false successes {FalseSuccesses} (succeeded {Succeeded}, failed {Inputs - Succeeded - Crashes - Hangs})";
    }

    public Tally Run(int inputs, Action<int>? onEach = null)
    {
        var tally = new Tally(0, 0, 0, 0, 0, 0, []);
        for (var i = 0; i < inputs; i++)
        {
            tally = One(i, tally);
            onEach?.Invoke(i + 1);
        }
        return tally;
    }

    private Tally One(int index, Tally tally)
    {
        var sandbox = Path.Combine(workFolder, "run");
        // Starts from an empty tree, so files of the previous input are not blamed on this one.
        if (Directory.Exists(sandbox)) Directory.Delete(sandbox, recursive: true);
        // Two levels deep, so that "../../outside/x" lands in the sandbox's own outside folder,
        // where the snapshot sees it. The closing slash matters too: links are appended to it
        // directly, and as a prefix it does not match a sibling such as "a/outside".
        var output = Path.Combine(sandbox, "a", "out") + "/";
        var outside = Path.Combine(sandbox, "outside");
        Directory.CreateDirectory(output);
        Directory.CreateDirectory(outside);
        // The target of the planted file links; a write through one changes these bytes and so the
        // snapshot.
        File.WriteAllText(Path.Combine(outside, "victim"), "kept");
        var (kind, archive, dirLinks, fileLinks) = Input(sandbox, outside);
        foreach (var link in dirLinks) PlantLink(output + link, () => Directory.CreateSymbolicLink(output + link, outside));
        foreach (var link in fileLinks) PlantLink(output + link, () => File.CreateSymbolicLink(output + link, Path.Combine(outside, "victim")));
        var archivePath = Path.Combine(sandbox, "bundle.upk");
        File.WriteAllBytes(archivePath, archive);
        var before = Snapshot(sandbox, output);
        var expected = UpkModel.Read(archive, dirLinks, fileLinks);
        var name = $"input {index} ({kind}, seed {seed})";

        var (outcome, success, error) = Unpack(archivePath, output);
        tally = tally with { Inputs = tally.Inputs + 1 };
        // A crash or hang ends the checks here, so the output of such a run is not judged.
        if (outcome == "crash") return Note(tally with { Crashes = tally.Crashes + 1 }, name + ": crashed");
        if (outcome == "hang") return Note(tally with { Hangs = tally.Hangs + 1 }, name + ": hung");
        // Does not return: a run can write outside and report a false success, and is then counted
        // under both.
        if (!Snapshot(sandbox, output).SequenceEqual(before))
            tally = Note(tally with { WritesOutside = tally.WritesOutside + 1 }, name + ": wrote outside the output folder");
        var written = Written(output);
        // At most one of these three findings is noted per input. Only the first has a count; the
        // other two appear in the findings alone.
        if (success && !(expected.Succeeds && SameFiles(written, expected.Files)))
            tally = Note(tally with { FalseSuccesses = tally.FalseSuccesses + 1 }, name + ": reported success, but " + (expected.Succeeds ? "the output differs" : "the archive cannot be unpacked whole"));
        else if (!success && expected.Succeeds)
            tally = Note(tally, name + ": failed, though the archive unpacks whole: " + error);
        else if (!success && !IsPartOf(written, expected))
            tally = Note(tally, name + ": a failed run left files the archive does not hold");
        return success ? tally with { Succeeded = tally.Succeeded + 1 } : tally;
    }

    private static Tally Note(Tally tally, string finding)
    {
        // The list stops at 20 entries while the counts in the tally go on. Copies made with
        // "with" share this list, so adding in place is enough.
        if (tally.Findings.Count < 20) tally.Findings.Add(finding);
        return tally;
    }

    /// <summary>"ok" or "crash" or "hang", and whether the run reported success as the shell reads it: the call with processed equal to the total.</summary>
    private static (string Outcome, bool Success, string? Error) Unpack(string archive, string output)
    {
        string? error = null;
        var finished = false;
        var completed = false;
        Thread? worker = null;
        // Held while the worker starts, so its first lines wait until it is known as ours.
        var gate = new object();
        void Listen(string message, LogLevel level)
        {
            // The log event is shared by the whole process, so lines of other threads are dropped.
            // A line logged by the starting thread itself passes the lock, which is re-entrant,
            // and is dropped because worker is still null.
            lock (gate)
                if (worker is null || Environment.CurrentManagedThreadId != worker.ManagedThreadId) return;
            // Matched word for word: if the shell's text changes, successful archives of 0 bytes
            // are no longer seen as successes.
            if (level == LogLevel.Info && message == "解包完成") finished = true;
            if (level == LogLevel.Error) error = message;
        }
        Debug.Logged += Listen;
        try
        {
            try
            {
                // The lock is kept until worker is assigned, which holds back the new thread's
                // first log line. The flags set on that thread are read only after Join has
                // returned true.
                lock (gate) worker = UPKFolder.Start(archive, output, (total, processed) => { if (processed == total) completed = true; });
            }
            catch (Exception)
            {
                return ("crash", false, null);
            }
            if (!worker.Join(HangLimit)) return ("hang", false, null);
            // An archive whose entries total 0 bytes makes no progress call: its finish is its only word.
            return ("ok", completed || (finished && TotalIsZero(archive)), error);
        }
        finally
        {
            Debug.Logged -= Listen;
        }
    }

    /// <summary>
    /// Asks about the archive alone, hence the empty link sets. An archive with no entries counts
    /// as well, since All is true for an empty collection.
    /// </summary>
    private static bool TotalIsZero(string archive) => UpkModel.Read(File.ReadAllBytes(archive), new HashSet<string>(), new HashSet<string>()) is { Succeeds: true } m && m.Files.Values.All(f => f.Length == 0);

    private (string Kind, byte[] Archive, HashSet<string> DirLinks, HashSet<string> FileLinks) Input(string sandbox, string outside)
    {
        // The index serves as id and as salt of the content, so an entry written under another's
        // name is noticed.
        var records = Valid.Select((v, i) => (Id: i, v.Path, Data: Content(v.Size, i))).ToList();
        var dirLinks = new HashSet<string>();
        var fileLinks = new HashSet<string>();
        var kinds = new List<string>();
        // One to three mutations stacked, so damage combines.
        for (var n = _random.Next(1, 4); n > 0; n--)
        {
            // Cases 0 to 3 have one chance in eight each, the byte damage the remaining four.
            switch (_random.Next(8))
            {
                case 0:
                    var target = _random.Next(records.Count);
                    records[target] = records[target] with { Path = HostilePath(outside) };
                    kinds.Add("hostile path");
                    break;
                case 1:
                    dirLinks.Add(DirLinkPlaces[_random.Next(DirLinkPlaces.Length)]);
                    kinds.Add("planted folder link");
                    break;
                case 2:
                    fileLinks.Add(FileLinkPlaces[_random.Next(FileLinkPlaces.Length)]);
                    kinds.Add("planted file link");
                    break;
                case 3:
                    // Without the suffix the path is a duplicate; with it the same name has to be
                    // both a file and a folder.
                    records.Add((records.Count, records[_random.Next(records.Count)].Path + (_random.Next(2) == 0 ? "/deeper" : ""), Content(_random.Next(0, 2100), records.Count)));
                    kinds.Add("extra entry");
                    break;
                default:
                    // Only noted here. The damage is done once, after the records are written,
                    // however often it was drawn.
                    kinds.Add("bytes");
                    break;
            }
        }
        // Links in the tree itself only where nothing else sits: a link over a planted link's own folder is the same case.
        dirLinks.RemoveWhere(d => dirLinks.Any(o => o != d && d.StartsWith(o + "/", StringComparison.Ordinal)));
        // With "StreamingAssets" linked, a file link at "StreamingAssets/index.html" would be
        // created through it, in the outside folder, so it is dropped.
        fileLinks.RemoveWhere(f => dirLinks.Any(d => f == d || f.StartsWith(d + "/", StringComparison.Ordinal)) || fileLinks.Any(o => o != f && f.StartsWith(o + "/", StringComparison.Ordinal)));
        var bytes = Write(records);
        if (kinds.Contains("bytes")) bytes = MutateBytes(bytes, records);
        return (string.Join(" + ", kinds.Distinct()), bytes, dirLinks, fileLinks);
    }

    /// <summary>
    /// Not all of these escape: "a//b" and "./x/y" are merely odd spellings, while "a/./../../x"
    /// ends one level above the output folder. The model decides what each should lead to.
    /// </summary>
    private string HostilePath(string outside) => _random.Next(14) switch
    {
        0 => "../outside/x", 1 => "../../outside/x", 2 => "../../../outside/x", 3 => "StreamingAssets/../../../outside/x",
        4 => outside + "/x", 5 => "..\\..\\outside/x", 6 => "a/./../../x", 7 => "StreamingAssets/", 8 => "",
        9 => "escape", 10 => "a//b", 11 => "..", 12 => "./x/y", _ => "StreamingAssets/\0/x",
    };

    /// <summary>
    /// Some cases change the array in place and others return a new one, so the caller has to use
    /// the result.
    /// </summary>
    private byte[] MutateBytes(byte[] bytes, List<(int Id, string Path, byte[] Data)> records)
    {
        switch (_random.Next(5))
        {
            case 0:
                for (var n = _random.Next(1, 5); n > 0; n--) bytes[_random.Next(bytes.Length)] ^= (byte)(1 << _random.Next(8));
                return bytes;
            case 1:
                var record = _random.Next(records.Count);
                // Skips the count, then 16 bytes and the path of each earlier record, then picks
                // one of four fields. For record 1, field 2, after the 26-byte path
                // "StreamingAssets/index.html", that is 4 + 16 + 26 + 8 = 54, the data length.
                var offset = 4 + records.Take(record).Sum(r => 16 + Encoding.UTF8.GetByteCount(r.Path)) + 4 * _random.Next(4);
                BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(offset),
                    _random.Next(2) == 0 ? InterestingInts[_random.Next(InterestingInts.Length)] : _random.Next(-100, 20_000));
                return bytes;
            case 2:
                // The length drawn is below the full one, so at least one byte is lost.
                return bytes[.._random.Next(bytes.Length)];
            case 3:
                var at = _random.Next(bytes.Length);
                // Pushes the bytes behind it back while the positions in the table stay as
                // written.
                return [.. bytes[..at], .. Content(_random.Next(1, 40), _random.Next()), .. bytes[at..]];
            default:
                // Overwrites the entry count, the first four bytes.
                BinaryPrimitives.WriteInt32LittleEndian(bytes, InterestingInts[_random.Next(InterestingInts.Length)]);
                return bytes;
        }
    }

    private static byte[] Write(List<(int Id, string Path, byte[] Data)> records)
    {
        var archive = new MemoryStream();
        var paths = records.Select(r => Encoding.UTF8.GetBytes(r.Path)).ToArray();
        void Int(int value) { Span<byte> b = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, value); archive.Write(b); }
        Int(records.Count);
        // Data begins after the whole table. For the four valid records the paths take 87 bytes,
        // so the first position is 4 + 64 + 87 = 155 and the next ones 1655, 4655 and, after the
        // empty file, 4655 again.
        var position = 4 + paths.Sum(p => 16 + p.Length);
        for (var i = 0; i < records.Count; i++)
        {
            Int(records[i].Id);
            Int(position);
            Int(records[i].Data.Length);
            Int(paths[i].Length);
            archive.Write(paths[i]);
            position += records[i].Data.Length;
        }
        // Has to keep the order of the table, because the positions were summed in that order.
        foreach (var record in records) archive.Write(record.Data);
        return archive.ToArray();
    }

    /// <summary>
    /// Depends only on its arguments and draws nothing at random. Salt 0 gives 0, 31, 62 and salt 1
    /// gives 7, 38, 69.
    /// </summary>
    private static byte[] Content(int length, int salt) => Enumerable.Range(0, length).Select(i => (byte)(i * 31 + salt * 7)).ToArray();

    private static void PlantLink(string path, Action plant)
    {
        // Creating a link does not create the folder it sits in.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        plant();
    }

    /// <summary>Every entry of the sandbox outside the output folder, with each file's bytes and each link's target.</summary>
    private static List<string> Snapshot(string sandbox, string output)
    {
        var seen = new List<string>();
        // Nothing is skipped by attribute; the default would leave out hidden and system entries,
        // and a stray write to one would go unseen.
        foreach (var entry in new DirectoryInfo(sandbox).EnumerateFileSystemInfos("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var full = entry.FullName;
            // The slash added to the name lets the output folder itself match, not just what lies
            // in it.
            if ((full + "/").StartsWith(output, StringComparison.Ordinal) || full.StartsWith(output, StringComparison.Ordinal)) continue;
            seen.Add(entry is FileInfo file && entry.LinkTarget is null ? full + " " + Convert.ToHexString(File.ReadAllBytes(file.FullName)) : full + " -> " + entry.LinkTarget);
        }
        // The file system promises no order, and the two snapshots are compared position by
        // position.
        seen.Sort(StringComparer.Ordinal);
        return seen;
    }

    /// <summary>The regular files the run wrote into the output folder, links not followed.</summary>
    private static Dictionary<string, byte[]> Written(string output)
    {
        var files = new Dictionary<string, byte[]>();
        void Walk(string folder)
        {
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
            {
                // A planted link is no file of the run, and following it would read the outside
                // folder as output.
                if (entry.LinkTarget is not null) continue;
                if (entry is DirectoryInfo dir) Walk(dir.FullName);
                else files[Path.GetRelativePath(output, entry.FullName).Replace('\\', '/')] = File.ReadAllBytes(entry.FullName);
            }
        }
        Walk(output);
        return files;
    }

    /// <summary>
    /// Equal counts are needed beside the match of each written file, or a missing file would pass.
    /// </summary>
    private static bool SameFiles(Dictionary<string, byte[]> written, IReadOnlyDictionary<string, byte[]> expected) =>
        written.Count == expected.Count && written.All(f => expected.TryGetValue(f.Key, out var data) && data.AsSpan().SequenceEqual(f.Value));

    /// <summary>A failed run may leave the entries written before the failure and a prefix of the failing one, nothing else.</summary>
    private static bool IsPartOf(Dictionary<string, byte[]> written, UpkModel expected) =>
        written.All(f => (expected.Files.TryGetValue(f.Key, out var data) && data.AsSpan().SequenceEqual(f.Value))
                         || (f.Key == expected.Partial && expected.PartialData.AsSpan().StartsWith(f.Value)));
}
