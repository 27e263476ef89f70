/*
 * Maps units between UnitRecord values and rows of the units table. List, WithBundleAt and the
 * public Find each open a connection of their own through CatalogueDb.Read, while Put, Remove and
 * the internal Find run on the connection and transaction they are handed, so several steps can
 * commit or fail together inside CatalogueDb.Write. The selects share one column list, and Row
 * turns its columns into a record by position.
 */
using Microsoft.Data.Sqlite;

namespace Oradel.DevServer.Catalogue;

/// <summary>The units of the catalogue, in the order their cards are shown.</summary>
public static class UnitRows
{
    /// <summary>
    /// The order is a contract: Row reads these columns by index and the VALUES list in Put follows
    /// the same order, so a new column has to be added in step in all of them. The sort column is
    /// left out because UnitRecord does not carry it.
    /// </summary>
    private const string Columns = "id, name, source, version, bundle_path, field, position, rotation, tour, picture, walk, facts, price, colour, phone";

    public static IReadOnlyList<UnitRecord> List(CatalogueDb db) => db.Read(connection =>
    {
        // The schema does not make sort unique, so id settles ties and keeps the order the same
        // from call to call.
        using var command = CatalogueDb.Command(connection, null, $"SELECT {Columns} FROM units ORDER BY sort, id");
        using var reader = command.ExecuteReader();
        var units = new List<UnitRecord>();
        while (reader.Read()) units.Add(Row(reader));
        return units;
    });

    public static UnitRecord? Find(CatalogueDb db, string id) => db.Read(connection => Find(connection, null, id));

    internal static UnitRecord? Find(SqliteConnection connection, SqliteTransaction? transaction, string id)
    {
        using var command = CatalogueDb.Command(connection, transaction, $"SELECT {Columns} FROM units WHERE id = $id", ("$id", id));
        using var reader = command.ExecuteReader();
        return reader.Read() ? Row(reader) : null;
    }

    /// <summary>The unit whose bundle the file host serves at <paramref name="bundlePath"/>.</summary>
    public static UnitRecord? WithBundleAt(CatalogueDb db, string bundlePath) => db.Read(connection =>
    {
        // A unit without a model is passed over even when its stored path matches, so it gives
        // null like an unknown path.
        using var command = CatalogueDb.Command(connection, null, $"SELECT {Columns} FROM units WHERE bundle_path = $path AND source <> $none",
            ("$path", bundlePath), ("$none", UnitRecord.NoModel));
        using var reader = command.ExecuteReader();
        return reader.Read() ? Row(reader) : null;
    });

    /// <summary>Adds the unit, or replaces the one of its id keeping its place in the list, inside the caller's transaction.</summary>
    internal static void Put(SqliteConnection connection, SqliteTransaction transaction, UnitRecord unit)
    {
        // A new unit gets the highest sort plus one: 1 in an empty table, 6 after 1, 2 and 5. When
        // the id exists, the update sets the other columns from the refused row (excluded) but
        // does not name sort, which is what keeps the unit's place.
        using var command = CatalogueDb.Command(connection, transaction, $"""
            INSERT INTO units (sort, {Columns})
            VALUES ((SELECT COALESCE(MAX(sort), 0) + 1 FROM units), $id, $name, $source, $version, $bundle, $field, $position, $rotation, $tour, $picture, $walk, $facts, $price, $colour, $phone)
            ON CONFLICT(id) DO UPDATE SET name = excluded.name, source = excluded.source, version = excluded.version, bundle_path = excluded.bundle_path,
                field = excluded.field, position = excluded.position, rotation = excluded.rotation, tour = excluded.tour, picture = excluded.picture,
                walk = excluded.walk, facts = excluded.facts, price = excluded.price, colour = excluded.colour, phone = excluded.phone
            """,
            ("$id", unit.Id), ("$name", unit.Name), ("$source", unit.Source), ("$version", unit.Version), ("$bundle", unit.BundlePath),
            ("$field", unit.Field), ("$position", unit.Position), ("$rotation", unit.Rotation), ("$tour", unit.Tour), ("$picture", unit.Picture),
            ("$walk", unit.Walk ? 1 : 0), ("$facts", unit.Facts), ("$price", unit.Price), ("$colour", unit.Colour), ("$phone", unit.Phone));
        command.ExecuteNonQuery();
    }

    /// <summary>Removes a unit; false when there is none of that id.</summary>
    internal static bool Remove(SqliteConnection connection, SqliteTransaction transaction, string id)
    {
        using var command = CatalogueDb.Command(connection, transaction, "DELETE FROM units WHERE id = $id", ("$id", id));
        // The count is of deleted rows, and as id is the primary key it is 0 or 1.
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>
    /// Index 10 is walk, stored as 0 or 1 because SQLite has no boolean type. Most columns are
    /// text, so two swapped indexes would compile and silently mix up fields.
    /// </summary>
    private static UnitRecord Row(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetString(4), r.GetString(5), r.GetString(6), r.GetString(7),
        r.GetString(8), r.GetString(9), r.GetInt32(10) != 0, r.GetString(11), r.GetString(12), r.GetString(13), r.GetString(14));
}
