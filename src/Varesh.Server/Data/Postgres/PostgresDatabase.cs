using Npgsql;

namespace Varesh.Server.Data.Postgres;

/// <summary>
/// A PostgreSQL database shared by several server instances: one pooled data source per
/// process. Connection failures surface as <see cref="NpgsqlException"/>; the API turns them into
/// 503 replies with a retry hint, and the next request tries again.
/// </summary>
public sealed class PostgresDatabase : IDatabase, IAsyncDisposable
{
    private readonly NpgsqlDataSource _source;

    public PostgresDatabase(string connectionString)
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
    }

    public string Description { get; }

    public ValueTask<NpgsqlConnection> OpenAsync(CancellationToken cancellation = default) => _source.OpenConnectionAsync(cancellation);

    public NpgsqlConnection Open() => _source.OpenConnection();

    public async Task MigrateAsync(CancellationToken cancellation = default)
    {
        await using var connection = await OpenAsync(cancellation);
        await PostgresSchema.MigrateAsync(connection, cancellation);
    }

    public void ClearPool() => NpgsqlConnection.ClearAllPools();

    public ValueTask DisposeAsync() => _source.DisposeAsync();
}
