using System.Globalization;
using Oradel.Engine;

namespace Oradel.Shell;

/// <summary>How a viewer compares the server's model version with the cached one.</summary>
public enum VersionMatch
{
    /// <summary>The unit viewer: exact texts once surrounding white space is trimmed.</summary>
    TrimmedText,
    /// <summary>The model view panel: base-10 integers; a version that is no integer throws.</summary>
    Integer,
}

/// <summary>Where to load a unit's model from, and whether to save it in the cache.</summary>
public sealed record ModelSource(string Url, bool IsUpdata);

/// <summary>
/// The model cache: one folder per unit below <see cref="ConfigerInfo.filePath"/> with the bundle
/// under its file name and "version.txt".
/// </summary>
public static class ModelCache
{
    public static string FolderOf(string id) => ConfigerInfo.filePath + "/" + id;

    public static string VersionFileOf(string id) => FolderOf(id) + "/version.txt";

    /// <summary>
    /// The cached copy when its version matches the server's, else the file host's with saving on.
    /// Throws when the id or the bundle's file name is not a plain name, so nothing is read or written
    /// outside the cache; the viewers' guards log it and load nothing.
    /// </summary>
    public static ModelSource Choose(string id, string serverVersion, string relativeUrl, VersionMatch match)
    {
        var fileName = CacheName.LastPiece(relativeUrl);
        CheckNames(id, fileName);
        var localVersion = VersionFile.Load(VersionFileOf(id));
        Debug.Log("filePath:" + ConfigerInfo.filePath);
        if (Same(serverVersion, localVersion, match))
        {
            Debug.Log("== modelVersion = " + serverVersion + " localVersion=" + localVersion);
            return new ModelSource("file://" + FolderOf(id) + "/" + fileName, IsUpdata: false);
        }
        Debug.Log("!= modelVersion = " + serverVersion + " localVersion=" + localVersion);
        var remote = ConfigerInfo.ModelURl + relativeUrl;
        if (RemoteProblem(remote) is { } problem)
        {
            var refusal = "model cache refuses to fetch \"" + LogMask.Mask(remote) + "\": " + problem;
            Debug.LogError(refusal);
            throw new ArgumentException(refusal);
        }
        return new ModelSource(remote, IsUpdata: true);
    }

    /// <summary>
    /// Why a bundle must not be fetched from <paramref name="url"/>, or null when it may: over https, or over
    /// plain http from the model host the settings name (the test server is plain http wherever it runs).
    /// </summary>
    public static string? RemoteProblem(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return "not an absolute address";
        if (uri.Scheme == Uri.UriSchemeHttps) return null;
        var isModelHost = uri.Scheme == Uri.UriSchemeHttp
            && Uri.TryCreate(ConfigerInfo.ModelURl, UriKind.Absolute, out var modelHost)
            && string.Equals(uri.Authority, modelHost.Authority, StringComparison.OrdinalIgnoreCase);
        return isModelHost ? null : "neither https nor the model host of the settings";
    }

    public static bool Same(string serverVersion, string localVersion, VersionMatch match) => match switch
    {
        VersionMatch.TrimmedText => serverVersion.Trim() == localVersion.Trim(),
        VersionMatch.Integer => ParseVersion(serverVersion) == ParseVersion(localVersion),
        _ => throw new ArgumentOutOfRangeException(nameof(match)),
    };

    /// <summary>After the templates of a fresh download are in the scene: the cache now holds this version.</summary>
    public static void WriteVersion(string id, string serverVersion)
    {
        CheckNames(id, "version.txt");
        VersionFile.Create(VersionFileOf(id), serverVersion);
    }

    private static void CheckNames(string id, string fileName)
    {
        if (CacheName.IsSafe(id) && CacheName.IsSafe(fileName)) return;
        var refusal = "model cache refuses unit id \"" + id + "\" with file \"" + LogMask.Mask(fileName) + "\": not plain names";
        Debug.LogError(refusal);
        throw new ArgumentException(refusal);
    }

    private static int ParseVersion(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
