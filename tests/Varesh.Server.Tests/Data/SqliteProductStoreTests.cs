using Microsoft.Data.Sqlite;
using Varesh.Server.Data;
using Varesh.Server.Data.Sqlite;
using Varesh.Server.Tests.Support;

namespace Varesh.Server.Tests.Data;

public sealed class SqliteProductStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ManualClock _clock = new();

    private async Task<(SqliteDatabase Database, SqliteProductStore Store)> OpenAsync()
    {
        var database = SqliteDatabase.InDataDirectory(_folder.Path);
        await database.MigrateAsync();
        return (database, new SqliteProductStore(database, new ServerClock(_clock)));
    }

    private static ProductDraft Draft(string name) => new(name, name + " header", "", name + ".png", new string('a', 64));

    [Fact]
    public async Task Update_times_differ_even_when_the_clock_stands_still_or_steps_back()
    {
        var (_, store) = await OpenAsync();
        var stamps = new List<string>();
        for (var i = 0; i < 3; i++) stamps.Add((await store.AddAsync(Draft($"p{i}"))).UpdateTime);
        _clock.Advance(TimeSpan.FromHours(-1));
        stamps.Add((await store.UpdateAsync(1, new ProductChanges(Name: "again")))!.UpdateTime);

        Assert.Equal(stamps.Count, stamps.Distinct().Count());
        Assert.Equal(stamps.Order(StringComparer.Ordinal), stamps);
    }

    [Fact]
    public async Task Every_change_moves_the_revision_and_reads_do_not()
    {
        var (_, store) = await OpenAsync();
        var revisions = new List<long> { await store.RevisionAsync() };
        await store.AddAsync(Draft("a"));
        revisions.Add(await store.RevisionAsync());
        await store.ListAsync(includeRetired: true);
        Assert.Equal(revisions[^1], await store.RevisionAsync());
        await store.UpdateAsync(1, new ProductChanges(Header: "b"));
        revisions.Add(await store.RevisionAsync());
        await store.RetireAsync(1);
        revisions.Add(await store.RevisionAsync());

        Assert.Equal(revisions.Count, revisions.Distinct().Count());
    }

    [Fact]
    public async Task Migrating_again_keeps_the_data_and_a_newer_schema_is_refused()
    {
        var (database, store) = await OpenAsync();
        await store.AddAsync(Draft("kept"));
        await database.MigrateAsync();
        Assert.Equal("kept", Assert.Single(await store.ListAsync()).Name);

        await using (var connection = await database.OpenAsync())
        await using (var bump = connection.CreateCommand())
        {
            bump.CommandText = "PRAGMA user_version = 99;";
            bump.ExecuteNonQuery();
        }
        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => database.MigrateAsync());
        Assert.Contains("schema version 99", refused.Message);
    }

    [Fact]
    public async Task The_database_runs_in_write_ahead_mode()
    {
        var (database, _) = await OpenAsync();
        await using var connection = await database.OpenAsync();
        await using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode;";
        Assert.Equal("wal", (string)command.ExecuteScalar()!);
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        _folder.Dispose();
    }
}
