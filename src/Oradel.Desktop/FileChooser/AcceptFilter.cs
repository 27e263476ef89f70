namespace Oradel.Desktop.FileChooser;

/// <summary>A file input's accept list ("image/*", ".pdf", "application/pdf", joined by commas) as a test of file names; an empty list takes every file.</summary>
public sealed class AcceptFilter
{
    private static readonly Dictionary<string, string> Types = new(StringComparer.OrdinalIgnoreCase)
    {
        [".jpg"] = "image/jpeg", [".jpeg"] = "image/jpeg", [".png"] = "image/png", [".gif"] = "image/gif", [".webp"] = "image/webp",
        [".bmp"] = "image/bmp", [".svg"] = "image/svg+xml", [".heic"] = "image/heic", [".avif"] = "image/avif",
        [".pdf"] = "application/pdf", [".txt"] = "text/plain", [".csv"] = "text/csv", [".html"] = "text/html", [".json"] = "application/json",
        [".doc"] = "application/msword", [".docx"] = "application/vnd.openxmlformats-officedocument.wordprocessingml.document",
        [".xls"] = "application/vnd.ms-excel", [".xlsx"] = "application/vnd.openxmlformats-officedocument.spreadsheetml.sheet",
        [".zip"] = "application/zip", [".mp4"] = "video/mp4", [".mov"] = "video/quicktime", [".webm"] = "video/webm",
        [".mp3"] = "audio/mpeg", [".wav"] = "audio/wav", [".m4a"] = "audio/mp4",
    };

    private readonly string[] _tokens;

    public AcceptFilter(string accept) =>
        _tokens = accept.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(t => t.ToLowerInvariant()).ToArray();

    /// <summary>Every token asks for images: the chooser opens on the pictures.</summary>
    public bool OnlyImages => _tokens.Length > 0 && _tokens.All(t => t == "image/*" || (TypeOf("x" + t) ?? t).StartsWith("image/", StringComparison.Ordinal));

    public bool Takes(string fileName)
    {
        if (_tokens.Length == 0) return true;
        var extension = Path.GetExtension(fileName).ToLowerInvariant();
        var type = TypeOf(fileName);
        return _tokens.Any(token =>
            token.StartsWith('.') ? token == extension
            : token.EndsWith("/*", StringComparison.Ordinal) ? type?.StartsWith(token[..^1], StringComparison.Ordinal) == true
            : token == type);
    }

    public static bool IsImage(string fileName) => TypeOf(fileName)?.StartsWith("image/", StringComparison.Ordinal) == true;

    private static string? TypeOf(string fileName) => Types.GetValueOrDefault(Path.GetExtension(fileName));
}
