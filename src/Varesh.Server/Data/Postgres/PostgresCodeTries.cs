using Varesh.Server.Accounts.Limits;
using Varesh.Server.Data.Sql;

namespace Varesh.Server.Data.Postgres;

/// <summary>
/// The tries at each waiting code in the database that every instance shares: a code mailed
/// through one instance can be typed at another, and five wrong tries spread over all of them
/// still void it. Each count is one atomic update.
/// </summary>
public sealed class PostgresCodeTries(PostgresDatabase database) : ICodeTries
{
    private const int SweepEvery = 1024;
    private int _restarts;

    public void Restart(string key, DateTimeOffset expiresAt, DateTimeOffset now)
    {
        using var connection = database.Open();
        // Expired entries are swept now and then, as new codes come, not on every request.
        if (Interlocked.Increment(ref _restarts) % SweepEvery == 0)
        {
            using var sweep = connection.Command("DELETE FROM code_tries WHERE expires_at <= @now;", ("@now", now.ToUnixTimeMilliseconds()));
            sweep.ExecuteNonQuery();
        }
        using var command = connection.Command(
            """
            INSERT INTO code_tries (key, tries, expires_at) VALUES (@key, 0, @expires)
            ON CONFLICT (key) DO UPDATE SET tries = 0, expires_at = excluded.expires_at;
            """,
            ("@key", key), ("@expires", expiresAt.ToUnixTimeMilliseconds()));
        command.ExecuteNonQuery();
    }

    public int? Count(string key, DateTimeOffset now)
    {
        using var connection = database.Open();
        using var command = connection.Command("UPDATE code_tries SET tries = tries + 1 WHERE key = @key AND expires_at > @now RETURNING tries;",
            ("@key", key), ("@now", now.ToUnixTimeMilliseconds()));
        return command.ExecuteScalar() is int tries ? tries : null;
    }

    public void Forgive(string key)
    {
        using var connection = database.Open();
        using var command = connection.Command("UPDATE code_tries SET tries = tries - 1 WHERE key = @key AND tries > 0;", ("@key", key));
        command.ExecuteNonQuery();
    }

    public void End(string key)
    {
        using var connection = database.Open();
        using var command = connection.Command("DELETE FROM code_tries WHERE key = @key;", ("@key", key));
        command.ExecuteNonQuery();
    }
}
