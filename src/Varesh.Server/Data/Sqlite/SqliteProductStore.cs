using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Varesh.Server.Data.Sqlite;

public sealed class SqliteProductStore(SqliteDatabase database, ServerClock clock) : IProductStore
{
    private const string Columns = "id, name, header, description, thumbnail, model, status, position, update_time";

    public async Task<long> RevisionAsync(CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var command = connection.Command("SELECT CAST(value AS INTEGER) FROM meta WHERE key = 'catalogue_revision';");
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

    public async Task<Product> AddAsync(ProductDraft draft, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var transaction = connection.BeginTransaction(deferred: false);
        long id;
        await using (var insert = connection.Command(transaction,
            """
            INSERT INTO products (sort_order, name, header, description, thumbnail, model, status, position, update_time)
            VALUES ((SELECT COALESCE(MAX(sort_order), 0) + 1 FROM products), $name, $header, $description, $thumbnail, $model, 'live',
                    (SELECT COUNT(*) FROM products WHERE status = 'live'), $stamp)
            RETURNING id;
            """,
            ("$name", draft.Name), ("$header", draft.Header), ("$description", draft.Description),
            ("$thumbnail", draft.Thumbnail), ("$model", draft.Model), ("$stamp", draft.UpdateTime ?? NextStamp(connection, transaction))))
        {
            id = (long)(await insert.ExecuteScalarAsync(cancellation))!;
        }
        BumpRevision(connection, transaction);
        var product = (await FindAsync(connection, transaction, id, cancellation))!;
        await transaction.CommitAsync(cancellation);
        return product;
    }

    public async Task<Product?> UpdateAsync(long id, ProductChanges changes, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var transaction = connection.BeginTransaction(deferred: false);
        var old = await FindAsync(connection, transaction, id, cancellation);
        if (old is null) return null;
        await using (var update = connection.Command(transaction,
            """
            UPDATE products SET name = $name, header = $header, description = $description, thumbnail = $thumbnail, model = $model, update_time = $stamp
            WHERE id = $id;
            """,
            ("$name", changes.Name ?? old.Name), ("$header", changes.Header ?? old.Header), ("$description", changes.Description ?? old.Description),
            ("$thumbnail", changes.Thumbnail ?? old.Thumbnail), ("$model", changes.Model ?? old.Model),
            ("$stamp", NextStamp(connection, transaction)), ("$id", id)))
        {
            await update.ExecuteNonQueryAsync(cancellation);
        }
        BumpRevision(connection, transaction);
        var product = await FindAsync(connection, transaction, id, cancellation);
        await transaction.CommitAsync(cancellation);
        return product;
    }

    public async Task<bool> RetireAsync(long id, CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var transaction = connection.BeginTransaction(deferred: false);
        await using (var retire = connection.Command(transaction,
            "UPDATE products SET status = 'retired', position = NULL, update_time = $stamp WHERE id = $id AND status = 'live';",
            ("$id", id), ("$stamp", NextStamp(connection, transaction))))
        {
            if (await retire.ExecuteNonQueryAsync(cancellation) != 1) return false;
        }
        await RenumberAsync(connection, transaction, cancellation);
        BumpRevision(connection, transaction);
        await transaction.CommitAsync(cancellation);
        return true;
    }

    public async Task<bool> ClaimDemoSeedAsync(CancellationToken cancellation = default)
    {
        await using var connection = await database.OpenAsync(cancellation);
        await using var transaction = connection.BeginTransaction(deferred: false);
        await using (var claimed = connection.Command(transaction, "SELECT COUNT(*) FROM meta WHERE key = 'demo_seed';"))
        {
            if ((long)(await claimed.ExecuteScalarAsync(cancellation))! > 0) return false;
        }
        bool empty;
        await using (var count = connection.Command(transaction, "SELECT COUNT(*) FROM products;"))
        {
            empty = (long)(await count.ExecuteScalarAsync(cancellation))! == 0;
        }
        await using (var mark = connection.Command(transaction, "INSERT INTO meta (key, value) VALUES ('demo_seed', $value);", ("$value", empty ? "seeded" : "not needed")))
        {
            await mark.ExecuteNonQueryAsync(cancellation);
        }
        await transaction.CommitAsync(cancellation);
        return empty;
    }

    /// <summary>
    /// Closes the gap a retired product leaves. A product that moves is a new record at its new
    /// position, so it gets a new update time too.
    /// </summary>
    private async Task RenumberAsync(SqliteConnection connection, SqliteTransaction transaction, CancellationToken cancellation)
    {
        var live = await ListAsync(connection, transaction, includeRetired: false, cancellation);
        for (var index = 0; index < live.Count; index++)
        {
            if (live[index].Position == index) continue;
            await using var move = connection.Command(transaction, "UPDATE products SET position = $position, update_time = $stamp WHERE id = $id;",
                ("$position", index), ("$stamp", NextStamp(connection, transaction)), ("$id", live[index].Id));
            await move.ExecuteNonQueryAsync(cancellation);
        }
    }

    /// <summary>
    /// A new update time, later than every earlier one even when the clock stands still or
    /// steps back, so no two versions of any record ever share one.
    /// </summary>
    private string NextStamp(SqliteConnection connection, SqliteTransaction transaction)
    {
        using var read = connection.Command(transaction, "SELECT CAST(value AS INTEGER) FROM meta WHERE key = 'last_stamp';");
        var last = (long)read.ExecuteScalar()!;
        var next = Math.Max(clock.UtcNow.ToUnixTimeMilliseconds(), last + 1);
        using var write = connection.Command(transaction, "UPDATE meta SET value = $value WHERE key = 'last_stamp';", ("$value", next.ToString(CultureInfo.InvariantCulture)));
        write.ExecuteNonQuery();
        return DateTimeOffset.FromUnixTimeMilliseconds(next).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
    }

    private static void BumpRevision(SqliteConnection connection, SqliteTransaction transaction)
    {
        using var command = connection.Command(transaction, "UPDATE meta SET value = CAST(value AS INTEGER) + 1 WHERE key = 'catalogue_revision';");
        command.ExecuteNonQuery();
    }

    private static async Task<IReadOnlyList<Product>> ListAsync(SqliteConnection connection, SqliteTransaction? transaction, bool includeRetired, CancellationToken cancellation)
    {
        await using var command = connection.Command(transaction,
            $"SELECT {Columns} FROM products WHERE status = 'live' OR $all ORDER BY status = 'retired', sort_order, id;", ("$all", includeRetired));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        var products = new List<Product>();
        while (await reader.ReadAsync(cancellation)) products.Add(Read(reader));
        return products;
    }

    private static async Task<Product?> FindAsync(SqliteConnection connection, SqliteTransaction? transaction, long id, CancellationToken cancellation)
    {
        await using var command = connection.Command(transaction, $"SELECT {Columns} FROM products WHERE id = $id;", ("$id", id));
        await using var reader = await command.ExecuteReaderAsync(cancellation);
        return await reader.ReadAsync(cancellation) ? Read(reader) : null;
    }

    private static Product Read(SqliteDataReader reader) => new(
        reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetString(4), reader.GetString(5),
        reader.GetString(6) == "live" ? ProductStatus.Live : ProductStatus.Retired,
        reader.IsDBNull(7) ? null : reader.GetInt32(7),
        reader.GetString(8));
}
