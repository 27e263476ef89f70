using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>The alias the push service holds for this device, kept in the data folder so that it outlives a restart, as a push service's does.</summary>
public static class KeptAlias
{
    public const string FileName = "pushAlias.txt";

    public static string? Load(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        return File.Exists(path) && File.ReadAllText(path).TrimEnd('\n') is { Length: > 0 } alias ? alias : null;
    }

    /// <summary>Keeps the alias, or forgets it when null; a failure is logged, as the alias still holds for this run.</summary>
    public static void Save(string dataFolder, string? alias)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (alias is null)
            {
                File.Delete(path);
                return;
            }
            Directory.CreateDirectory(dataFolder);
            File.WriteAllText(path, alias + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"push: the alias could not be kept in {path}: {e.Message}");
        }
    }
}
