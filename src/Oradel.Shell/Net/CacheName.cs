namespace Oradel.Shell;

/// <summary>
/// Names from outside (a unit id, the last piece of a model URL) that become one folder or file name
/// below <see cref="ConfigerInfo.filePath"/>: a name that could reach elsewhere is refused.
/// </summary>
public static class CacheName
{
    /// <summary>One plain name: not empty, no "/" or "\", not "." or "..", no characters that a file name cannot hold.</summary>
    public static bool IsSafe(string? name) =>
        !string.IsNullOrEmpty(name) && name is not ("." or "..")
        && name.IndexOfAny(['/', '\\']) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>The text after the last "/", the whole text when it has none.</summary>
    public static string LastPiece(string url) => url[(url.LastIndexOf('/') + 1)..];
}
