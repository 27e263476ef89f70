using System.IO.Compression;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Net.Http.Headers;
using Oradel.DevServer.Files;

namespace Oradel.DevServer.Admin;

/// <summary>
/// A front end uploaded as multipart: one .zip part, or one part per file whose file name is its path in the
/// folder (as a browser sends a chosen folder). Every name is checked before it touches the disk: nothing lands
/// outside the work folder, and links in a zip are refused.
/// </summary>
internal static class UploadedSite
{
    /// <summary>Writes the upload's files under <paramref name="work"/>/site and returns that folder.</summary>
    public static async Task<string> ReceiveAsync(HttpRequest request, string work, CancellationToken cancel)
    {
        var site = Path.Combine(work, "site");
        Directory.CreateDirectory(site);
        var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(request.ContentType).Boundary).Value
            ?? throw new InvalidDataException("the multipart body has no boundary");
        var reader = new MultipartReader(boundary, request.Body);
        var files = 0;
        while (await reader.ReadNextSectionAsync(cancel) is { } section)
        {
            if (!ContentDispositionHeaderValue.TryParse(section.ContentDisposition, out var disposition)) continue;
            var name = (disposition.FileNameStar.HasValue ? disposition.FileNameStar : disposition.FileName).Value;
            if (string.IsNullOrEmpty(name)) continue;
            name = HeaderUtilities.RemoveQuotes(name).Value!;
            if (name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase) && files == 0)
            {
                var zip = Path.Combine(work, "upload.zip");
                await using (var file = File.Create(zip)) await section.Body.CopyToAsync(file, cancel);
                Unzip(zip, site);
                return site;
            }
            var target = SafeRelativePath.Resolve(name, site) ?? throw new InvalidDataException($"the file name \"{name}\" leaves the folder or is no plain path");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            await using (var file = new FileStream(target, FileMode.CreateNew)) await section.Body.CopyToAsync(file, cancel);
            files++;
        }
        if (files == 0) throw new InvalidDataException("the upload holds no files: send a .zip of the folder, or its files named by their paths");
        return site;
    }

    private static void Unzip(string zip, string site)
    {
        using var archive = ZipFile.OpenRead(zip);
        long total = 0;
        foreach (var entry in archive.Entries)
        {
            if (entry.FullName.EndsWith('/')) continue;
            // Unix file type in the upper bits of the external attributes: 0xA000 is a symbolic link.
            if (((entry.ExternalAttributes >> 16) & 0xF000) == 0xA000) throw new InvalidDataException($"the zip entry \"{entry.FullName}\" is a link");
            var target = SafeRelativePath.Resolve(entry.FullName, site) ?? throw new InvalidDataException($"the zip entry \"{entry.FullName}\" leaves the folder or is no plain path");
            total += entry.Length;
            if (total > PublishEndpoint.UploadLimit) throw new InvalidDataException("the zip unpacks to more than a bundle can carry");
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using var source = entry.Open();
            using var file = new FileStream(target, FileMode.CreateNew);
            CopyAtMost(source, file, entry.Length, entry.FullName);
        }
    }

    // A zip's sizes are its own claims: no entry writes more than it declared.
    private static void CopyAtMost(Stream source, Stream target, long length, string name)
    {
        var buffer = new byte[81920];
        long copied = 0;
        int read;
        while ((read = source.Read(buffer)) > 0)
        {
            copied += read;
            if (copied > length) throw new InvalidDataException($"the zip entry \"{name}\" holds more than its declared size");
            target.Write(buffer, 0, read);
        }
    }
}
