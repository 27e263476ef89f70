namespace Oradel.DevServer.Files;

/// <summary>The excluded map areas that the shell downloads at start, kept as an editable file of the file host.</summary>
public static class ExcludedAreaList
{
    public const string UrlPath = "/upload/korvath/Murvane/murvane_Latitude_longitude.txt";

    // Minimum latitude, maximum latitude, minimum longitude, maximum longitude.
    private static readonly string[] DefaultLines =
    [
        "22.1353 22.5621 113.8259 114.4412",
        "22.1094 22.2170 113.5281 113.5987",
        "21.8970 25.2998 119.3150 122.0067",
    ];

    public static string PathIn(string dataFolder) => DataPath.Of(dataFolder, UrlPath);

    /// <summary>Writes the default list unless the file exists, so a user's edits survive a restart.</summary>
    public static void EnsureDefault(string dataFolder)
    {
        var path = PathIn(dataFolder);
        if (File.Exists(path))
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // No final line break: the shell would keep an empty last entry that its country test cannot read.
        File.WriteAllText(path, string.Join("\n", DefaultLines));
    }
}
