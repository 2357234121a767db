using Varesh.Server.Accounts.Limits;
using Varesh.Server.Data.Sql;

namespace Varesh.Server.Data.Postgres;

/// <summary>
/// Limit windows in the database that every instance shares, each count one atomic upsert, so
/// failures seen by any instance count against the same figures. Closed windows are swept
/// now and then.
/// </summary>
public sealed class PostgresLimitWindows(PostgresDatabase database) : ILimitWindows
{
    private const int SweepEvery = 1024;
    private int _added;

    public WindowCount Add(string key, TimeSpan window, DateTimeOffset now)
    {
        using var connection = database.Open();
        if (Interlocked.Increment(ref _added) % SweepEvery == 0)
        {
            using var sweep = connection.Command("DELETE FROM limit_windows WHERE closes_at <= @now;", ("@now", now.ToUnixTimeMilliseconds()));
            sweep.ExecuteNonQuery();
        }
        using var command = connection.Command(
            """
            INSERT INTO limit_windows AS w (key, count, closes_at) VALUES (@key, 1, @closes)
            ON CONFLICT (key) DO UPDATE SET
                count     = CASE WHEN w.closes_at > @now THEN w.count + 1 ELSE 1 END,
                closes_at = CASE WHEN w.closes_at > @now THEN w.closes_at ELSE @closes END
            RETURNING count, closes_at;
            """,
            ("@key", key), ("@now", now.ToUnixTimeMilliseconds()), ("@closes", (now + window).ToUnixTimeMilliseconds()));
        using var reader = command.ExecuteReader();
        reader.Read();
        return new WindowCount(reader.GetInt32(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1)));
    }

    public WindowCount Peek(string key, DateTimeOffset now)
    {
        using var connection = database.Open();
        using var command = connection.Command("SELECT count, closes_at FROM limit_windows WHERE key = @key AND closes_at > @now;",
            ("@key", key), ("@now", now.ToUnixTimeMilliseconds()));
        using var reader = command.ExecuteReader();
        return reader.Read() ? new WindowCount(reader.GetInt32(0), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(1))) : new WindowCount(0, now);
    }

    public void Clear(string key)
    {
        using var connection = database.Open();
        using var command = connection.Command("DELETE FROM limit_windows WHERE key = @key;", ("@key", key));
        command.ExecuteNonQuery();
    }
}
