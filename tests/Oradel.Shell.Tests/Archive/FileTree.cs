namespace Oradel.Shell.Tests.Archive;

/// <summary>Folders as maps from "/"-separated relative path to file content.</summary>
internal static class FileTree
{
    public static Dictionary<string, byte[]> Read(string folder) =>
        Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .ToDictionary(file => Path.GetRelativePath(folder, file).Replace('\\', '/'), File.ReadAllBytes);

    public static void Write(string folder, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (path, content) in files)
        {
            string full = Path.Combine(folder, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, content);
        }
    }

    /// <summary>Every file and folder below <paramref name="folder"/>, as relative paths.</summary>
    public static SortedSet<string> Entries(string folder) =>
        new(Directory.EnumerateFileSystemEntries(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Select(entry => Path.GetRelativePath(folder, entry)), StringComparer.Ordinal);

    /// <summary>A folder's files as comparable text: one sorted line of path and content per file.</summary>
    public static string Describe(IReadOnlyDictionary<string, byte[]> files) => string.Join("\n",
        files.OrderBy(file => file.Key, StringComparer.Ordinal).Select(file => $"{file.Key}: {Convert.ToHexString(file.Value)}"));

    /// <summary>Deterministic content that differs from file to file.</summary>
    public static byte[] Content(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
