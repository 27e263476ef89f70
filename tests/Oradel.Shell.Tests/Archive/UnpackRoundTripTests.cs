/*
 * Packs a folder with the real packer, unpacks it again and compares the two folders by path and
 * content. One test does this for many small random trees, the other for a single bundle with 1500
 * entries and some large files. Both also work out from the file sizes how many progress calls are
 * due and where the last one must end.
 */
using Oradel.DevServer.Packing;

namespace Oradel.Shell.Tests.Archive;

public sealed class UnpackRoundTripTests
{
    /// <summary>
    /// No part holds a separator or is "." or "..", so a joined name is always one valid path
    /// component.
    /// </summary>
    private static readonly string[] NameParts = ["index", "app", "a", "Z", "日本", "é", "space d", "x.y", "-", "_", "0"];
    /// <summary>
    /// Sizes at and around multiples of the 1024-byte chunk, where an off-by-one would show, along
    /// with an empty file.
    /// </summary>
    private static readonly int[] EdgeSizes = [0, 1, 1023, 1024, 1025, 2048, 2500];

    [Fact]
    public void Unpacking_what_the_packer_wrote_gives_back_the_same_folder()
    {
        // The fixed seed makes the same trees on each run, so a tree number in a failure message
        // can be reproduced.
        var random = new Random(20261222);
        for (int tree = 0; tree < 40; tree++)
        {
            using var temp = new TempFolder();
            string source = Path.Combine(temp.Path, "source");
            Directory.CreateDirectory(source);
            var files = RandomTree(random, fileCount: random.Next(1, 30));
            FileTree.Write(source, files);
            string archive = Path.Combine(temp.Path, "bundle.upk");
            string output = Path.Combine(temp.Path, "out") + "/";

            UpkPacker.Pack(source, archive);
            var run = UnpackRun.Of(archive, output);

            string context = $"tree {tree}: {string.Join(", ", files.Keys)}";
            Assert.True(run.Finished, context);
            Assert.Equal(FileTree.Describe(FileTree.Read(source)), FileTree.Describe(FileTree.Read(output)));
            long total = files.Values.Sum(content => (long)content.Length);
            // Rounds up to whole chunks per file: 0 bytes give 0 calls, 1024 give 1 and 1025 give
            // 2. Rounding the total instead would be wrong, as chunks do not cross files.
            Assert.Equal(files.Values.Sum(content => (content.Length + 1023) / 1024), run.Progress.Count);
            // A tree of only empty files makes no progress call, and indexing the last one would
            // throw.
            if (total > 0)
                Assert.Equal((total, total), run.Progress[^1]);
        }
    }

    [Fact]
    public void A_bundle_whose_table_and_entries_outgrow_the_unpackers_buffer_comes_back_whole()
    {
        // 64 KiB is the unpacker's buffer: the table's records cross its end many times, and the sizes
        // around it and far beyond it are read and written in several blocks.
        int[] sizes = [65_535, 65_536, 65_537, 131_072, 200_001, 0, 1];
        // The first seven files take the listed sizes and the rest i % 97 bytes, so file 97 is
        // empty and file 100 has 3 bytes. The index is also the content seed.
        var files = Enumerable.Range(0, 1500).ToDictionary(
            i => $"StreamingAssets/folder-with-a-long-name-{i % 7}/file-with-a-long-name-{i:D4}.bin",
            i => FileTree.Content(i < sizes.Length ? sizes[i] : i % 97, i));
        using var temp = new TempFolder();
        string source = Path.Combine(temp.Path, "source");
        Directory.CreateDirectory(source);
        FileTree.Write(source, files);
        string archive = Path.Combine(temp.Path, "bundle.upk");
        string output = Path.Combine(temp.Path, "out") + "/";

        UpkPacker.Pack(source, archive);
        var run = UnpackRun.Of(archive, output);

        Assert.True(run.Finished);
        Assert.Equal(FileTree.Describe(FileTree.Read(source)), FileTree.Describe(FileTree.Read(output)));
        Assert.Equal(files.Values.Sum(content => (content.Length + 1023) / 1024), run.Progress.Count);
        long total = files.Values.Sum(content => (long)content.Length);
        Assert.Equal((total, total), run.Progress[^1]);
        // Expects one log line starting with "id=" per entry, empty files included.
        Assert.Equal(files.Count, run.Log.Count(line => line.Message.StartsWith("id=", StringComparison.Ordinal)));
    }

    /// <summary>Files one to four folders deep; a name is never both a file and a folder.</summary>
    private static Dictionary<string, byte[]> RandomTree(Random random, int fileCount)
    {
        var files = new Dictionary<string, byte[]>();
        // Counts accepted files, not attempts, because a clashing path is dropped and drawn again.
        while (files.Count < fileCount)
        {
            // The upper bound is exclusive, so a path has two to five components. At least one "/"
            // is needed, since the unpacker stops at a path without any.
            var components = Enumerable.Range(0, random.Next(2, 6)).Select(_ => RandomName(random)).ToArray();
            string path = string.Join('/', components);
            // With "a/app" taken, "a/app/0" is refused, as "app" would have to be file and folder
            // at once; the added "/" still allows "a/app0".
            bool clashes = files.Keys.Any(other =>
                other == path || other.StartsWith(path + "/", StringComparison.Ordinal) || path.StartsWith(other + "/", StringComparison.Ordinal));
            if (clashes)
                continue;
            // About one file in three gets a size below 20,000, the others an edge size.
            int size = random.Next(3) == 0 ? random.Next(20_000) : EdgeSizes[random.Next(EdgeSizes.Length)];
            files[path] = FileTree.Content(size, random.Next());
        }
        return files;
    }

    /// <summary>
    /// Joins one or two parts, such as "a" and "x.y" to "ax.y"; repeats are possible, so the caller
    /// checks for clashes.
    /// </summary>
    private static string RandomName(Random random) =>
        string.Concat(Enumerable.Range(0, random.Next(1, 3)).Select(_ => NameParts[random.Next(NameParts.Length)]));
}
