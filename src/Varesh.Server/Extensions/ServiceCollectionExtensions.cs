using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Varesh.Server.Accounts;
using Varesh.Server.Accounts.Hashing;
using Varesh.Server.Accounts.Limits;
using Varesh.Server.Content;
using Varesh.Server.Content.Demo;
using Varesh.Server.Data;
using Varesh.Server.Data.Postgres;
using Varesh.Server.Data.Sql;
using Varesh.Server.Data.Sqlite;
using Varesh.Server.Mail;
using Varesh.Server.Settings;

namespace Varesh.Server.Extensions;

public static class ServiceCollectionExtensions
{
    /// <summary>
    /// The stores, behind their seam: PostgreSQL when a connection string is set, shared by every
    /// instance with the limits' counts; else SQLite in the data directory, counts in memory.
    /// </summary>
    public static IServiceCollection AddStores(this IServiceCollection services, ServerSettings settings)
    {
        if (string.IsNullOrWhiteSpace(settings.Database))
        {
            services.AddSingleton(SqliteDatabase.InDataDirectory(settings.DataDirectory));
            services.AddSingleton<IDatabase>(provider => provider.GetRequiredService<SqliteDatabase>());
            services.AddSingleton<SqlDatabase>(provider => provider.GetRequiredService<SqliteDatabase>());
            services.AddSingleton<ICodeTries, MemoryCodeTries>();
            services.AddSingleton<ILimitWindows, MemoryLimitWindows>();
        }
        else
        {
            services.AddSingleton(new PostgresDatabase(settings.Database, settings.Accounts.DatabaseConnections));
            services.AddSingleton<IDatabase>(provider => provider.GetRequiredService<PostgresDatabase>());
            services.AddSingleton<SqlDatabase>(provider => provider.GetRequiredService<PostgresDatabase>());
            services.AddSingleton<ICodeTries, PostgresCodeTries>();
            services.AddSingleton<ILimitWindows, PostgresLimitWindows>();
        }
        services.AddSingleton<IAccountStore, SqlAccountStore>();
        services.AddSingleton<IProductStore, SqlProductStore>();
        return services;
    }

    /// <summary>Mail through SMTP when a host is configured, else into the outbox folder.</summary>
    public static IServiceCollection AddMail(this IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton(new AccountMails(settings.Mail));
        services.AddSingleton<MailQueue>();
        services.AddHostedService(provider => provider.GetRequiredService<MailQueue>());
        if (string.IsNullOrWhiteSpace(settings.Mail.SmtpHost))
            services.AddSingleton<IMailSender>(provider => new OutboxMailSender(OutboxFolder(settings), provider.GetRequiredService<ServerClock>()));
        else
            services.AddSingleton<IMailSender>(new SmtpMailSender(settings.Mail));
        return services;
    }

    public static IServiceCollection AddAccounts(this IServiceCollection services, ServerSettings settings)
    {
        var threads = settings.Accounts.HashThreads > 0 ? settings.Accounts.HashThreads : Environment.ProcessorCount;
        var queue = settings.Accounts.HashQueue > 0 ? settings.Accounts.HashQueue : threads;
        // Made by the container, so the container ends its threads when the server stops.
        services.AddSingleton(_ => new HashingPool(threads, queue));
        services.AddSingleton(provider => new PasswordHasher(settings.Accounts.PasswordIterations, provider.GetRequiredService<HashingPool>()));
        services.AddSingleton<AccountService>();
        services.AddSingleton<PasswordResets>();
        services.AddSingleton(_ => CodeSealer.For(settings.Accounts.CodeKey, settings.DataDirectory));
        services.AddSingleton<AccountLimits>();
        services.AddSingleton(new AccountAdmission(settings.Accounts.ConcurrentRequests > 0 ? settings.Accounts.ConcurrentRequests : 64));
        return services.AddAccountRateLimits(settings.RateLimits);
    }

    public static IServiceCollection AddCatalogue(this IServiceCollection services, ServerSettings settings)
    {
        services.AddSingleton(new ContentLibrary(settings.ContentRoot ?? settings.DataDirectory));
        services.AddSingleton<CatalogueEditor>();
        services.AddSingleton<DemoCatalogue>();
        services.AddSingleton<PublicOrigin>();
        services.AddSingleton<ProductListCache>();
        return services;
    }

    /// <summary>
    /// Forms are a few short fields: anything larger is refused before it is read.
    /// </summary>
    public static IServiceCollection AddFormLimits(this IServiceCollection services) => services.Configure<FormOptions>(options =>
    {
        options.ValueCountLimit = 16;
        options.KeyLengthLimit = 64;
        options.ValueLengthLimit = 2048;
        options.MultipartBodyLengthLimit = Limits.MaxRequestBodyBytes;
    });

    public static string OutboxFolder(ServerSettings settings) =>
        Path.GetFullPath(string.IsNullOrWhiteSpace(settings.Mail.Outbox) ? Path.Combine(settings.DataDirectory, "outbox") : settings.Mail.Outbox);
}
