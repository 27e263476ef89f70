/*
 * Builds the input both unpackers are measured on: a tree of random files, packed once as upk and
 * once as tar. Prepare leaves everything in place when the marker file holds the current recipe
 * text, and otherwise deletes the whole root and rebuilds. RunTar is shared, serving to create the
 * archive here and to extract it in the tar mode.
 */
using System.Diagnostics;
using Oradel.DevServer.Packing;

namespace Oradel.Bench.Unpack;

/// <summary>
/// The folder to unpack (10,000 files, about 200 MB, in 100 sub-folders) and its two archives,
/// made once in the temp folder and reused by later runs.
/// </summary>
internal static class BenchData
{
    private const int FileCount = 10_000;
    private const int FolderCount = 100;
    private const int MaxFileSize = 40 * 1024;
    private const int Seed = 2026;

    public static string Root { get; } = Path.Combine(Path.GetTempPath(), "oradel-bench-unpack");
    public static string Tree => Path.Combine(Root, "tree");
    public static string UpkArchive => Path.Combine(Root, "tree.upk");
    public static string TarArchive => Path.Combine(Root, "tree.tar");
    private static string Ready => Path.Combine(Root, "ready");
    /// <summary>
    /// Stored in the marker file, so changing any of these numbers makes the next run rebuild the
    /// data.
    /// </summary>
    private static string Recipe => $"{FileCount} files in {FolderCount} folders, up to {MaxFileSize} bytes each, seed {Seed}";

    public static void Prepare()
    {
        if (File.Exists(Ready) && File.ReadAllText(Ready) == Recipe)
            return;
        if (Directory.Exists(Root))
            Directory.Delete(Root, recursive: true);
        WriteTree();
        UpkPacker.Pack(Tree, UpkArchive);
        RunTar("-cf", TarArchive, "-C", Tree, ".");
        // Written last, so a run that throws earlier leaves no marker and the next one starts
        // over.
        File.WriteAllText(Ready, Recipe);
    }

    private static void WriteTree()
    {
        var random = new Random(Seed);
        var content = new byte[MaxFileSize];
        for (int i = 0; i < FileCount; i++)
        {
            string folder = Path.Combine(Tree, "StreamingAssets", $"d{i % FolderCount:D3}");
            Directory.CreateDirectory(folder);
            // The upper bound of Next is exclusive, hence the + 1; no file is empty.
            var bytes = content.AsSpan(0, random.Next(1, MaxFileSize + 1));
            random.NextBytes(bytes);
            File.WriteAllBytes(Path.Combine(folder, $"f{i:D5}.bin"), bytes);
        }
    }

    public static int RunTar(params string[] args)
    {
        using var tar = Process.Start("tar", args);
        tar.WaitForExit();
        return tar.ExitCode;
    }
}
