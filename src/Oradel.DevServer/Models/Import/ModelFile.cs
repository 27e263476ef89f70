using System.Text.Json;

namespace Oradel.DevServer.Models.Import;

/// <summary>A model as a model maker hands it over: a .glb, a .gltf with its parts, or a folder holding one of them.</summary>
public static class ModelFile
{
    /// <summary>The model as GLB bytes and the file it came from; <see cref="InvalidDataException"/> says why it cannot be read.</summary>
    public static (byte[] Glb, string File) Read(string path)
    {
        var file = Directory.Exists(path) ? FindIn(path) : path;
        if (!File.Exists(file)) throw new InvalidDataException($"no such file or folder: {path}");
        try
        {
            return Path.GetExtension(file).ToLowerInvariant() switch
            {
                ".glb" => (File.ReadAllBytes(file), file),
                ".gltf" => (GltfToGlb.Convert(file), file),
                _ => throw new InvalidDataException($"{file} is neither .glb nor .gltf"),
            };
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            throw new InvalidDataException($"{file} is no glTF that can be read: {e.Message}", e);
        }
    }

    private static string FindIn(string folder)
    {
        var models = Directory.EnumerateFiles(folder)
            .Where(f => Path.GetExtension(f).ToLowerInvariant() is ".glb" or ".gltf").Order(StringComparer.Ordinal).ToList();
        return models switch
        {
            [var one] => one,
            [] => throw new InvalidDataException($"the folder {folder} holds no .glb or .gltf"),
            _ => throw new InvalidDataException($"the folder {folder} holds more than one model: {string.Join(", ", models.Select(Path.GetFileName))}"),
        };
    }
}
