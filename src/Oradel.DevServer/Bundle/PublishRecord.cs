namespace Oradel.DevServer.Bundle;

/// <summary>
/// Lets a publish outlive a restart on the same data folder, so that a restarted app sees the
/// update, until the configured version changes: the file holds the published version and the
/// configured one it was published over, one per line.
/// </summary>
internal static class PublishRecord
{
    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, "published-bundle.txt");

    public static void Write(string dataFolder, string configured, string published) =>
        File.WriteAllText(PathIn(dataFolder), published + "\n" + configured + "\n");

    /// <summary>The version published over <paramref name="configured"/>, or null when there is none.</summary>
    public static string? Read(string dataFolder, string configured)
    {
        var path = PathIn(dataFolder);
        if (!File.Exists(path)) return null;
        var lines = File.ReadAllLines(path);
        return lines is [var published, var over] && over == configured && BundleVersion.IsValid(published) ? published : null;
    }
}
