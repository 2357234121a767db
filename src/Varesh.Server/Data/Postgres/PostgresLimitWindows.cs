using Varesh.Server.Accounts.Limits;
using Varesh.Server.Data.Sql;

namespace Varesh.Server.Data.Postgres;

/// <summary>
/// Limit windows in the database that every instance shares, each count one atomic upsert, so
/// what any instance sees counts against the same figures. On the accounts' own connections;
/// closed windows are swept now and then.
/// </summary>
public sealed class PostgresLimitWindows(PostgresDatabase database) : ILimitWindows
{
    private const int SweepEvery = 1024;
    private int _added;

    public async Task<LimitReservation> ReserveAsync(string key, int limit, TimeSpan window, DateTimeOffset now, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        if (Interlocked.Increment(ref _added) % SweepEvery == 0)
        {
            await using var sweep = connection.Command("DELETE FROM limit_windows WHERE closes_at <= @now;", ("@now", now.ToUnixTimeMilliseconds()));
            await sweep.ExecuteNonQueryAsync(cancellation);
        }
        // A full open window is left as it is and returns no row.
        await using var command = connection.Command(
            """
            INSERT INTO limit_windows AS w (key, count, closes_at) VALUES (@key, 1, @closes)
            ON CONFLICT (key) DO UPDATE SET
                count     = CASE WHEN w.closes_at > @now THEN w.count + 1 ELSE 1 END,
                closes_at = CASE WHEN w.closes_at > @now THEN w.closes_at ELSE @closes END
            WHERE w.closes_at <= @now OR w.count < @limit
            RETURNING count, closes_at;
            """,
            ("@key", key), ("@now", now.ToUnixTimeMilliseconds()), ("@closes", (now + window).ToUnixTimeMilliseconds()), ("@limit", limit));
        await using (var reader = await command.ExecuteReaderAsync(cancellation))
        {
            if (await reader.ReadAsync(cancellation)) return new LimitReservation(true, Count(reader));
        }
        return new LimitReservation(false, await PeekAsync(connection, key, now, cancellation));
    }

    public async Task<WindowCount> PeekAsync(string key, DateTimeOffset now, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        return await PeekAsync(connection, key, now, cancellation);
    }

    public async Task ReleaseAsync(string key, DateTimeOffset now, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        await using var command = connection.Command("UPDATE limit_windows SET count = count - 1 WHERE key = @key AND closes_at > @now AND count > 0;",
            ("@key", key), ("@now", now.ToUnixTimeMilliseconds()));
        await command.ExecuteNonQueryAsync(cancellation);
    }

    public async Task ClearAsync(string key, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        await using var command = connection.Command("DELETE FROM limit_windows WHERE key = @key;", ("@key", key));
        await command.ExecuteNonQueryAsync(cancellation);
    }

    private static async Task<WindowCount> PeekAsync(System.Data.Common.DbConnection connection, string key, DateTimeOffset now, CancellationToken cancellation)
    {
        await using var command = connection.Command("SELECT count, closes_at FROM limit_windows WHERE key = @key AND closes_at > @now;",
            ("@key", key), ("@now", now.ToUnixTimeMilliseconds()));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        return await reader.ReadAsync(cancellation) ? Count(reader) : new WindowCount(0, now);
    }

    private static WindowCount Count(System.Data.Common.DbDataReader reader) =>
        new(reader.GetInt32(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
}
