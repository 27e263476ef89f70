namespace Oradel.DevServer.Bundle;

/// <summary>
/// Lets a publish outlive a restart on the same data folder, so that a restarted app sees the
/// update, until the configured version changes: the file holds the published version and the
/// configured one it was published over, one per line, then the publish's fault when it had one.
/// </summary>
internal static class PublishRecord
{
    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, "published-bundle.txt");

    public static void Write(string dataFolder, string configured, string published, PublishFault fault) =>
        File.WriteAllText(PathIn(dataFolder), published + "\n" + configured + "\n" + PublishFaults.NameOf(fault) + "\n");

    /// <summary>The version published over <paramref name="configured"/> with its fault, or null when there is none.</summary>
    public static PublishedBundle? Read(string dataFolder, string configured)
    {
        var path = PathIn(dataFolder);
        if (!File.Exists(path)) return null;
        var lines = File.ReadAllLines(path);
        if (lines.Length < 2 || lines[1] != configured || !BundleVersion.IsValid(lines[0])) return null;
        var fault = lines.Length > 2 && PublishFaults.ByName.TryGetValue(lines[2], out var named) ? named : PublishFault.None;
        return new PublishedBundle(lines[0], fault);
    }
}

/// <summary>A version the back end publishes, and the fault it was published with on purpose.</summary>
internal sealed record PublishedBundle(string Version, PublishFault Fault);
