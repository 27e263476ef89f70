using System.Globalization;
using Oradel.DevServer.Catalogue;
using Oradel.DevServer.Files;
using Oradel.DevServer.Packing;

namespace Oradel.DevServer.Bundle;

/// <summary>
/// Publishes a front end of one's own: the folder is the bundle's root, packed under "StreamingAssets/" where the
/// shell opens its entry page, so its index.html is the page the shell loads. The archive is written under a
/// name of its own and moved into place inside the catalogue's transaction: a publish killed at any point leaves
/// the versions as they were, or as they are after it.
/// </summary>
public static class FolderBundle
{
    public const string EntryPage = "index.html";

    /// <summary>Packs <paramref name="folder"/> as <paramref name="version"/>, or as the next version, and makes it current in <paramref name="channel"/>; returns the version.</summary>
    /// <exception cref="PublishRefusedException">The folder cannot be a bundle, or the version is taken.</exception>
    public static int Publish(CatalogueDb db, string folder, int? version, string channel = Channels.Production)
    {
        if (!Directory.Exists(folder)) throw new PublishRefusedException($"no such folder: {folder}");
        if (!File.Exists(Path.Combine(folder, EntryPage)))
            throw new PublishRefusedException($"{Path.GetFullPath(folder)} has no {EntryPage}: it is the page the app opens, so nothing was published");
        if (FindLink(folder) is { } link)
            throw new PublishRefusedException($"{link} is a link; a bundle carries files and folders only, so nothing was published");
        var staging = Path.Combine(db.DataFolder, "upload", "web", $"publish-{Guid.NewGuid():N}.partial");
        Directory.CreateDirectory(Path.GetDirectoryName(staging)!);
        try
        {
            var (files, bytes) = UpkPacker.Pack(folder, staging, DemoBundle.EntryFolder + "/");
            return db.Write((connection, transaction) =>
            {
                var chosen = version ?? NextVersion(connection, transaction);
                if (BundleVersions.Find(connection, transaction, chosen) is not null)
                    throw new PublishRefusedException($"version {chosen} is already published (rollback {chosen} makes it current again; publish another version)");
                File.Move(staging, BundleArchive.PathIn(db.DataFolder, chosen.ToString(CultureInfo.InvariantCulture)), overwrite: true);
                BundleVersions.Publish(connection, transaction, chosen, BundleVersions.FolderSource, PublishFault.None, files, bytes, channel);
                return chosen;
            });
        }
        catch (ArgumentException e)
        {
            throw new PublishRefusedException(e.Message);
        }
        finally
        {
            File.Delete(staging);
        }
    }

    /// <summary>The folder whose index.html is the entry page: the folder itself, or the one folder it holds (an upload of a zipped folder).</summary>
    public static string RootOf(string folder)
    {
        if (File.Exists(Path.Combine(folder, EntryPage))) return folder;
        var entries = Directory.GetFileSystemEntries(folder);
        return entries is [var only] && Directory.Exists(only) ? only : folder;
    }

    private static int NextVersion(Microsoft.Data.Sqlite.SqliteConnection connection, Microsoft.Data.Sqlite.SqliteTransaction transaction)
    {
        using var command = CatalogueDb.Command(connection, transaction, "SELECT COALESCE(MAX(version), 0) + 1 FROM bundle_versions");
        return Convert.ToInt32(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static string? FindLink(string folder)
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.None };
        return new DirectoryInfo(folder).EnumerateFileSystemInfos("*", options).FirstOrDefault(entry => entry.LinkTarget is not null)?.FullName;
    }
}

/// <summary>A publish that was refused, with the reason for the one who asked.</summary>
public sealed class PublishRefusedException(string message) : Exception(message);
