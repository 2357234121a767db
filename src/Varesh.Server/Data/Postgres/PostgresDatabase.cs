using System.Data.Common;
using Npgsql;
using Varesh.Server.Data.Sql;

namespace Varesh.Server.Data.Postgres;

/// <summary>
/// A PostgreSQL database shared by several server instances. Each process keeps two pools: one
/// for the catalogue (the product list, health, the admin) and a bounded one for account work,
/// so that however many sign-ins wait for a connection, the list never waits behind them.
/// Connection failures surface as <see cref="NpgsqlException"/>; the API turns them into 503
/// replies with a retry hint, and the next request tries again.
/// </summary>
public sealed class PostgresDatabase : SqlDatabase, IAsyncDisposable
{
    /// <summary>Any number that no other program on the database uses for its own lock.</summary>
    private const long WriteLock = 0x7661726573680002;
    private const string UniqueViolation = "23505";

    /// <summary>The account work's pool, unless the settings say otherwise.</summary>
    public const int DefaultAccountConnections = 16;

    private readonly NpgsqlDataSource _source;
    private readonly NpgsqlDataSource _accounts;

    /// <param name="accountConnections">The most connections account work holds at once; 0 takes the default.</param>
    public PostgresDatabase(string connectionString, int accountConnections = 0)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new ArgumentException($"The database connection string is not one PostgreSQL reads: {e.Message}");
        }
        // Fail fast when the database is away, rather than holding requests for the default 15 s.
        if (!connectionString.Contains("Timeout", StringComparison.OrdinalIgnoreCase)) builder.Timeout = 5;
        builder.ApplicationName ??= "varesh-server";
        Description = $"PostgreSQL database {builder.Database ?? builder.Username} on {builder.Host}{(builder.Port != 5432 ? ":" + builder.Port : "")}";
        _source = NpgsqlDataSource.Create(builder);
        var accounts = new NpgsqlConnectionStringBuilder(builder.ConnectionString)
        {
            MaxPoolSize = accountConnections > 0 ? accountConnections : DefaultAccountConnections,
            ApplicationName = builder.ApplicationName + " accounts",
        };
        accounts.MinPoolSize = Math.Min(accounts.MinPoolSize, accounts.MaxPoolSize);
        _accounts = NpgsqlDataSource.Create(accounts);
    }

    public override string Description { get; }

    public override string EmailMatches => "lower(email) = lower(@value)";

    public ValueTask<NpgsqlConnection> OpenAsync(CancellationToken cancellation = default) => _source.OpenConnectionAsync(cancellation);

    public override async ValueTask<DbConnection> OpenConnectionAsync(CancellationToken cancellation = default) => await OpenAsync(cancellation);

    public override async ValueTask<DbConnection> OpenAccountsConnectionAsync(CancellationToken cancellation = default) => await _accounts.OpenConnectionAsync(cancellation);

    /// <summary>A transaction holding the database's one writers' lock, which every instance takes alike.</summary>
    public override async Task<DbTransaction> BeginWriteAsync(DbConnection connection, CancellationToken cancellation = default)
    {
        var transaction = await ((NpgsqlConnection)connection).BeginTransactionAsync(cancellation);
        await using var command = new NpgsqlCommand($"SELECT pg_advisory_xact_lock({WriteLock});", (NpgsqlConnection)connection, transaction);
        await command.ExecuteNonQueryAsync(cancellation);
        return transaction;
    }

    public override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: UniqueViolation };

    public override async Task MigrateAsync(CancellationToken cancellation = default)
    {
        await using var connection = await OpenAsync(cancellation);
        await PostgresSchema.MigrateAsync(connection, cancellation);
    }

    /// <summary>Drops the idle connections of both pools: after an outage they are dead, and each would fail one request.</summary>
    public override void ClearPool()
    {
        _accounts.Clear();
        _source.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        await _accounts.DisposeAsync();
        await _source.DisposeAsync();
    }
}
