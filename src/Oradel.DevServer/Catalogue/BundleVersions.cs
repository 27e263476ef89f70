using System.Globalization;
using Microsoft.Data.Sqlite;
using Oradel.DevServer.Bundle;

namespace Oradel.DevServer.Catalogue;

/// <summary>
/// A web bundle version the back end keeps: where it came from, its size, and the channels whose version query
/// reports it (<see cref="Current"/>: the production channel's).
/// </summary>
public sealed record BundleVersionRow(int Version, string Source, PublishFault Fault, int Files, long Bytes, string PublishedAt, IReadOnlyList<string> CurrentIn)
{
    public bool Current => CurrentIn.Contains(Channels.Production);

    public bool Equals(BundleVersionRow? other) =>
        other is not null && (Version, Source, Fault, Files, Bytes, PublishedAt) == (other.Version, other.Source, other.Fault, other.Files, other.Bytes, other.PublishedAt)
        && CurrentIn.SequenceEqual(other.CurrentIn);

    public override int GetHashCode() => HashCode.Combine(Version, Source, PublishedAt);
}

/// <summary>A version the back end publishes, and the fault it was published with on purpose.</summary>
internal sealed record PublishedBundle(string Version, PublishFault Fault);

/// <summary>
/// The published web bundle versions. A channel's current one is that of its latest publish (a channel nothing
/// was published to follows production); a rollback is a publish of a kept version. The configured version (the
/// demo front end) is published to production at a start whose configured version differs from the last start's,
/// so a publish outlives restarts until the configuration changes.
/// </summary>
public static class BundleVersions
{
    public const string DemoSource = "demo";
    public const string FolderSource = "folder";
    private const string ConfiguredKey = "configured_version";

    /// <summary>The version the version query reports to <paramref name="channel"/>, or null before anything was published.</summary>
    internal static PublishedBundle? Current(CatalogueDb db, string channel = Channels.Production) => db.Read(connection => Current(connection, null, channel));

    private static PublishedBundle? Current(SqliteConnection connection, SqliteTransaction? transaction, string channel = Channels.Production)
    {
        using var command = CatalogueDb.Command(connection, transaction, """
            SELECT v.version, v.fault FROM publishes p JOIN bundle_versions v ON v.version = p.version
            WHERE p.channel = CASE WHEN EXISTS (SELECT 1 FROM publishes WHERE channel = $channel) THEN $channel ELSE $production END
            ORDER BY p.seq DESC LIMIT 1
            """, ("$channel", channel), ("$production", Channels.Production));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new PublishedBundle(reader.GetInt32(0).ToString(CultureInfo.InvariantCulture), FaultOf(reader.GetString(1))) : null;
    }

    /// <summary>Makes the configured version current when the configuration changed since the last start; returns the current version.</summary>
    internal static PublishedBundle StartWith(CatalogueDb db, string configured, PublishFault fault) => db.Write((connection, transaction) =>
    {
        if (CatalogueDb.Meta(connection, transaction, ConfiguredKey) == configured && Current(connection, transaction) is { } kept)
            return kept;
        var version = int.Parse(configured, CultureInfo.InvariantCulture);
        // A version kept from a publish of the same number stays what it was.
        if (Find(connection, transaction, version) is null)
            Upsert(connection, transaction, version, DemoSource, fault, 0, 0);
        AddPublish(connection, transaction, version, Channels.Production, "configured");
        CatalogueDb.SetMeta(connection, transaction, ConfiguredKey, configured);
        return Current(connection, transaction)!;
    });

    /// <summary>Records a packed version and makes it current in <paramref name="channel"/>, inside the caller's transaction.</summary>
    internal static void Publish(SqliteConnection connection, SqliteTransaction transaction, int version, string source, PublishFault fault, int files, long bytes,
        string channel = Channels.Production)
    {
        Upsert(connection, transaction, version, source, fault, files, bytes);
        AddPublish(connection, transaction, version, channel, "publish");
    }

    public static IReadOnlyList<BundleVersionRow> List(CatalogueDb db) => db.Read(connection =>
    {
        var current = ChannelsOf(connection, null)
            .Select(channel => (channel, version: Current(connection, null, channel)?.Version))
            .ToList();
        using var command = CatalogueDb.Command(connection, null, "SELECT version, source, fault, files, bytes, published_at FROM bundle_versions ORDER BY version");
        using var reader = command.ExecuteReader();
        var rows = new List<BundleVersionRow>();
        while (reader.Read())
            rows.Add(Row(reader, current));
        return rows;
    });

    internal static BundleVersionRow? Find(SqliteConnection connection, SqliteTransaction? transaction, int version)
    {
        using var command = CatalogueDb.Command(connection, transaction,
            "SELECT version, source, fault, files, bytes, published_at FROM bundle_versions WHERE version = $version", ("$version", version));
        using var reader = command.ExecuteReader();
        return reader.Read() ? Row(reader, []) : null;
    }

    /// <summary>The channels anything was published to, production first.</summary>
    public static IReadOnlyList<string> ChannelsOf(CatalogueDb db) => db.Read(connection => ChannelsOf(connection, null));

    private static List<string> ChannelsOf(SqliteConnection connection, SqliteTransaction? transaction)
    {
        using var command = CatalogueDb.Command(connection, transaction, "SELECT DISTINCT channel FROM publishes ORDER BY channel <> $production, channel", ("$production", Channels.Production));
        using var reader = command.ExecuteReader();
        var channels = new List<string>();
        while (reader.Read()) channels.Add(reader.GetString(0));
        return channels;
    }

    /// <summary>Makes a kept version current again in <paramref name="channel"/>; null on success, else why not.</summary>
    public static string? Rollback(CatalogueDb db, int version, string channel = Channels.Production) => db.Write((connection, transaction) =>
    {
        if (Find(connection, transaction, version) is null)
            return $"version {version} was never published here (see: versions)";
        if (!File.Exists(Files.BundleArchive.PathIn(db.DataFolder, version.ToString(CultureInfo.InvariantCulture))))
            return $"the archive of version {version} is missing from the data folder";
        AddPublish(connection, transaction, version, channel, "rollback");
        return null;
    });

    /// <summary>Removes a kept version that no channel reports now, with its publishes; null on success, else why not.</summary>
    public static string? Remove(CatalogueDb db, int version) => db.Write((connection, transaction) =>
    {
        if (Find(connection, transaction, version) is null)
            return $"version {version} was never published here (see: versions)";
        var text = version.ToString(CultureInfo.InvariantCulture);
        if (ChannelsOf(connection, transaction).FirstOrDefault(channel => Current(connection, transaction, channel)?.Version == text) is { } channel)
            return $"version {version} is current in {channel}: publish or roll back to another one first";
        using (var publishes = CatalogueDb.Command(connection, transaction, "DELETE FROM publishes WHERE version = $version", ("$version", version)))
            publishes.ExecuteNonQuery();
        using (var row = CatalogueDb.Command(connection, transaction, "DELETE FROM bundle_versions WHERE version = $version", ("$version", version)))
            row.ExecuteNonQuery();
        return null;
    });

    private static void Upsert(SqliteConnection connection, SqliteTransaction transaction, int version, string source, PublishFault fault, int files, long bytes)
    {
        using var command = CatalogueDb.Command(connection, transaction, """
            INSERT INTO bundle_versions (version, source, fault, files, bytes, published_at) VALUES ($version, $source, $fault, $files, $bytes, $at)
            ON CONFLICT(version) DO UPDATE SET source = excluded.source, fault = excluded.fault, files = excluded.files, bytes = excluded.bytes, published_at = excluded.published_at
            """, ("$version", version), ("$source", source), ("$fault", PublishFaults.NameOf(fault)), ("$files", files), ("$bytes", bytes), ("$at", CatalogueDb.Now()));
        command.ExecuteNonQuery();
    }

    private static void AddPublish(SqliteConnection connection, SqliteTransaction transaction, int version, string channel, string action)
    {
        using var command = CatalogueDb.Command(connection, transaction,
            "INSERT INTO publishes (version, channel, action, at) VALUES ($version, $channel, $action, $at)",
            ("$version", version), ("$channel", channel), ("$action", action), ("$at", CatalogueDb.Now()));
        command.ExecuteNonQuery();
    }

    private static BundleVersionRow Row(SqliteDataReader reader, List<(string Channel, string? Version)> current)
    {
        var version = reader.GetInt32(0);
        var text = version.ToString(CultureInfo.InvariantCulture);
        return new BundleVersionRow(version, reader.GetString(1), FaultOf(reader.GetString(2)), reader.GetInt32(3), reader.GetInt64(4), reader.GetString(5),
            current.Where(c => c.Version == text).Select(c => c.Channel).ToList());
    }

    private static PublishFault FaultOf(string name) => PublishFaults.ByName.GetValueOrDefault(name, PublishFault.None);
}
