using Microsoft.Data.Sqlite;
using Varesh.Server.Data.Sql;
using Varesh.Server.Data.Sqlite;

namespace Varesh.Server.Tests.Data;

public sealed class SqliteSchemaTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task Stored_mobile_numbers_lose_their_international_prefix_unless_that_number_is_taken()
    {
        var database = SqliteDatabase.InDataDirectory(_folder.Path);
        Directory.CreateDirectory(_folder.Path);
        await using (var connection = await database.OpenAsync())
        {
            SqliteSchema.Migrate(connection, 1);
            var mobiles = new[] { "+15557770008", "004420794609", "0123456789", "+15550000001", "15550000001" };
            for (var i = 0; i < mobiles.Length; i++)
            {
                await using var insert = connection.Command(
                    "INSERT INTO accounts (first_name, last_name, email, mobile, password_hash, created_at) VALUES ('A', 'B', @email, @mobile, 'x', 0);",
                    ("@email", $"a{i}@example.com"), ("@mobile", mobiles[i]));
                await insert.ExecuteNonQueryAsync();
            }
        }

        await database.MigrateAsync();

        await using var read = await database.OpenAsync();
        await using var select = read.Command("SELECT mobile FROM accounts ORDER BY id;");
        await using var reader = await select.ExecuteReaderAsync();
        var stored = new List<string>();
        while (await reader.ReadAsync()) stored.Add(reader.GetString(0));
        Assert.Equal(["15557770008", "4420794609", "0123456789", "+15550000001", "15550000001"], stored);
        database.ClearPool();
    }
}
