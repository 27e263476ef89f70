namespace Oradel.Shell.Archive;

/// <summary>Keeps archive entry paths inside the output folder they are appended to.</summary>
internal static class UpkEntryPath
{
    /// <summary>Why the path could leave or misuse the output folder, or null when it is safe.</summary>
    public static string? Problem(string path)
    {
        if (path.Length == 0) return "is empty";
        if (path.StartsWith('/')) return "is absolute";
        if (path.Contains('\\')) return "contains a backslash";
        if (path.Contains('\0')) return "contains a NUL character";
        foreach (var range in path.AsSpan().Split('/'))
        {
            var component = path.AsSpan(range);
            if (component.IsEmpty) return "has an empty component";
            if (component is "." or "..") return $"has a \"{component}\" component";
        }
        return null;
    }
}
