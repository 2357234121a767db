using System.Data.Common;

namespace Varesh.Server.Data.Sql;

/// <summary>Accounts and their reset codes, in SQLite or PostgreSQL alike.</summary>
public sealed class SqlAccountStore(SqlDatabase database, ServerClock clock) : IAccountStore
{
    private const string Columns = "id, first_name, last_name, email, mobile, password_hash, status, created_at";

    public async Task<long?> CreateAsync(NewAccount account, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        await using var command = connection.Command(
            "INSERT INTO accounts (first_name, last_name, email, mobile, password_hash, created_at) VALUES (@first, @last, @email, @mobile, @hash, @now) RETURNING id;",
            ("@first", account.FirstName), ("@last", account.LastName), ("@email", account.Email), ("@mobile", account.Mobile),
            ("@hash", account.PasswordHash), ("@now", clock.UtcNow.ToUnixTimeMilliseconds()));
        try
        {
            return await command.LongAsync(cancellation);
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            return null;
        }
    }

    public Task<Account?> FindByEmailAsync(string email, CancellationToken cancellation = default) =>
        FindAsync($"SELECT {Columns} FROM accounts WHERE {database.EmailMatches};", email, cancellation);

    public Task<Account?> FindByMobileAsync(string mobile, CancellationToken cancellation = default) =>
        FindAsync($"SELECT {Columns} FROM accounts WHERE mobile = @value;", mobile, cancellation);

    public async Task<IReadOnlyList<Account>> ListAsync(CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        await using var command = connection.Command($"SELECT {Columns} FROM accounts ORDER BY id;");
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        var accounts = new List<Account>();
        while (await reader.ReadAsync(cancellation)) accounts.Add(Read(reader));
        return accounts;
    }

    public Task SetPasswordHashAsync(long accountId, string passwordHash, CancellationToken cancellation = default) =>
        ExecuteAsync("UPDATE accounts SET password_hash = @hash WHERE id = @id;", cancellation, ("@hash", passwordHash), ("@id", accountId));

    public Task SaveResetCodeAsync(long accountId, ResetCode code, CancellationToken cancellation = default) =>
        ExecuteAsync(
            """
            INSERT INTO reset_codes (account_id, salt, code_hash, expires_at, sealed_code) VALUES (@id, @salt, @hash, @expires, @sealed)
            ON CONFLICT (account_id) DO UPDATE SET salt = excluded.salt, code_hash = excluded.code_hash, expires_at = excluded.expires_at,
                                                   sealed_code = excluded.sealed_code, tries = 0;
            """,
            cancellation, ("@id", accountId), ("@salt", code.Salt), ("@hash", code.Hash), ("@expires", code.ExpiresAt.ToUnixTimeMilliseconds()),
            ("@sealed", code.Sealed));

    public async Task<ResetCode?> FindResetCodeAsync(long accountId, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        await using var command = connection.Command("SELECT salt, code_hash, expires_at, sealed_code FROM reset_codes WHERE account_id = @id;", ("@id", accountId));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        if (!await reader.ReadAsync(cancellation)) return null;
        return new ResetCode((byte[])reader[0], (byte[])reader[1], DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), reader.IsDBNull(3) ? null : (byte[])reader[3]);
    }

    public async Task<CodeTry?> CountCodeTryAsync(long accountId, DateTimeOffset now, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        await using var command = connection.Command(
            "UPDATE reset_codes SET tries = tries + 1 WHERE account_id = @id AND expires_at > @now RETURNING salt, code_hash, expires_at, tries;",
            ("@id", accountId), ("@now", now.ToUnixTimeMilliseconds()));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        if (!await reader.ReadAsync(cancellation)) return null;
        var code = new ResetCode((byte[])reader[0], (byte[])reader[1], DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)));
        return new CodeTry(code, Convert.ToInt32(reader.GetValue(3), System.Globalization.CultureInfo.InvariantCulture));
    }

    public Task ForgiveCodeTryAsync(long accountId, ResetCode code, CancellationToken cancellation = default) =>
        ExecuteAsync("UPDATE reset_codes SET tries = tries - 1 WHERE account_id = @id AND code_hash = @hash AND tries > 0;", cancellation,
            ("@id", accountId), ("@hash", code.Hash));

    public Task DeleteResetCodeAsync(long accountId, ResetCode? code = null, CancellationToken cancellation = default) =>
        code is null
            ? ExecuteAsync("DELETE FROM reset_codes WHERE account_id = @id;", cancellation, ("@id", accountId))
            : ExecuteAsync("DELETE FROM reset_codes WHERE account_id = @id AND code_hash = @hash;", cancellation, ("@id", accountId), ("@hash", code.Hash));

    public async Task<bool> ResetPasswordAsync(long accountId, ResetCode code, string passwordHash, DateTimeOffset now, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        await using var transaction = await database.BeginWriteAsync(connection, cancellation);
        // Of two resets with one code, the second finds nothing left to delete.
        await using (var consume = connection.Command(transaction,
            "DELETE FROM reset_codes WHERE account_id = @id AND code_hash = @hash AND expires_at > @now;",
            ("@id", accountId), ("@hash", code.Hash), ("@now", now.ToUnixTimeMilliseconds())))
        {
            if (await consume.ExecuteNonQueryAsync(cancellation) != 1) return false;
        }
        await using (var update = connection.Command(transaction, "UPDATE accounts SET password_hash = @hash WHERE id = @id;", ("@hash", passwordHash), ("@id", accountId)))
        {
            await update.ExecuteNonQueryAsync(cancellation);
        }
        await transaction.CommitAsync(cancellation);
        return true;
    }

    private async Task ExecuteAsync(string sql, CancellationToken cancellation, params (string Name, object? Value)[] parameters)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        await using var command = connection.Command(sql, parameters);
        await command.ExecuteNonQueryAsync(cancellation);
    }

    private async Task<Account?> FindAsync(string sql, string value, CancellationToken cancellation)
    {
        await using var connection = await database.OpenAccountsConnectionAsync(cancellation);
        await using var command = connection.Command(sql, ("@value", value));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        return await reader.ReadAsync(cancellation) ? Read(reader) : null;
    }

    private static Account Read(DbDataReader reader) => new(
        reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4),
        reader.GetString(5), reader.GetString(6), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(7)));
}
