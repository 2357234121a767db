using Microsoft.Extensions.Configuration;
using Varesh.Server.Content;
using Varesh.Server.Data;
using Varesh.Server.Data.Postgres;
using Varesh.Server.Data.Sql;
using Varesh.Server.Data.Sqlite;
using Varesh.Server.Settings;

namespace Varesh.Server.Admin;

/// <summary>
/// The server's stores and content files, opened beside running servers if there are any: an
/// SQLite file, whose write-ahead log lets both work at once, or the PostgreSQL database that
/// the instances share. The admin command line is the one writer of the content files.
/// </summary>
internal sealed class AdminContext
{
    private AdminContext(ServerSettings settings)
    {
        DataDirectory = settings.DataDirectory;
        SqlDatabase database = string.IsNullOrWhiteSpace(settings.Database)
            ? SqliteDatabase.InDataDirectory(settings.DataDirectory)
            : new PostgresDatabase(settings.Database);
        (Database, Products, Accounts) = (database, new SqlProductStore(database, ServerClock.System), new SqlAccountStore(database, ServerClock.System));
        Catalogue = new CatalogueEditor(Products, new ContentLibrary(settings.ContentRoot ?? settings.DataDirectory));
    }

    public string DataDirectory { get; }

    public IDatabase Database { get; }

    public IProductStore Products { get; }

    public IAccountStore Accounts { get; }

    public CatalogueEditor Catalogue { get; }

    /// <summary>What the options name, else what the server's configuration names.</summary>
    public static async Task<AdminContext> OpenAsync(string? dataDirectory, string? database = null, string? contentRoot = null)
    {
        var settings = Configured();
        settings.DataDirectory = Path.GetFullPath(dataDirectory ?? settings.DataDirectory);
        settings.Database = database ?? settings.Database;
        settings.ContentRoot = contentRoot is null ? settings.ContentRoot : Path.GetFullPath(contentRoot);
        Directory.CreateDirectory(settings.DataDirectory);
        var context = new AdminContext(settings);
        await context.Database.MigrateAsync();
        return context;
    }

    private static ServerSettings Configured()
    {
        var configuration = new ConfigurationBuilder()
            .SetBasePath(AppContext.BaseDirectory)
            .AddJsonFile("appsettings.json", optional: true)
            .AddEnvironmentVariables()
            .Build();
        return configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
    }
}
