using System.Globalization;
using Npgsql;

namespace Varesh.Server.Data.Postgres;

/// <summary>
/// The catalogue in PostgreSQL. Every change runs in a transaction that first takes the
/// catalogue's advisory lock, so changes from several instances and the admin command line
/// follow one another as SQLite's single writer makes them do.
/// </summary>
public sealed class PostgresProductStore(PostgresDatabase database, ServerClock clock) : IProductStore
{
    private const long CatalogueLock = 0x7661726573680002;
    private const string Columns = "id, name, header, description, thumbnail, model, status, position, update_time";

    public async Task<long> RevisionAsync(CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var command = connection.Command("SELECT value::bigint FROM meta WHERE key = 'catalogue_revision';");
        return (long)(await command.ExecuteScalarAsync(cancellation))!;
    }

    public async Task<IReadOnlyList<Product>> ListAsync(bool includeRetired = false, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        return await ListAsync(connection, null, includeRetired, cancellation);
    }

    public async Task<Product?> FindAsync(long id, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        return await FindAsync(connection, null, id, cancellation);
    }

    public Task<Product> AddAsync(ProductDraft draft, CancellationToken cancellation = default) => ChangeAsync(async (connection, transaction) =>
    {
        await using var insert = connection.Command(transaction,
            """
            INSERT INTO products (sort_order, name, header, description, thumbnail, model, status, position, update_time)
            VALUES ((SELECT COALESCE(MAX(sort_order), 0) + 1 FROM products), @name, @header, @description, @thumbnail, @model, 'live',
                    (SELECT COUNT(*) FROM products WHERE status = 'live'), @stamp)
            RETURNING id;
            """,
            ("name", draft.Name), ("header", draft.Header), ("description", draft.Description),
            ("thumbnail", draft.Thumbnail), ("model", draft.Model), ("stamp", draft.UpdateTime ?? await NextStampAsync(connection, transaction, cancellation)));
        var id = (long)(await insert.ExecuteScalarAsync(cancellation))!;
        return (await FindAsync(connection, transaction, id, cancellation))!;
    }, cancellation);

    public Task<Product?> UpdateAsync(long id, ProductChanges changes, CancellationToken cancellation = default) => ChangeAsync(async (connection, transaction) =>
    {
        var old = await FindAsync(connection, transaction, id, cancellation);
        if (old is null) return null;
        await using var update = connection.Command(transaction,
            """
            UPDATE products SET name = @name, header = @header, description = @description, thumbnail = @thumbnail, model = @model, update_time = @stamp
            WHERE id = @id;
            """,
            ("name", changes.Name ?? old.Name), ("header", changes.Header ?? old.Header), ("description", changes.Description ?? old.Description),
            ("thumbnail", changes.Thumbnail ?? old.Thumbnail), ("model", changes.Model ?? old.Model),
            ("stamp", await NextStampAsync(connection, transaction, cancellation)), ("id", id));
        await update.ExecuteNonQueryAsync(cancellation);
        return await FindAsync(connection, transaction, id, cancellation);
    }, cancellation, changed: product => product is not null);

    public Task<bool> RetireAsync(long id, CancellationToken cancellation = default) => ChangeAsync(async (connection, transaction) =>
    {
        await using (var retire = connection.Command(transaction,
            "UPDATE products SET status = 'retired', position = NULL, update_time = @stamp WHERE id = @id AND status = 'live';",
            ("id", id), ("stamp", await NextStampAsync(connection, transaction, cancellation))))
        {
            if (await retire.ExecuteNonQueryAsync(cancellation) != 1) return false;
        }
        await RenumberAsync(connection, transaction, cancellation);
        return true;
    }, cancellation, changed: retired => retired);

    public async Task<bool> ClaimDemoSeedAsync(CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var transaction = await connection.BeginTransactionAsync(cancellation);
        await LockAsync(connection, transaction, cancellation);
        await using (var claimed = connection.Command(transaction, "SELECT COUNT(*) FROM meta WHERE key = 'demo_seed';"))
        {
            if ((long)(await claimed.ExecuteScalarAsync(cancellation))! > 0) return false;
        }
        bool empty;
        await using (var count = connection.Command(transaction, "SELECT COUNT(*) FROM products;"))
        {
            empty = (long)(await count.ExecuteScalarAsync(cancellation))! == 0;
        }
        await using (var mark = connection.Command(transaction, "INSERT INTO meta (key, value) VALUES ('demo_seed', @value);", ("value", empty ? "seeded" : "not needed")))
        {
            await mark.ExecuteNonQueryAsync(cancellation);
        }
        await transaction.CommitAsync(cancellation);
        return empty;
    }

    /// <summary>Runs a change under the catalogue lock; a change that happened bumps the revision in the same transaction.</summary>
    private async Task<T> ChangeAsync<T>(Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> change, CancellationToken cancellation, Func<T, bool>? changed = null)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var transaction = await connection.BeginTransactionAsync(cancellation);
        await LockAsync(connection, transaction, cancellation);
        var result = await change(connection, transaction);
        if (changed?.Invoke(result) == false) return result;
        await using (var bump = connection.Command(transaction, "UPDATE meta SET value = (value::bigint + 1)::text WHERE key = 'catalogue_revision';"))
        {
            await bump.ExecuteNonQueryAsync(cancellation);
        }
        await transaction.CommitAsync(cancellation);
        return result;
    }

    private static async Task LockAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellation)
    {
        await using var command = connection.Command(transaction, $"SELECT pg_advisory_xact_lock({CatalogueLock});");
        await command.ExecuteNonQueryAsync(cancellation);
    }

    /// <summary>Closes the gap a retired product leaves; a product that moves is a new record there, with a new update time.</summary>
    private async Task RenumberAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellation)
    {
        var live = await ListAsync(connection, transaction, includeRetired: false, cancellation);
        for (var index = 0; index < live.Count; index++)
        {
            if (live[index].Position == index) continue;
            await using var move = connection.Command(transaction, "UPDATE products SET position = @position, update_time = @stamp WHERE id = @id;",
                ("position", index), ("stamp", await NextStampAsync(connection, transaction, cancellation)), ("id", live[index].Id));
            await move.ExecuteNonQueryAsync(cancellation);
        }
    }

    /// <summary>A new update time, later than every earlier one even when clocks of several machines disagree.</summary>
    private async Task<string> NextStampAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, CancellationToken cancellation)
    {
        await using var command = connection.Command(transaction,
            "UPDATE meta SET value = GREATEST(@now, value::bigint + 1)::text WHERE key = 'last_stamp' RETURNING value::bigint;",
            ("now", clock.UtcNow.ToUnixTimeMilliseconds()));
        var next = (long)(await command.ExecuteScalarAsync(cancellation))!;
        return DateTimeOffset.FromUnixTimeMilliseconds(next).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
    }

    private static async Task<IReadOnlyList<Product>> ListAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, bool includeRetired, CancellationToken cancellation)
    {
        await using var command = connection.Command(transaction,
            $"SELECT {Columns} FROM products WHERE status = 'live' OR @all ORDER BY status = 'retired', sort_order, id;", ("all", includeRetired));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        var products = new List<Product>();
        while (await reader.ReadAsync(cancellation)) products.Add(Read(reader));
        return products;
    }

    private static async Task<Product?> FindAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, long id, CancellationToken cancellation)
    {
        await using var command = connection.Command(transaction, $"SELECT {Columns} FROM products WHERE id = @id;", ("id", id));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        return await reader.ReadAsync(cancellation) ? Read(reader) : null;
    }

    private static Product Read(NpgsqlDataReader reader) => new(
        reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5),
        reader.GetString(6) == "live" ? ProductStatus.Live : ProductStatus.Retired,
        reader.IsDBNull(7) ? null : reader.GetInt32(7),
        reader.GetString(8));
}
