using System.Text.Json;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>The user's answers to permission prompts, kept in "permissions.json" in the data folder (true = granted).</summary>
public sealed class PermissionStore
{
    public const string FileName = "permissions.json";

    private readonly string _path;
    private readonly Dictionary<string, bool> _answers;

    public PermissionStore(string dataFolder)
    {
        _path = Path.Combine(dataFolder, FileName);
        _answers = Load(_path);
    }

    /// <summary>True granted, false refused, null never answered.</summary>
    public bool? Answer(string permission) => _answers.TryGetValue(permission, out var granted) ? granted : null;

    public bool IsGranted(string permission) => Answer(permission) == true;

    /// <summary>Keeps an answer and writes the whole file anew, through a temporary file so a crash cannot leave half of it.</summary>
    public void Record(string permission, bool granted)
    {
        _answers[permission] = granted;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        var temporary = _path + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(_answers, new JsonSerializerOptions { WriteIndented = true }));
        File.Move(temporary, _path, overwrite: true);
    }

    private static Dictionary<string, bool> Load(string path)
    {
        if (!File.Exists(path)) return new(StringComparer.Ordinal);
        try
        {
            var answers = JsonSerializer.Deserialize<Dictionary<string, bool>>(File.ReadAllText(path));
            return new(answers ?? new(), StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            Debug.LogError($"{path} is unreadable ({e.Message}); every permission will be asked again");
            return new(StringComparer.Ordinal);
        }
    }
}
