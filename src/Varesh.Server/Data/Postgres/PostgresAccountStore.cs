using Npgsql;

namespace Varesh.Server.Data.Postgres;

public sealed class PostgresAccountStore(PostgresDatabase database, ServerClock clock) : IAccountStore
{
    private const string Columns = "id, first_name, last_name, email, mobile, password_hash, status, created_at";

    public async Task<long?> CreateAsync(NewAccount account, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var command = connection.Command(
            "INSERT INTO accounts (first_name, last_name, email, mobile, password_hash, created_at) VALUES (@first, @last, @email, @mobile, @hash, @now) RETURNING id;",
            ("first", account.FirstName), ("last", account.LastName), ("email", account.Email), ("mobile", account.Mobile),
            ("hash", account.PasswordHash), ("now", clock.UtcNow.ToUnixTimeMilliseconds()));
        try
        {
            return (long)(await command.ExecuteScalarAsync(cancellation))!;
        }
        catch (PostgresException e) when (e.SqlState == PostgresCommands.UniqueViolation)
        {
            return null;
        }
    }

    public Task<Account?> FindByEmailAsync(string email, CancellationToken cancellation = default) =>
        FindAsync($"SELECT {Columns} FROM accounts WHERE lower(email) = lower(@value);", email, cancellation);

    public Task<Account?> FindByMobileAsync(string mobile, CancellationToken cancellation = default) =>
        FindAsync($"SELECT {Columns} FROM accounts WHERE mobile = @value;", mobile, cancellation);

    public async Task<IReadOnlyList<Account>> ListAsync(CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var command = connection.Command($"SELECT {Columns} FROM accounts ORDER BY id;");
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        var accounts = new List<Account>();
        while (await reader.ReadAsync(cancellation)) accounts.Add(Read(reader));
        return accounts;
    }

    public async Task SetPasswordHashAsync(long accountId, string passwordHash, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var command = connection.Command("UPDATE accounts SET password_hash = @hash WHERE id = @id;", ("hash", passwordHash), ("id", accountId));
        await command.ExecuteNonQueryAsync(cancellation);
    }

    public async Task SaveResetCodeAsync(long accountId, ResetCode code, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var command = connection.Command(
            """
            INSERT INTO reset_codes (account_id, salt, code_hash, expires_at) VALUES (@id, @salt, @hash, @expires)
            ON CONFLICT (account_id) DO UPDATE SET salt = excluded.salt, code_hash = excluded.code_hash, expires_at = excluded.expires_at;
            """,
            ("id", accountId), ("salt", code.Salt), ("hash", code.Hash), ("expires", code.ExpiresAt.ToUnixTimeMilliseconds()));
        await command.ExecuteNonQueryAsync(cancellation);
    }

    public async Task<ResetCode?> FindResetCodeAsync(long accountId, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var command = connection.Command("SELECT salt, code_hash, expires_at FROM reset_codes WHERE account_id = @id;", ("id", accountId));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        if (!await reader.ReadAsync(cancellation)) return null;
        return new ResetCode((byte[])reader[0], (byte[])reader[1], DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)));
    }

    public async Task DeleteResetCodeAsync(long accountId, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var command = connection.Command("DELETE FROM reset_codes WHERE account_id = @id;", ("id", accountId));
        await command.ExecuteNonQueryAsync(cancellation);
    }

    public async Task<bool> ResetPasswordAsync(long accountId, ResetCode code, string passwordHash, DateTimeOffset now, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var transaction = await connection.BeginTransactionAsync(cancellation);
        // The delete takes the row's lock: of two resets with one code, the second finds nothing to delete.
        await using (var consume = connection.Command(transaction,
            "DELETE FROM reset_codes WHERE account_id = @id AND code_hash = @hash AND expires_at > @now;",
            ("id", accountId), ("hash", code.Hash), ("now", now.ToUnixTimeMilliseconds())))
        {
            if (await consume.ExecuteNonQueryAsync(cancellation) != 1) return false;
        }
        await using (var update = connection.Command(transaction, "UPDATE accounts SET password_hash = @hash WHERE id = @id;", ("hash", passwordHash), ("id", accountId)))
        {
            await update.ExecuteNonQueryAsync(cancellation);
        }
        await transaction.CommitAsync(cancellation);
        return true;
    }

    private async Task<Account?> FindAsync(string sql, string value, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var command = connection.Command(sql, ("value", value));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        return await reader.ReadAsync(cancellation) ? Read(reader) : null;
    }

    private static Account Read(NpgsqlDataReader reader) => new(
        reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
        reader.GetString(5), reader.GetString(6), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(7)));
}
