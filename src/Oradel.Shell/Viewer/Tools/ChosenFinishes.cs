using System.Text.Json;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>
/// The finish chosen for each unit, kept by unit id in one file of the app's data folder ("viewerFinishes.json"),
/// so that a unit shows the same finish when it is opened again. A file that cannot be read counts as no choices.
/// </summary>
public static class ChosenFinishes
{
    public const string FileName = "viewerFinishes.json";

    private static string FilePath => Path.Combine(Platform.Device.PersistentDataPath, FileName);

    public static string? Of(string? unitId) => unitId is not null && Read().TryGetValue(unitId, out var name) ? name : null;

    public static void Remember(string? unitId, string finish)
    {
        if (string.IsNullOrEmpty(unitId)) return;
        var choices = Read();
        choices[unitId] = finish;
        try
        {
            File.WriteAllText(FilePath, JsonSerializer.Serialize(choices));
        }
        catch (IOException e)
        {
            Debug.LogError("the chosen finish could not be kept: " + e.Message);
        }
    }

    private static Dictionary<string, string> Read()
    {
        try
        {
            return File.Exists(FilePath) ? JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(FilePath)) ?? new() : new();
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Debug.LogError($"{FileName} could not be read ({e.Message}); no finishes are remembered");
            return new();
        }
    }
}
