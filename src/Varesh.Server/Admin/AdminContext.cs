using Microsoft.Extensions.Configuration;
using Varesh.Server.Content;
using Varesh.Server.Data;
using Varesh.Server.Data.Sqlite;
using Varesh.Server.Settings;

namespace Varesh.Server.Admin;

/// <summary>
/// The data directory's stores, opened beside a running server if there is one: both use the
/// same database file, whose write-ahead log lets them work at once.
/// </summary>
internal sealed class AdminContext
{
    private AdminContext(string dataDirectory)
    {
        DataDirectory = dataDirectory;
        Database = SqliteDatabase.InDataDirectory(dataDirectory);
        Products = new SqliteProductStore(Database, ServerClock.System);
        Accounts = new SqliteAccountStore(Database, ServerClock.System);
        Catalogue = new CatalogueEditor(Products, new ContentLibrary(dataDirectory));
    }

    public string DataDirectory { get; }

    public SqliteDatabase Database { get; }

    public IProductStore Products { get; }

    public IAccountStore Accounts { get; }

    public CatalogueEditor Catalogue { get; }

    /// <summary>The data directory of <c>--data-dir</c>, else the one the server's configuration names.</summary>
    public static async Task<AdminContext> OpenAsync(string? dataDirectory)
    {
        var directory = Path.GetFullPath(dataDirectory ?? ConfiguredDataDirectory());
        Directory.CreateDirectory(directory);
        var context = new AdminContext(directory);
        await context.Database.MigrateAsync();
        return context;
    }

    private static string ConfiguredDataDirectory()
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .Build();
        return configuration.GetSection(ServerSettings.Section).Get<ServerSettings>()?.DataDirectory ?? ServerSettings.DefaultDataDirectory();
    }
}
