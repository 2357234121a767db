using Varesh.Server.Accounts.Limits;
using Varesh.Server.Data.Sql;

namespace Varesh.Server.Data.Postgres;

/// <summary>
/// The tries at each waiting code of an address without an account, in the database that every
/// instance shares, so its replies read like an account's on any of them. Each count is one
/// atomic update, on the accounts' own connections.
/// </summary>
public sealed class PostgresCodeTries(PostgresDatabase database) : ICodeTries
{
    private const int SweepEvery = 1024;
    private int _restarts;

    public async Task StartAsync(string key, DateTimeOffset expiresAt, DateTimeOffset now, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        // Expired entries are swept now and then, as new codes come, not on every request.
        if (Interlocked.Increment(ref _restarts) % SweepEvery == 0)
        {
            await using var sweep = connection.Command("DELETE FROM code_tries WHERE expires_at <= @now;", ("@now", now.ToUnixTimeMilliseconds()));
            await sweep.ExecuteNonQueryAsync(cancellation);
        }
        await using var command = connection.Command(
            """
            INSERT INTO code_tries (key, tries, expires_at) VALUES (@key, 0, @expires)
            ON CONFLICT (key) DO UPDATE SET tries = 0, expires_at = excluded.expires_at WHERE code_tries.expires_at <= @now;
            """,
            ("@key", key), ("@expires", expiresAt.ToUnixTimeMilliseconds()), ("@now", now.ToUnixTimeMilliseconds()));
        await command.ExecuteNonQueryAsync(cancellation);
    }

    public async Task<int?> CountAsync(string key, DateTimeOffset now, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        await using var command = connection.Command("UPDATE code_tries SET tries = tries + 1 WHERE key = @key AND expires_at > @now RETURNING tries;",
            ("@key", key), ("@now", now.ToUnixTimeMilliseconds()));
        return await command.ExecuteScalarAsync(cancellation) is int tries ? tries : null;
    }

    public async Task EndAsync(string key, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        await using var command = connection.Command("DELETE FROM code_tries WHERE key = @key;", ("@key", key));
        await command.ExecuteNonQueryAsync(cancellation);
    }
}
