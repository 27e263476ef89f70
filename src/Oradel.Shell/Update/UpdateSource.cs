namespace Oradel.Shell.Update;

/// <summary>
/// Where a web bundle may come from. The bundle is code that the web view runs, so it is taken only
/// over https, or over plain http from the configured file host when that host is this machine.
/// The address must also end in one plain file name that none of the data folder's own files use,
/// although the archive is saved under a name of the shell's own (see <see cref="WebBundleFolder.ArchivePath"/>).
/// </summary>
public static class UpdateSource
{
    private static readonly string[] DataFolderNames = [WebBundleFolder.VersionFileName, "Data", "downloadImage.png"];

    /// <summary>Why the archive must not be fetched from <paramref name="url"/>, or null when it may.</summary>
    public static string? Problem(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
            return "is not an absolute address";
        if (uri.Scheme != Uri.UriSchemeHttps && !IsLocalFileHost(uri))
            return "is neither https nor the configured file host on this machine";
        var name = CacheName.LastPiece(url);
        if (!CacheName.IsSafe(name))
            return "does not end in a plain file name";
        if (IsDataFolderName(name))
            return $"ends in \"{name}\", a name the data folder uses itself";
        return null;
    }

    private static bool IsLocalFileHost(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback
        && Uri.TryCreate(ConfigerInfo.ModelURl, UriKind.Absolute, out var fileHost)
        && string.Equals(uri.Authority, fileHost.Authority, StringComparison.OrdinalIgnoreCase);

    // Compared without case, as the data folder may lie on a file system that ignores it.
    private static bool IsDataFolderName(string name) =>
        DataFolderNames.Contains(name, StringComparer.OrdinalIgnoreCase)
        || name.StartsWith(WebBundleFolder.BundleFolder, StringComparison.OrdinalIgnoreCase);
}
