using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Varesh.Server.Apis;
using Varesh.Server.Content;
using Varesh.Server.Content.Demo;
using Varesh.Server.Data.Sqlite;
using Varesh.Server.Extensions;
using Varesh.Server.Settings;

namespace Varesh.Server;

/// <summary>
/// The content server: the account endpoints, the live product list, the content files. Run
/// from the command line with <see cref="RunAsync"/>, or in-process with <see cref="StartAsync"/>.
/// </summary>
public static class ContentServer
{
    public static async Task<int> RunAsync(string[] args)
    {
        if (ServerArguments.WantsHelp(args))
        {
            Console.Out.Write(ServerArguments.Usage);
            return 0;
        }
        WebApplication app;
        try
        {
            app = await BuildAsync(ServerArguments.ToConfiguration(args), options: null);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync($"varesh-server: {e.Message}");
            return 1;
        }
        await using (app)
        {
            try
            {
                await app.StartAsync();
            }
            catch (IOException e)
            {
                // A port someone else holds: one line that says so, not a stack trace.
                await Console.Error.WriteLineAsync($"varesh-server: {e.Message}");
                return 1;
            }
            if (PlainHttpRefusal(app) is { } refusal)
            {
                app.Logger.LogCritical("{Refusal}", refusal);
                await app.StopAsync();
                return 1;
            }
            LogStart(app);
            await Console.Out.WriteLineAsync(ReadyLine(app));
            await app.WaitForShutdownAsync();
        }
        return 0;
    }

    /// <summary>
    /// The line a launcher waits for: where the server really listens (port 0 picks a free one),
    /// its data and, without SMTP, the outbox where reset codes land.
    /// </summary>
    private static string ReadyLine(WebApplication app)
    {
        var settings = app.Services.GetRequiredService<ServerSettings>();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault()?.TrimEnd('/');
        var mail = string.IsNullOrWhiteSpace(settings.Mail.SmtpHost) ? $"; mail in {ServiceCollectionExtensions.OutboxFolder(settings)}" : "";
        return $"varesh-server: listening on {address}; data in {Path.GetFullPath(settings.DataDirectory)}{mail}";
    }

    /// <summary>Starts a server on <see cref="ContentServerOptions.Urls"/>; dispose the handle to stop it.</summary>
    public static async Task<RunningContentServer> StartAsync(ContentServerOptions options, CancellationToken cancellation = default)
    {
        var app = await BuildAsync(["--urls", options.Urls], options, cancellation);
        try
        {
            await app.StartAsync(cancellation);
            return new RunningContentServer(app);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    private static async Task<WebApplication> BuildAsync(string[] args, ContentServerOptions? options, CancellationToken cancellation = default)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        if (options?.Configuration is { } extra) builder.Configuration.AddInMemoryCollection(extra);
        var settings = builder.Configuration.GetSection(ServerSettings.Section).Get<ServerSettings>() ?? new ServerSettings();
        options?.ApplyTo(settings);
        if (SettingsCheck.Problems(settings) is { Count: > 0 } problems) throw new InvalidOperationException(string.Join(Environment.NewLine, problems));
        if (options is not null) builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        if (options?.LoggerProvider is { } logs) builder.Logging.AddProvider(logs);
        Directory.CreateDirectory(settings.DataDirectory);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = Limits.MaxRequestBodyBytes;
        });
        builder.Services
            .AddSingleton(settings)
            .AddSingleton(options?.Clock is { } clock ? new ServerClock(clock) : ServerClock.System)
            .AddSqliteStores(settings.DataDirectory)
            .AddMail(settings)
            .AddAccounts(settings)
            .AddCatalogue(settings)
            .AddFormLimits();

        var app = builder.Build();
        try
        {
            await app.Services.GetRequiredService<SqliteDatabase>().MigrateAsync(cancellation);
            await app.Services.GetRequiredService<DemoCatalogue>().SeedIfNewAsync(cancellation);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        app.UseContentFiles(app.Services.GetRequiredService<ContentLibrary>(), settings.Content);
        app.UseRateLimiter();
        app.MapUserApi();
        app.MapProductApi();
        app.Lifetime.ApplicationStopped.Register(() => app.Services.GetRequiredService<SqliteDatabase>().ClearPool());
        return app;
    }

    private static void LogStart(WebApplication app)
    {
        var settings = app.Services.GetRequiredService<ServerSettings>();
        var mail = string.IsNullOrWhiteSpace(settings.Mail.SmtpHost)
            ? $"to the outbox folder {ServiceCollectionExtensions.OutboxFolder(settings)}"
            : $"through {settings.Mail.SmtpHost}:{settings.Mail.SmtpPort}";
        app.Logger.LogInformation("Data directory {DataDirectory}; records point at {Origin}; mail goes {Mail}",
            Path.GetFullPath(settings.DataDirectory), app.Services.GetRequiredService<PublicOrigin>().Value, mail);
    }

    /// <summary>Why the server must not serve as configured: plain http reachable from other machines.</summary>
    private static string? PlainHttpRefusal(WebApplication app)
    {
        if (app.Services.GetRequiredService<ServerSettings>().AllowPlainHttp) return null;
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var exposed = addresses.FirstOrDefault(a => a.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !IsLoopback(a));
        return exposed is null ? null :
            $"Refusing to serve plain http on {exposed}: passwords would cross the network in the clear. Configure an https endpoint, listen on loopback, or pass --allow-plain-http behind a TLS proxy.";
    }

    private static bool IsLoopback(string address)
    {
        var host = new Uri(address.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0")).Host.Trim('[', ']');
        return host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
    }
}
