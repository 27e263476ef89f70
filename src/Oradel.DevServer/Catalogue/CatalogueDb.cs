using Microsoft.Data.Sqlite;

namespace Oradel.DevServer.Catalogue;

/// <summary>
/// The back end's catalogue in its data folder: units, bundle versions and the publishes that made a version
/// current. Every change is one transaction, so a process killed half-way leaves it as it was.
/// </summary>
public sealed class CatalogueDb
{
    public const string FileName = "catalogue.db";

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS units (
            id TEXT PRIMARY KEY,
            sort INTEGER NOT NULL,
            name TEXT NOT NULL,
            facts TEXT NOT NULL,
            price TEXT NOT NULL,
            colour TEXT NOT NULL,
            phone TEXT NOT NULL,
            source TEXT NOT NULL,
            version INTEGER NOT NULL,
            bundle_path TEXT NOT NULL,
            field TEXT NOT NULL,
            position TEXT NOT NULL,
            rotation TEXT NOT NULL,
            tour TEXT NOT NULL,
            picture TEXT NOT NULL,
            walk INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS bundle_versions (
            version INTEGER PRIMARY KEY,
            source TEXT NOT NULL,
            fault TEXT NOT NULL,
            files INTEGER NOT NULL,
            bytes INTEGER NOT NULL,
            published_at TEXT NOT NULL);
        CREATE TABLE IF NOT EXISTS publishes (
            seq INTEGER PRIMARY KEY AUTOINCREMENT,
            version INTEGER NOT NULL REFERENCES bundle_versions(version),
            channel TEXT NOT NULL,
            action TEXT NOT NULL,
            at TEXT NOT NULL);
        """;

    private readonly string connectionString;

    private CatalogueDb(string dataFolder)
    {
        DataFolder = dataFolder;
        // Not pooled: the command-line tools and a running back end share the file, and a stopped back end lets go of it.
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(dataFolder, FileName),
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string DataFolder { get; }

    /// <summary>Opens the catalogue of a data folder, making its tables when they are missing.</summary>
    public static CatalogueDb Open(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var db = new CatalogueDb(dataFolder);
        using var connection = db.Connect();
        using (var wal = connection.CreateCommand())
        {
            // Readers (the version query, the unit list) go on while a command-line tool writes.
            wal.CommandText = "PRAGMA journal_mode=WAL;";
            wal.ExecuteNonQuery();
        }
        using var schema = connection.CreateCommand();
        schema.CommandText = Schema;
        schema.ExecuteNonQuery();
        return db;
    }

    public SqliteConnection Connect()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var keys = connection.CreateCommand();
        keys.CommandText = "PRAGMA foreign_keys=ON;";
        keys.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction (taken at once, so two writers queue) and commits it.</summary>
    public T Write<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        using var connection = Connect();
        using var transaction = connection.BeginTransaction(deferred: false);
        var result = work(connection, transaction);
        transaction.Commit();
        return result;
    }

    public T Read<T>(Func<SqliteConnection, T> work)
    {
        using var connection = Connect();
        return work(connection);
    }

    public static SqliteCommand Command(SqliteConnection connection, SqliteTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }

    public static string? Meta(SqliteConnection connection, SqliteTransaction? transaction, string key)
    {
        using var command = Command(connection, transaction, "SELECT value FROM meta WHERE key = $key", ("$key", key));
        return command.ExecuteScalar() as string;
    }

    public static void SetMeta(SqliteConnection connection, SqliteTransaction transaction, string key, string value)
    {
        using var command = Command(connection, transaction,
            "INSERT INTO meta (key, value) VALUES ($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value",
            ("$key", key), ("$value", value));
        command.ExecuteNonQuery();
    }

    public static string Now() => DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);
}
