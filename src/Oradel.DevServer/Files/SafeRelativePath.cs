namespace Oradel.DevServer.Files;

/// <summary>Where a relative path from outside (an upload's file name, a .gltf's part, an archive entry) lands inside a folder, if it stays there.</summary>
public static class SafeRelativePath
{
    /// <summary>The full path of <paramref name="relative"/> ("/"-separated) inside <paramref name="folder"/>, or null for anything that would leave it or is no plain name.</summary>
    public static string? Resolve(string relative, string folder)
    {
        if (relative.Length == 0 || relative.Length > 1024 || relative.Contains('\\') || relative.Contains(':') || relative.StartsWith('/') || relative.Any(char.IsControl))
            return null;
        if (relative.Split('/').Any(piece => piece is "" or "." or ".."))
            return null;
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        return full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
