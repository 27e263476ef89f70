namespace Oradel.DevServer.Files;

/// <summary>
/// What a publish, an upload or a unit add killed half-way leaves behind: files and folders under a name of
/// their own ending in ".partial", which no catalogue row names. Removed when the back end starts.
/// </summary>
internal static class LeftOvers
{
    public static void Remove(string dataFolder)
    {
        var upload = Path.Combine(dataFolder, "upload");
        if (!Directory.Exists(upload)) return;
        foreach (var folder in new[] { Path.Combine(upload, "web"), Path.Combine(upload, "units") })
        {
            if (!Directory.Exists(folder)) continue;
            var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.None };
            foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos("*.partial", options).ToList())
            {
                if (entry is DirectoryInfo directory) directory.Delete(recursive: true);
                else if (entry.Exists) entry.Delete();
            }
        }
    }
}
