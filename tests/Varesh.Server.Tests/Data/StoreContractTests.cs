using Microsoft.Data.Sqlite;
using Npgsql;
using Varesh.Server.Data;
using Varesh.Server.Data.Postgres;
using Varesh.Server.Data.Sql;
using Varesh.Server.Data.Sqlite;

namespace Varesh.Server.Tests.Data;

/// <summary>What every store must do, run against SQLite and against PostgreSQL.</summary>
public sealed class StoreContractTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly ManualClock _clock = new();

    public static TheoryData<string> Engines => ["sqlite", "postgres"];

    private async Task<Stores> OpenAsync(string engine)
    {
        var clock = new ServerClock(_clock);
        if (engine == "sqlite")
        {
            var sqlite = SqliteDatabase.InDataDirectory(_folder.Path);
            await sqlite.MigrateAsync();
            return new Stores(sqlite, new SqlProductStore(sqlite, clock), new SqlAccountStore(sqlite, clock), Bump: async () =>
            {
                await using var connection = await sqlite.OpenAsync();
                await using var bump = connection.CreateCommand();
                bump.CommandText = "PRAGMA user_version = 99;";
                bump.ExecuteNonQuery();
            });
        }
        var postgres = new PostgresDatabase(PostgresCluster.Instance.CreateDatabase());
        await postgres.MigrateAsync();
        return new Stores(postgres, new SqlProductStore(postgres, clock), new SqlAccountStore(postgres, clock), Bump: async () =>
        {
            await using var connection = await postgres.OpenAsync();
            await using var bump = new NpgsqlCommand("UPDATE schema_version SET version = 99;", connection);
            await bump.ExecuteNonQueryAsync();
        });
    }

    private sealed record Stores(IDatabase Database, IProductStore Products, IAccountStore Accounts, Func<Task> Bump);

    private static ProductDraft Draft(string name) => new(name, name + " header", "", name + ".png", new string('a', 64));

    private static NewAccount Account(string email, string mobile) => new("Ana", "Lee", email, mobile, "hash");

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Update_times_differ_even_when_the_clock_stands_still_or_steps_back(string engine)
    {
        var store = (await OpenAsync(engine)).Products;
        var stamps = new List<string>();
        for (var i = 0; i < 3; i++) stamps.Add((await store.AddAsync(Draft($"p{i}"))).UpdateTime);
        _clock.Advance(TimeSpan.FromHours(-1));
        stamps.Add((await store.UpdateAsync(1, new ProductChanges(Name: "again")))!.UpdateTime);

        Assert.Equal(stamps.Count, stamps.Distinct().Count());
        Assert.Equal(stamps.Order(StringComparer.Ordinal), stamps);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Every_change_moves_the_revision_and_reads_and_refused_changes_do_not(string engine)
    {
        var store = (await OpenAsync(engine)).Products;
        var revisions = new List<long> { await store.RevisionAsync() };
        await store.AddAsync(Draft("a"));
        revisions.Add(await store.RevisionAsync());
        await store.ListAsync(includeRetired: true);
        Assert.Null(await store.UpdateAsync(99, new ProductChanges(Header: "none")));
        Assert.False(await store.RetireAsync(99));
        Assert.Equal(revisions[^1], await store.RevisionAsync());
        await store.UpdateAsync(1, new ProductChanges(Header: "b"));
        revisions.Add(await store.RevisionAsync());
        await store.RetireAsync(1);
        revisions.Add(await store.RevisionAsync());

        Assert.Equal(revisions.Count, revisions.Distinct().Count());
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Retiring_closes_the_gap_and_products_added_at_once_each_get_a_place_of_their_own(string engine)
    {
        var store = (await OpenAsync(engine)).Products;
        await Task.WhenAll(Enumerable.Range(0, 8).Select(i => store.AddAsync(Draft($"p{i}"))));
        Assert.Equal(Enumerable.Range(0, 8), (await store.ListAsync()).Select(p => p.Position!.Value));

        await store.RetireAsync((await store.ListAsync())[2].Id);

        var live = await store.ListAsync();
        Assert.Equal(Enumerable.Range(0, 7), live.Select(p => p.Position!.Value));
        Assert.Equal(8, (await store.ListAsync(includeRetired: true)).Count);
        Assert.True(await store.ClaimDemoSeedAsync() is false);
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Of_many_registrations_of_one_address_exactly_one_wins_whatever_its_letter_case(string engine)
    {
        var accounts = (await OpenAsync(engine)).Accounts;

        var ids = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => accounts.CreateAsync(Account(i % 2 == 0 ? "ana@example.com" : "ANA@example.com", $"55500{i:D2}"))));

        Assert.Single(ids, id => id is not null);
        var winner = await accounts.FindByEmailAsync("Ana@Example.com");
        Assert.NotNull(winner);
        Assert.Null(await accounts.CreateAsync(Account("bo@example.com", winner.Mobile)));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task A_reset_code_is_used_up_with_the_password_change_and_only_once(string engine)
    {
        var accounts = (await OpenAsync(engine)).Accounts;
        var id = (await accounts.CreateAsync(Account("ana@example.com", "5550001")))!.Value;
        var code = new ResetCode([1, 2], [3, 4], _clock.GetUtcNow().AddMinutes(15));
        await accounts.SaveResetCodeAsync(id, code);

        var results = await Task.WhenAll(Enumerable.Range(0, 6).Select(i => accounts.ResetPasswordAsync(id, code, $"new{i}", _clock.GetUtcNow())));

        Assert.Single(results, won => won);
        Assert.Null(await accounts.FindResetCodeAsync(id));
        Assert.StartsWith("new", (await accounts.FindByEmailAsync("ana@example.com"))!.PasswordHash);
        await accounts.SaveResetCodeAsync(id, code with { ExpiresAt = _clock.GetUtcNow().AddSeconds(-1) });
        Assert.False(await accounts.ResetPasswordAsync(id, code, "late", _clock.GetUtcNow()));
    }

    [Theory]
    [MemberData(nameof(Engines))]
    public async Task Migrating_again_keeps_the_data_and_a_newer_schema_is_refused(string engine)
    {
        var stores = await OpenAsync(engine);
        await stores.Products.AddAsync(Draft("kept"));
        await stores.Database.MigrateAsync();
        Assert.Equal("kept", Assert.Single(await stores.Products.ListAsync()).Name);

        await stores.Bump();

        var refused = await Assert.ThrowsAsync<InvalidOperationException>(() => stores.Database.MigrateAsync());
        Assert.Contains("schema version 99", refused.Message);
    }

    [Fact]
    public async Task The_sqlite_database_runs_in_write_ahead_mode()
    {
        var database = SqliteDatabase.InDataDirectory(_folder.Path);
        await database.MigrateAsync();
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
