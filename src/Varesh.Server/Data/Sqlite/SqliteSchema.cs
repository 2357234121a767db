using Microsoft.Data.Sqlite;

namespace Varesh.Server.Data.Sqlite;

/// <summary>
/// The schema as numbered steps; the file's <c>user_version</c> says how many have run. Steps
/// are only ever appended. Migrating at start-up suits one machine; with several instances
/// the first to start migrates while the others wait on the write lock.
/// </summary>
internal static class SqliteSchema
{
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE meta (
            key   TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        CREATE TABLE accounts (
            id            INTEGER PRIMARY KEY,
            first_name    TEXT NOT NULL,
            last_name     TEXT NOT NULL,
            email         TEXT NOT NULL COLLATE NOCASE UNIQUE,
            mobile        TEXT NOT NULL UNIQUE,
            password_hash TEXT NOT NULL,
            status        TEXT NOT NULL DEFAULT 'active',
            created_at    INTEGER NOT NULL
        );
        CREATE TABLE reset_codes (
            account_id INTEGER PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            salt       BLOB NOT NULL,
            code_hash  BLOB NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE TABLE products (
            id          INTEGER PRIMARY KEY,
            sort_order  INTEGER NOT NULL,
            name        TEXT NOT NULL,
            header      TEXT NOT NULL,
            description TEXT NOT NULL,
            thumbnail   TEXT NOT NULL,
            model       TEXT NOT NULL,
            status      TEXT NOT NULL CHECK (status IN ('live', 'retired')),
            position    INTEGER,
            update_time TEXT NOT NULL
        );
        CREATE INDEX products_live ON products (status, sort_order, id);
        INSERT INTO meta (key, value) VALUES ('catalogue_revision', '0'), ('last_stamp', '0');
        """,
        // Mobile numbers in one form, digits only. A number stored both with and without its
        // international prefix belongs to two accounts already: the prefixed one stays as it is.
        """
        UPDATE OR IGNORE accounts SET mobile = substr(mobile, 2) WHERE mobile GLOB '+*';
        UPDATE OR IGNORE accounts SET mobile = substr(mobile, 3) WHERE mobile GLOB '00*' AND length(mobile) >= 9;
        """,
        // The wrong tries at a code live with it, so a restart does not give them back.
        """
        ALTER TABLE reset_codes ADD COLUMN tries INTEGER NOT NULL DEFAULT 0;
        """,
        // The waiting code sealed under a key outside the database, to mail it again.
        """
        ALTER TABLE reset_codes ADD COLUMN sealed_code BLOB;
        """,
    ];

    public static int LatestVersion => Steps.Length;

    public static void Migrate(SqliteConnection connection) => Migrate(connection, Steps.Length);

    /// <summary>Runs the steps up to version <paramref name="target"/>; tests start from an older schema with it.</summary>
    internal static void Migrate(SqliteConnection connection, int target)
    {
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        using var transaction = connection.BeginTransaction();
        var version = Version(connection, transaction);
        if (version > Steps.Length)
            throw new InvalidOperationException($"The database has schema version {version}; this server knows only up to {Steps.Length}. Run a newer server.");
        for (var step = version; step < target; step++)
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            // The version is this program's own constant, never outside input: PRAGMA takes no parameters.
            command.CommandText = Steps[step] + $"\nPRAGMA user_version = {step + 1};";
            command.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private static long Version(SqliteConnection connection, SqliteTransaction transaction)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = "PRAGMA user_version;";
        return (long)command.ExecuteScalar()!;
    }
}
