namespace Oradel.Desktop.WebView;

/// <summary>Where a download lands: the name the page suggested, made safe as one file name, and never over a file already there.</summary>
internal static class DownloadNames
{
    public const string Fallback = "download";

    /// <summary>The suggested name as a plain file name: no folders, no control characters, not hidden.</summary>
    public static string Safe(string? suggested)
    {
        var name = Path.GetFileName((suggested ?? "").Replace('\\', '/'));
        name = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim().TrimStart('.');
        return name.Length == 0 ? Fallback : name.Length > 200 ? name[^200..] : name;
    }

    /// <summary>Moves <paramref name="staged"/> into <paramref name="folder"/> as <paramref name="name"/>, "name (2)", "name (3)"… whichever is free; returns the name taken.</summary>
    public static string MoveInto(string staged, string folder, string name)
    {
        Directory.CreateDirectory(folder);
        var stem = Path.GetFileNameWithoutExtension(name);
        var extension = Path.GetExtension(name);
        for (var n = 1; ; n++)
        {
            var candidate = n == 1 ? name : $"{stem} ({n}){extension}";
            try
            {
                File.Move(staged, Path.Combine(folder, candidate), overwrite: false);
                return candidate;
            }
            catch (IOException) when (File.Exists(Path.Combine(folder, candidate)) || Directory.Exists(Path.Combine(folder, candidate))) { }
        }
    }
}
