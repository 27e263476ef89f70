/*
 * Runs the unpacker on small archives, both well-formed and broken, and checks the files left
 * behind, the progress calls and the outcome. Each entry of Cases describes one run, and its
 * archive is built only when the test calls the Archive delegate with a scratch folder. Packed
 * gets its bytes from the real packer, while Hand and Cut use UpkWriter for archives whose fields
 * are wrong or whose end is missing. A second test covers entry paths that must be refused before
 * the first write.
 */
using Oradel.DevServer.Packing;

namespace Oradel.Shell.Tests.Archive;

public sealed class UnpackEdgeCaseTests
{
    /// <summary>
    /// One unpack: the archive (made in a scratch folder), the output folder before and after
    /// (exactly its files), the progress calls in order, and whether the run finishes or fails.
    /// </summary>
    public sealed record Case(
        Func<string, byte[]> Archive,
        Dictionary<string, byte[]> Before,
        Dictionary<string, byte[]> After,
        (long, long)[] Progress,
        bool Finishes,
        bool WithCallback = true);

    /// <summary>
    /// Static initializers run in textual order, so these arrays must stay above Cases, which would
    /// otherwise capture nulls. Each has its own seed, so that swapped or mixed contents show up in
    /// a comparison.
    /// </summary>
    private static readonly byte[] Ten = FileTree.Content(10, 1);
    private static readonly byte[] Hundred = FileTree.Content(100, 2);
    private static readonly byte[] Kilo1500 = FileTree.Content(1500, 3);
    private static readonly byte[] Bytes2500 = FileTree.Content(2500, 4);
    private static readonly byte[] Bytes3000 = FileTree.Content(3000, 5);
    private static readonly byte[] Three = FileTree.Content(3, 6);
    private static readonly byte[] Five = FileTree.Content(5, 7);
    // Larger than the unpacker's buffer of 64 chunks, so that it is read and written in several blocks.
    private static readonly byte[] Large = FileTree.Content(150_000, 8);

    /// <summary>
    /// Progress pairs are (sum of all entry sizes, bytes done so far), one per chunk of at most
    /// 1024 bytes, and a chunk never spans two entries: 1500 and 100 bytes give 1024, 1500, 1600.
    /// The call that reaches the total comes only if the run succeeds, so a failure after the last
    /// data byte lacks it. Entries that share data still count in full, 3 + 3 = 6. Bad table fields
    /// stop the run before any write, but a path without "/" fails only at its turn. Keys must
    /// differ, as a repeated one silently replaces the earlier case.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Archives written by the packer.
        ["count 0 writes nothing, reports nothing and finishes"] =
            new(Packed([]), [], [], [], Finishes: true),
        ["an entry of size 0 gives an empty file in its folder and no progress call"] =
            new(Packed(new() { ["a/empty"] = [] }), [], new() { ["a/empty"] = [] }, [], Finishes: true),
        ["an entry of 2500 bytes gives three calls growing by 1024, 1024 and 452"] =
            new(Packed(new() { ["a/big"] = Bytes2500 }), [], new() { ["a/big"] = Bytes2500 },
                [(2500, 1024), (2500, 2048), (2500, 2500)], Finishes: true),
        ["A/B/n is written to F + A/B/n, its folder made with its parent"] =
            new(Packed(new() { ["A/B/n"] = Ten }), [], new() { ["A/B/n"] = Ten }, [(10, 10)], Finishes: true),
        ["an existing file at a target path is replaced, not appended to"] =
            new(Packed(new() { ["a/x"] = Five }), new() { ["a/x"] = Bytes3000, ["a/kept"] = Ten },
                new() { ["a/x"] = Five, ["a/kept"] = Ten }, [(5, 5)], Finishes: true),
        ["the processed total runs on across entries"] =
            new(Packed(new() { ["a/1"] = Kilo1500, ["b/2"] = Hundred }), [],
                new() { ["a/1"] = Kilo1500, ["b/2"] = Hundred }, [(1600, 1024), (1600, 1500), (1600, 1600)], Finishes: true),
        ["without a callback the same files are written and nothing is reported"] =
            new(Packed(new() { ["a/big"] = Bytes2500, ["b/empty"] = [] }), [],
                new() { ["a/big"] = Bytes2500, ["b/empty"] = [] }, [], Finishes: true, WithCallback: false),

        // Archives written by hand.
        ["a hand-written count 0 finishes"] =
            new(Hand(), [], [], [], Finishes: true),
        ["a negative count reads no record and finishes"] =
            new(_ => UpkWriter.Write(-3), [], [], [], Finishes: true),
        ["entries may share data bytes, each read at its own position"] =
            new(Hand(new(0, "a/x", Three), new(1, "b/y", []) { StartPos = 42, Size = 3 }), [],
                new() { ["a/x"] = Three, ["b/y"] = Three }, [(6, 3), (6, 6)], Finishes: true),
        ["a path that occurs twice under two ids: the later entry replaces the earlier file"] =
            new(Hand(new(0, "a/x", Three), new(1, "a/x", Five)), [], new() { ["a/x"] = Five },
                [(8, 3), (8, 8)], Finishes: true),
        ["invalid UTF-8 in a path becomes replacement characters"] =
            new(Hand(new UpkRecord(0, "", Three) { PathBytes = [(byte)'a', (byte)'/', 0xFF] }), [],
                new() { ["a/\uFFFD"] = Three }, [(3, 3)], Finishes: true),
        ["a duplicated id stops the run before anything is written"] =
            new(Hand(new(7, "a/x", Ten), new(7, "b/y", Ten)), [], [], [], Finishes: false),
        ["a \"..\" component stops the run before anything is written"] =
            new(Hand(new(0, "a/x", Ten), new(1, "a/../../escape", Ten)), [], [], [], Finishes: false),
        ["a negative path length stops the run before anything is written"] =
            new(Hand(new(0, "a/x", Ten), new(1, "b/y", Ten) { PathLength = -1 }), [], [], [], Finishes: false),
        ["a path length past the archive's end stops the run before anything is written"] =
            new(Hand(new(0, "a/x", Ten), new(1, "b/y", Ten) { PathLength = int.MaxValue }), [], [], [], Finishes: false),
        ["a negative size stops the run before anything is written"] =
            new(Hand(new(0, "a/x", Ten), new(1, "b/y", Ten) { Size = -5 }), [], [], [], Finishes: false),
        ["a negative position stops the run before anything is written"] =
            new(Hand(new(0, "a/x", Ten), new(1, "b/y", Ten) { StartPos = -1 }), [], [], [], Finishes: false),
        ["sizes that add up to 2 GiB stop the run before anything is written"] =
            new(Hand(new(0, "a/x", Ten) { Size = int.MaxValue }, new(1, "b/y", Ten)), [], [], [], Finishes: false),
        ["a path without \"/\" stops the run at its turn, after the earlier entries"] =
            new(Hand(new(0, "a/x", Ten), new(1, "loose", Ten), new(2, "b/y", Ten)), [],
                new() { ["a/x"] = Ten }, [(30, 10)], Finishes: false),
        ["a failure after the last data byte gets no completing progress call"] =
            new(Hand(new(0, "a/x", Ten), new(1, "loose", [])), [], new() { ["a/x"] = Ten }, [], Finishes: false),
        ["an archive cut inside an entry stops there: earlier files stay, no completing call"] =
            new(Cut(1500, new(0, "a/x", Hundred), new(1, "b/y", Bytes3000)), [],
                new() { ["a/x"] = Hundred, ["b/y"] = Bytes3000[..1024] }, [(3100, 100), (3100, 1124)], Finishes: false),
        ["an archive cut inside a later block of a large entry stops at the chunk it cuts"] =
            new(Cut(Large.Length - 70_000, new UpkRecord(0, "a/x", Large)), [], new() { ["a/x"] = Large[..(68 * 1024)] },
                Enumerable.Range(1, 68).Select(chunk => ((long)Large.Length, chunk * 1024L)).ToArray(), Finishes: false),
        ["an archive cut inside its table writes nothing"] =
            new(scratch => UpkWriter.Write(new UpkRecord(0, "a/x", Ten), new UpkRecord(1, "b/y", Ten))[..30],
                [], [], [], Finishes: false),
        ["an empty file is no archive"] =
            new(_ => [], [], [], [], Finishes: false),
    };

    /// <summary>
    /// Only the names go to the theory, since a Case holds a delegate that the runner could not
    /// serialize to list the cases one by one.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Unpacking_writes_the_expected_files_reports_the_expected_progress_and_ends_as_expected(string name)
    {
        var expected = Cases[name];
        using var temp = new TempFolder();
        string archive = Path.Combine(temp.Path, "bundle.upk");
        // The scratch folder lies beside the output folder, not in it, so the packer's source
        // files cannot appear among the results.
        File.WriteAllBytes(archive, expected.Archive(Path.Combine(temp.Path, "scratch")));
        // The slash at the end is part of the argument, in keeping with the case that gives a
        // target as F + A/B/n.
        string output = Path.Combine(temp.Path, "out") + "/";
        // Needed even when Before is empty: Write then creates nothing, and reading a missing
        // folder afterwards would throw.
        Directory.CreateDirectory(output);
        FileTree.Write(output, expected.Before);

        // Of returns only after the worker thread has ended, so files, progress and log are final
        // when they are checked.
        var run = UnpackRun.Of(archive, output, expected.WithCallback);

        AssertFolderHolds(output, expected.After);
        Assert.Equal(expected.Progress, run.Progress);
        Assert.Equal(expected.Finishes, run.Finished);
        // A failed run must log exactly one error, and a finished one none.
        Assert.Equal(expected.Finishes ? 0 : 1, run.Errors.Count());
    }

    /// <summary>
    /// Each row pairs a path with the part of the error that names its defect, so a refusal for
    /// some other reason does not pass.
    /// </summary>
    [Theory]
    [InlineData("/abs/x", "is absolute")]
    [InlineData("a\\b/c", "contains a backslash")]
    [InlineData("..\\..\\x/y", "contains a backslash")]
    [InlineData("a//b", "has an empty component")]
    [InlineData("a/", "has an empty component")]
    [InlineData("", "is empty")]
    [InlineData("./a/b", "has a \".\" component")]
    [InlineData("a/./b", "has a \".\" component")]
    [InlineData("a/../b", "has a \"..\" component")]
    [InlineData("../../x", "has a \"..\" component")]
    [InlineData("a/b\0c", "contains a NUL character")]
    public void An_unsafe_entry_path_stops_the_run_before_anything_is_written(string path, string reason)
    {
        using var temp = new TempFolder();
        string archive = Path.Combine(temp.Path, "bundle.upk");
        // The valid first entry proves the order: if paths were checked only at their turn,
        // "ok/first" would already be on disk.
        File.WriteAllBytes(archive, UpkWriter.Write(new UpkRecord(0, "ok/first", Ten), new UpkRecord(1, path, Ten)));
        // Two levels below the temp folder, so that "../../x" would land at its top, where the
        // listing below still sees it.
        string output = Path.Combine(temp.Path, "deep", "out") + "/";
        Directory.CreateDirectory(output);

        var run = UnpackRun.Of(archive, output);

        // Lists the whole temp folder, not just the output, and must find only what the test
        // itself made.
        Assert.Equal(["bundle.upk", "deep", "deep/out"], FileTree.Entries(temp.Path));
        Assert.Empty(run.Progress);
        Assert.False(run.Finished);
        string error = Assert.Single(run.Errors);
        Assert.StartsWith("ex:", error);
        Assert.Contains(reason, error);
        // The message has to name the archive, not only the bad path.
        Assert.Contains(archive, error);
    }

    /// <summary>
    /// Describe covers files alone, so a stray empty folder would pass the first check; the loop
    /// catches it. The "/" added to a folder's name keeps "a" from being accounted for by a file
    /// such as "ab/x".
    /// </summary>
    private static void AssertFolderHolds(string folder, Dictionary<string, byte[]> files)
    {
        Assert.Equal(FileTree.Describe(files), FileTree.Describe(FileTree.Read(folder)));
        // No folder is made but those that hold an expected file.
        foreach (var entry in FileTree.Entries(folder).Where(entry => Directory.Exists(Path.Combine(folder, entry))))
            Assert.Contains(files.Keys, file => file.StartsWith(entry + "/", StringComparison.Ordinal));
    }

    /// <summary>
    /// Returns a delegate, so nothing is packed until a test supplies its scratch folder.
    /// </summary>
    private static Func<string, byte[]> Packed(Dictionary<string, byte[]> files) => scratch =>
    {
        string source = Path.Combine(scratch, "source");
        // Write makes folders only for the files it is given, so the empty archive's source has to
        // be created here.
        Directory.CreateDirectory(source);
        FileTree.Write(source, files);
        // Kept outside the source folder, so the archive is not part of its own input.
        string archive = Path.Combine(scratch, "packed.upk");
        UpkPacker.Pack(source, archive);
        return File.ReadAllBytes(archive);
    };

    /// <summary>
    /// Ignores the scratch folder. A record's Size, StartPos, PathLength or PathBytes can be set
    /// apart from its data, which is how the inconsistent tables are made.
    /// </summary>
    private static Func<string, byte[]> Hand(params UpkRecord[] records) => _ => UpkWriter.Write(records);

    /// <summary>
    /// Drops bytes from the end while the table keeps the full sizes. Cutting 1500 from a last
    /// entry of 3000 leaves 1500, so one whole chunk of 1024 is written and the partial one is not.
    /// In the large case 70,000 bytes remain, which hold 68 whole chunks (69,632 bytes).
    /// </summary>
    private static Func<string, byte[]> Cut(int dropped, params UpkRecord[] records) => _ =>
    {
        var whole = UpkWriter.Write(records);
        return whole[..^dropped];
    };
}
