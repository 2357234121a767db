using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Varesh.Server.Apis;
using Varesh.Server.Content;
using Varesh.Server.Content.Demo;
using Varesh.Server.Data;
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
        catch (System.Data.Common.DbException e)
        {
            // A database that is away or refuses us: one line that says so, not a stack trace.
            await Console.Error.WriteLineAsync($"varesh-server: the database cannot be used: {e.Message}");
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
            await LoadListAsync(app);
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

    /// <summary>
    /// The product list is read before the first visitor asks, so every instance holds a good list
    /// to serve should the database go away before anyone has asked this one.
    /// </summary>
    private static async Task LoadListAsync(WebApplication app)
    {
        try
        {
            await app.Services.GetRequiredService<ProductListCache>().GetAsync();
        }
        catch (System.Data.Common.DbException e)
        {
            app.Logger.LogWarning("The product list could not be read at start: {Message}", e.Message);
        }
    }

    /// <summary>Starts a server on <see cref="ContentServerOptions.Urls"/>; dispose the handle to stop it.</summary>
    public static async Task<RunningContentServer> StartAsync(ContentServerOptions options, CancellationToken cancellation = default)
    {
        var app = await BuildAsync(["--urls", options.Urls], options, cancellation);
        try
        {
            await app.StartAsync(cancellation);
            await LoadListAsync(app);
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
            .AddStores(settings)
            .AddMail(settings)
            .AddAccounts(settings)
            .AddCatalogue(settings)
            .AddFormLimits();

        var app = builder.Build();
        try
        {
            await app.Services.GetRequiredService<IDatabase>().MigrateAsync(cancellation);
            await app.Services.GetRequiredService<DemoCatalogue>().SeedIfNewAsync(cancellation);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        if (settings.TrustedProxies.Count > 0) app.UseForwardedHeaders(TrustedProxies(settings));
        app.UseDatabaseOutageReplies(app.Services.GetRequiredService<IDatabase>(), app.Logger);
        app.UseContentFiles(app.Services.GetRequiredService<ContentLibrary>(), settings.Content);
        app.UseRateLimiter();
        app.MapUserApi();
        app.MapProductApi();
        app.Lifetime.ApplicationStopped.Register(() => app.Services.GetRequiredService<IDatabase>().ClearPool());
        return app;
    }

    /// <summary>
    /// The visitor's address and scheme as the named proxies report them; a header from anyone
    /// else changes nothing, so no client can choose the address its limits are counted under.
    /// </summary>
    private static ForwardedHeadersOptions TrustedProxies(ServerSettings settings)
    {
        var options = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
        options.KnownIPNetworks.Clear();
        options.KnownProxies.Clear();
        foreach (var proxy in settings.TrustedProxies) options.KnownProxies.Add(IPAddress.Parse(proxy));
        return options;
    }

    private static void LogStart(WebApplication app)
    {
        var settings = app.Services.GetRequiredService<ServerSettings>();
        var mail = string.IsNullOrWhiteSpace(settings.Mail.SmtpHost)
            ? $"to the outbox folder {ServiceCollectionExtensions.OutboxFolder(settings)}"
            : $"through {settings.Mail.SmtpHost}:{settings.Mail.SmtpPort}";
        app.Logger.LogInformation("Data directory {DataDirectory}; {Database}; records point at {Origin}; mail goes {Mail}",
            Path.GetFullPath(settings.DataDirectory), app.Services.GetRequiredService<IDatabase>().Description, app.Services.GetRequiredService<PublicOrigin>().Value, mail);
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
