using System.Security.Cryptography;
using Oradel.Engine;

namespace Oradel.Desktop;

/// <summary>This device's identity with the push service: made once, then kept in the data folder for every later run.</summary>
public static class RegistrationId
{
    public const string FileName = "pushRegistrationId.txt";

    public static string LoadOrCreate(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        if (File.Exists(path))
        {
            var kept = File.ReadAllText(path).Trim();
            if (IsValid(kept)) return kept;
            Debug.LogError($"push: {path} holds no registration ID; a new one replaces it");
        }
        var made = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        Directory.CreateDirectory(dataFolder);
        File.WriteAllText(path, made + "\n");
        return made;
    }

    /// <summary>32 lower-case hex digits, so that it is one plain topic level.</summary>
    public static bool IsValid(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);
}
