namespace Oradel.DevServer.Files;

/// <summary>Where the web bundle archive of one version lives on the file host.</summary>
public static class BundleArchive
{
    // One file name per version, so a shell never downloads a half-replaced archive of another version.
    public static string UrlPath(string version) => $"/upload/web/web-{version}.upk";

    public static string PathIn(string dataFolder, string version) => DataPath.Of(dataFolder, UrlPath(version));
}
