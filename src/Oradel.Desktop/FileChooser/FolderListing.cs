namespace Oradel.Desktop.FileChooser;

/// <summary>One entry of a folder as the chooser lists it.</summary>
public sealed record FolderEntry(string Path, string Name, bool IsFolder, long Size, DateTime Modified);

/// <summary>What a folder shows in the chooser: its folders first, then the files the input takes, newest first; hidden ones are left out.</summary>
public static class FolderListing
{
    public static IReadOnlyList<FolderEntry> Of(string folder, AcceptFilter filter)
    {
        var directory = new DirectoryInfo(folder);
        if (!directory.Exists) return [];
        IEnumerable<FileSystemInfo> all;
        try { all = directory.EnumerateFileSystemInfos().ToList(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
        var visible = all.Where(info => !info.Name.StartsWith('.')).ToList();
        var folders = visible.OfType<DirectoryInfo>().OrderBy(d => d.Name, StringComparer.CurrentCultureIgnoreCase)
            .Select(d => new FolderEntry(d.FullName, d.Name, true, 0, d.LastWriteTime));
        var files = visible.OfType<FileInfo>().Where(f => filter.Takes(f.Name)).OrderByDescending(f => f.LastWriteTimeUtc)
            .Select(f => new FolderEntry(f.FullName, f.Name, false, f.Length, f.LastWriteTime));
        return [.. folders, .. files];
    }

    /// <summary>A size as a phone's file list shows it: "812 B", "14 KB", "3.2 MB".</summary>
    public static string Size(long bytes) => bytes switch
    {
        < 1024 => $"{bytes} B",
        < 1024 * 1024 => $"{bytes / 1024} KB",
        _ => (bytes / (1024.0 * 1024.0)).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " MB",
    };
}
