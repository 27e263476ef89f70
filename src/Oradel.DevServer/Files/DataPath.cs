namespace Oradel.DevServer.Files;

/// <summary>Maps a fixed URL path of the file host to its file in the data folder.</summary>
internal static class DataPath
{
    public static string Of(string dataFolder, string urlPath) =>
        Path.Combine([dataFolder, .. urlPath.Split('/', StringSplitOptions.RemoveEmptyEntries)]);
}
