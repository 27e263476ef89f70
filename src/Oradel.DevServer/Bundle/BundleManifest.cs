using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Oradel.DevServer.Files;
using Oradel.DevServer.Packing;

namespace Oradel.DevServer.Bundle;

/// <summary>
/// The list of a bundle version's files, each with its size and SHA-256, made from the very archive the version
/// reply names, and each file on the file host under its digest, so a shell that has most of them fetches only
/// the rest. Made at the first version query of an archive and kept; the reply signs the list like the archive.
/// </summary>
public static class BundleManifest
{
    public const string FilesUrlPath = "/upload/web/files/";

    public static string UrlPath(string version, string archiveSha256) => $"/upload/web/manifests/web-{version}-{archiveSha256[..16]}.json";

    /// <summary>
    /// The publisher's signature of the manifest of <paramref name="archivePath"/> as <paramref name="version"/>,
    /// made with the manifest and the files it names when they are missing, and kept beside it: what is signed is
    /// the manifest as it was made.
    /// </summary>
    public static string EnsureSigned(string dataFolder, string version, string archivePath, string archiveSha256, Signing.PublisherKey key)
    {
        var path = DataPath.Of(dataFolder, UrlPath(version, archiveSha256));
        var signaturePath = path + ".sig";
        if (File.Exists(signaturePath)) return File.ReadAllText(signaturePath);
        var manifest = Make(dataFolder, archivePath, version);
        WriteOnce(path, manifest);
        var signature = key.SignDigest(SHA256.HashData(manifest));
        WriteOnce(signaturePath, System.Text.Encoding.ASCII.GetBytes(signature));
        return signature;
    }

    private static byte[] Make(string dataFolder, string archivePath, string version)
    {
        var files = new JsonArray();
        using (var archive = File.OpenRead(archivePath))
            foreach (var entry in UpkReader.Entries(archive))
            {
                var bytes = new byte[entry.Size];
                archive.Position = entry.Start;
                archive.ReadExactly(bytes);
                var digest = Convert.ToHexStringLower(SHA256.HashData(bytes));
                WriteOnce(DataPath.Of(dataFolder, FilesUrlPath + digest), bytes);
                files.Add(new JsonObject { ["path"] = entry.Path, ["size"] = entry.Size, ["sha256"] = digest });
            }
        return System.Text.Encoding.UTF8.GetBytes(new JsonObject { ["version"] = version, ["files"] = files }.ToJsonString());
    }

    // Under a name of its own first: a file on the host is whole or absent; one of the same digest is the same bytes.
    private static void WriteOnce(string path, byte[] bytes)
    {
        if (File.Exists(path)) return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var partial = $"{path}.{Guid.NewGuid():N}.partial";
        File.WriteAllBytes(partial, bytes);
        File.Move(partial, path, overwrite: true);
    }
}
