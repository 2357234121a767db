using System.Data.Common;
using System.Globalization;

namespace Varesh.Server.Data.Sql;

/// <summary>
/// The catalogue, in SQLite or PostgreSQL alike. Every change runs in a write transaction, so
/// changes from several instances and the admin command line follow one another.
/// </summary>
public sealed class SqlProductStore(SqlDatabase database, ServerClock clock) : IProductStore
{
    private const string Columns = "id, name, header, description, thumbnail, model, status, position, update_time";

    public async Task<long> RevisionAsync(CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenConnectionAsync(cancellation);
        await using var command = connection.Command("SELECT CAST(value AS BIGINT) FROM meta WHERE key = 'catalogue_revision';");
        return await command.LongAsync(cancellation);
    }

    public async Task<IReadOnlyList<Product>> ListAsync(bool includeRetired = false, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenConnectionAsync(cancellation);
        return await ListAsync(connection, null, includeRetired, cancellation);
    }

    public async Task<Product?> FindAsync(long id, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenConnectionAsync(cancellation);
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
            ("@name", draft.Name), ("@header", draft.Header), ("@description", draft.Description),
            ("@thumbnail", draft.Thumbnail), ("@model", draft.Model), ("@stamp", draft.UpdateTime ?? await NextStampAsync(connection, transaction, cancellation)));
        var id = await insert.LongAsync(cancellation);
        return (await FindAsync(connection, transaction, id, cancellation))!;
    }, changed: _ => true, cancellation);

    public Task<Product?> UpdateAsync(long id, ProductChanges changes, CancellationToken cancellation = default) => ChangeAsync(async (connection, transaction) =>
    {
        var old = await FindAsync(connection, transaction, id, cancellation);
        if (old is null) return null;
        await using var update = connection.Command(transaction,
            """
            UPDATE products SET name = @name, header = @header, description = @description, thumbnail = @thumbnail, model = @model, update_time = @stamp
            WHERE id = @id;
            """,
            ("@name", changes.Name ?? old.Name), ("@header", changes.Header ?? old.Header), ("@description", changes.Description ?? old.Description),
            ("@thumbnail", changes.Thumbnail ?? old.Thumbnail), ("@model", changes.Model ?? old.Model),
            ("@stamp", await NextStampAsync(connection, transaction, cancellation)), ("@id", id));
        await update.ExecuteNonQueryAsync(cancellation);
        return await FindAsync(connection, transaction, id, cancellation);
    }, changed: product => product is not null, cancellation);

    public Task<bool> RetireAsync(long id, CancellationToken cancellation = default) => ChangeAsync(async (connection, transaction) =>
    {
        await using (var retire = connection.Command(transaction,
            "UPDATE products SET status = 'retired', position = NULL, update_time = @stamp WHERE id = @id AND status = 'live';",
            ("@id", id), ("@stamp", await NextStampAsync(connection, transaction, cancellation))))
        {
            if (await retire.ExecuteNonQueryAsync(cancellation) != 1) return false;
        }
        await RenumberAsync(connection, transaction, cancellation);
        return true;
    }, changed: retired => retired, cancellation);

    public async Task<bool> ClaimDemoSeedAsync(CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenConnectionAsync(cancellation);
        await using var transaction = await database.BeginWriteAsync(connection, cancellation);
        await using (var claimed = connection.Command(transaction, "SELECT COUNT(*) FROM meta WHERE key = 'demo_seed';"))
        {
            if (await claimed.LongAsync(cancellation) > 0) return false;
        }
        bool empty;
        await using (var count = connection.Command(transaction, "SELECT COUNT(*) FROM products;"))
        {
            empty = await count.LongAsync(cancellation) == 0;
        }
        await using (var mark = connection.Command(transaction, "INSERT INTO meta (key, value) VALUES ('demo_seed', @value);", ("@value", empty ? "seeded" : "not needed")))
        {
            await mark.ExecuteNonQueryAsync(cancellation);
        }
        await transaction.CommitAsync(cancellation);
        return empty;
    }

    /// <summary>Runs a change in a write transaction; one that changed something moves the revision and commits, else nothing is kept.</summary>
    private async Task<T> ChangeAsync<T>(Func<DbConnection, DbTransaction, Task<T>> change, Func<T, bool> changed, CancellationToken cancellation)
    {
        await using var connection = await database.OpenConnectionAsync(cancellation);
        await using var transaction = await database.BeginWriteAsync(connection, cancellation);
        var result = await change(connection, transaction);
        if (!changed(result)) return result;
        await using (var bump = connection.Command(transaction, "UPDATE meta SET value = CAST(CAST(value AS BIGINT) + 1 AS TEXT) WHERE key = 'catalogue_revision';"))
        {
            await bump.ExecuteNonQueryAsync(cancellation);
        }
        await transaction.CommitAsync(cancellation);
        return result;
    }

    /// <summary>
    /// Closes the gap a retired product leaves. A product that moves is a new record at its new
    /// position, so it gets a new update time too.
    /// </summary>
    private async Task RenumberAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation)
    {
        var live = await ListAsync(connection, transaction, includeRetired: false, cancellation);
        for (var index = 0; index < live.Count; index++)
        {
            if (live[index].Position == index) continue;
            await using var move = connection.Command(transaction, "UPDATE products SET position = @position, update_time = @stamp WHERE id = @id;",
                ("@position", index), ("@stamp", await NextStampAsync(connection, transaction, cancellation)), ("@id", live[index].Id));
            await move.ExecuteNonQueryAsync(cancellation);
        }
    }

    /// <summary>
    /// A new update time, later than every earlier one even when the clock stands still, steps
    /// back, or the clocks of several machines disagree, so no two versions of any record share one.
    /// </summary>
    private async Task<string> NextStampAsync(DbConnection connection, DbTransaction transaction, CancellationToken cancellation)
    {
        long last;
        await using (var read = connection.Command(transaction, "SELECT CAST(value AS BIGINT) FROM meta WHERE key = 'last_stamp';"))
        {
            last = await read.LongAsync(cancellation);
        }
        var next = Math.Max(clock.UtcNow.ToUnixTimeMilliseconds(), last + 1);
        await using (var write = connection.Command(transaction, "UPDATE meta SET value = @value WHERE key = 'last_stamp';", ("@value", next.ToString(CultureInfo.InvariantCulture))))
        {
            await write.ExecuteNonQueryAsync(cancellation);
        }
        return DateTimeOffset.FromUnixTimeMilliseconds(next).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
    }

    private static async Task<IReadOnlyList<Product>> ListAsync(DbConnection connection, DbTransaction? transaction, bool includeRetired, CancellationToken cancellation)
    {
        await using var command = connection.Command(transaction,
            $"SELECT {Columns} FROM products WHERE status = 'live' OR @all ORDER BY status = 'retired', sort_order, id;", ("@all", includeRetired));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        var products = new List<Product>();
        while (await reader.ReadAsync(cancellation)) products.Add(Read(reader));
        return products;
    }

    private static async Task<Product?> FindAsync(DbConnection connection, DbTransaction? transaction, long id, CancellationToken cancellation)
    {
        await using var command = connection.Command(transaction, $"SELECT {Columns} FROM products WHERE id = @id;", ("@id", id));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        return await reader.ReadAsync(cancellation) ? Read(reader) : null;
    }

    private static Product Read(DbDataReader reader) => new(
        reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5),
        reader.GetString(6) == "live" ? ProductStatus.Live : ProductStatus.Retired,
        reader.IsDBNull(7) ? null : Convert.ToInt32(reader.GetValue(7), CultureInfo.InvariantCulture),
        reader.GetString(8));
}
