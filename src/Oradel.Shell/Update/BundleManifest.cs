/*
 * Turns the signed JSON list of a bundle version into `ManifestFile` records, or throws at the
 * first thing that does not hold. `Read` goes from the outside in: the signature over the raw
 * bytes, then the version, then each entry, and last the presence of the entry page. The list is
 * returned only after the whole document has passed, so a caller never gets part of one. It keeps
 * no state between calls.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Oradel.Shell.Archive;

namespace Oradel.Shell.Update;

/// <summary>One file of a bundle version as its manifest lists it.</summary>
public sealed record ManifestFile(string Path, long Size, string Sha256);

/// <summary>
/// A bundle version's signed list of files. It is taken only with the publisher's signature over its own bytes,
/// for the version the reply offers, and with every path a plain one inside "StreamingAssets/".
/// </summary>
public static class BundleManifest
{
    private const string OwnRecord = WebBundleFolder.BundleFolder + "/" + DeltaAssembly.RecordName;
    private const string OwnVersionMarker = WebBundleFolder.BundleFolder + "/" + WebBundleFolder.VersionMarker;

    /// <summary>The manifest's files, or an <see cref="InvalidDataException"/> (<see cref="CryptographicException"/> for the signature) saying why not.</summary>
    public static IReadOnlyList<ManifestFile> Read(byte[] manifest, string signature, string publisherKey, string version)
    {
        if (publisherKey.Length == 0) throw new CryptographicException("the manifest cannot be checked: no publisher key is set");
        // The digest is taken over the bytes as received, before any parsing, so even a change of
        // whitespace in the JSON breaks the signature.
        if (BundleSignature.Problem(SHA256.HashData(manifest), signature, publisherKey) is { } problem)
            throw new CryptographicException("the manifest " + problem);
        var files = new List<ManifestFile>();
        try
        {
            using var document = JsonDocument.Parse(manifest);
            var root = document.RootElement;
            // A valid signature alone would also admit a signed manifest of another version. Both
            // sides are trimmed, so "12\n" equals "12", but "012" does not.
            if (root.GetProperty("version").GetString()?.Trim() != version.Trim())
                throw new InvalidDataException($"the manifest is of version \"{root.GetProperty("version").GetString()}\", not {version}");
            // Ignoring case makes "a.js" and "A.js" duplicates, as they would be one file on a
            // case-insensitive file system.
            var paths = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            long total = 0;
            foreach (var file in root.GetProperty("files").EnumerateArray())
            {
                var path = file.GetProperty("path").GetString() ?? "";
                var size = file.GetProperty("size").GetInt64();
                var sha = file.GetProperty("sha256").GetString() ?? "";
                if (!path.StartsWith(WebBundleFolder.BundleFolder + "/", StringComparison.Ordinal) || UpkEntryPath.Problem(path) is not null)
                    throw new InvalidDataException($"the manifest names \"{path}\", which is no plain path inside {WebBundleFolder.BundleFolder}/");
                if (path is OwnRecord or OwnVersionMarker)
                    throw new InvalidDataException($"the manifest names \"{path}\", a file the shell writes into the bundle itself");
                if (!paths.Add(path)) throw new InvalidDataException($"the manifest names \"{path}\" twice");
                // Size zero passes, for empty files; uppercase hex is refused.
                if (size < 0 || sha.Length != 64 || !sha.All(char.IsAsciiHexDigitLower))
                    throw new InvalidDataException($"the manifest's entry for \"{path}\" has no size or SHA-256");
                // Compared by subtraction because total + size could itself wrap to a negative
                // number.
                if (long.MaxValue - total < size) throw new InvalidDataException("the manifest's sizes add up to more than a bundle can hold");
                total += size;
                files.Add(new ManifestFile(path, size, sha));
            }
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            // A missing property, a wrong JSON kind or a fractional size ends here; the
            // InvalidDataExceptions thrown above pass the filter with their own messages.
            throw new InvalidDataException("the manifest is no list of files: " + e.Message, e);
        }
        // This also refuses an empty list.
        if (!files.Any(f => f.Path == WebBundleFolder.BundleFolder + "/" + WebBundleFolder.EntryPage))
            throw new InvalidDataException($"the manifest lists no {WebBundleFolder.BundleFolder}/{WebBundleFolder.EntryPage}");
        return files;
    }
}
