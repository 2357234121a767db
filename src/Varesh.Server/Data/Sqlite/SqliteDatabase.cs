using System.Data.Common;
using Microsoft.Data.Sqlite;
using Varesh.Server.Data.Sql;

namespace Varesh.Server.Data.Sqlite;

/// <summary>
/// The server's SQLite file: write-ahead logging, so the admin command line can write while the
/// server reads; pooled connections; a busy wait instead of an error when two writers meet.
/// </summary>
public sealed class SqliteDatabase : SqlDatabase
{
    private const int UniqueConstraintFailed = 2067;

    public const string FileName = "varesh.db";

    private readonly string _connectionString;

    public SqliteDatabase(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }

    public override string Description => $"SQLite file {Path}";

    /// <summary>The column compares without letter case by its own collation.</summary>
    public override string EmailMatches => "email = @value";

    public static SqliteDatabase InDataDirectory(string dataDirectory) => new(System.IO.Path.Combine(dataDirectory, FileName));

    public async Task<SqliteConnection> OpenAsync(CancellationToken cancellation = default)
    {
        var connection = new SqliteConnection(_connectionString);
        await connection.OpenAsync(cancellation).ConfigureAwait(false);
        return connection;
    }

    public override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellation = default) => await OpenAsync(cancellation);

    /// <summary>An immediate transaction: it takes the file's write lock at once.</summary>
    public override Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellation = default) =>
        Task.FromResult<DbTransaction>(((SqliteConnection)connection).BeginTransaction(deferred: false));

    public override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteExtendedErrorCode: UniqueConstraintFailed };

    /// <summary>Closes the pooled connections to this file, when the server stops.</summary>
    public override void ClearPool()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>Creates the file if needed and brings its schema to this version of the server.</summary>
    public override async Task MigrateAsync(CancellationToken cancellation = default)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        await using var connection = await OpenAsync(cancellation).ConfigureAwait(false);
        SqliteSchema.Migrate(connection);
    }
}
