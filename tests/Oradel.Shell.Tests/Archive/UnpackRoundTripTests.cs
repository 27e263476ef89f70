/*
 * Packs random folder trees with UpkPacker, unpacks them with the shell's unpacker and requires
 * the same tree back. RandomTree invents the paths and contents, FileTree puts them on disk, and
 * the comparison reads both folders from disk after the run. The progress calls are checked as
 * well, by their number and by the total in the last one.
 */
using Oradel.DevServer.Packing;

namespace Oradel.Shell.Tests.Archive;

public sealed class UnpackRoundTripTests
{
    private static readonly string[] NameParts = ["index", "app", "a", "Z", "日本", "é", "space d", "x.y", "-", "_", "0"];
    private static readonly int[] EdgeSizes = [0, 1, 1023, 1024, 1025, 2048, 2500];

    [Fact]
    public void Unpacking_what_the_packer_wrote_gives_back_the_same_folder()
    {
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
            // Rounds up per file, since each file starts a new 1024-byte step: sizes 0, 1, 1024,
            // 1025 and 2500 give 0, 1, 1, 2 and 3 calls. A tree of empty files thus has no last
            // call to look at.
            Assert.Equal(files.Values.Sum(content => (content.Length + 1023) / 1024), run.Progress.Count);
            if (total > 0)
                Assert.Equal((total, total), run.Progress[^1]);
        }
    }

    /// <summary>Files one to four folders deep; a name is never both a file and a folder.</summary>
    private static Dictionary<string, byte[]> RandomTree(Random random, int fileCount)
    {
        var files = new Dictionary<string, byte[]>();
        while (files.Count < fileCount)
        {
            // Two to five components, because the packer refuses a file lying directly in the
            // packed folder.
            var components = Enumerable.Range(0, random.Next(2, 6)).Select(_ => RandomName(random)).ToArray();
            string path = string.Join('/', components);
            // With a/app already a file, a/app/x would need app to be a folder too, so it is
            // dropped and drawn again. The added slash keeps a/app and a/app0 from counting as a
            // clash.
            bool clashes = files.Keys.Any(other =>
                other == path || other.StartsWith(path + "/", StringComparison.Ordinal) || path.StartsWith(other + "/", StringComparison.Ordinal));
            if (clashes)
                continue;
            int size = random.Next(3) == 0 ? random.Next(20_000) : EdgeSizes[random.Next(EdgeSizes.Length)];
            files[path] = FileTree.Content(size, random.Next());
        }
        return files;
    }

    private static string RandomName(Random random) =>
        string.Concat(Enumerable.Range(0, random.Next(1, 3)).Select(_ => NameParts[random.Next(NameParts.Length)]));
}
