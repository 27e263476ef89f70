namespace Oradel.Desktop;

/// <summary>The user's own folders as the desktop names them (XDG user directories), each with its usual name in the home folder when none is set.</summary>
public static class UserFolders
{
    public static string Downloads() => Named("DOWNLOAD", "Downloads");

    public static string Documents() => Named("DOCUMENTS", "Documents");

    public static string Pictures() => DesktopGallery.DefaultPicturesFolder();

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>XDG_{key}_DIR of user-dirs.dirs, whose values are "$HOME/..." or absolute paths.</summary>
    private static string Named(string key, string usual)
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c && Path.IsPathRooted(c) ? c : Path.Combine(Home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        if (File.Exists(file))
            foreach (var line in File.ReadLines(file))
            {
                var prefix = $"XDG_{key}_DIR=";
                if (!line.StartsWith(prefix, StringComparison.Ordinal)) continue;
                var value = line[prefix.Length..].Trim().Trim('"').Replace("$HOME", Home, StringComparison.Ordinal);
                // A folder set to the home folder itself means the user switched it off.
                if (Path.IsPathRooted(value) && Path.GetFullPath(value).TrimEnd('/') != Home.TrimEnd('/')) return value;
            }
        return Path.Combine(Home, usual);
    }
}
