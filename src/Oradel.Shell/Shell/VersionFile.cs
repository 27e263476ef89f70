using System.Text;

namespace Oradel.Shell;

/// <summary>A text file holding one value followed by a line break; missing or empty reads as "0".</summary>
internal static class VersionFile
{
    private static readonly Encoding Utf8NoBom = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    public static string Load(string path)
    {
        if (!File.Exists(path)) return "0";
        var text = File.ReadAllText(path, Utf8NoBom);
        return text.Length == 0 ? "0" : text;
    }

    public static void Create(string path, string info)
    {
        if (File.Exists(path)) File.Delete(path);
        File.WriteAllText(path, info + "\n", Utf8NoBom);
    }
}
