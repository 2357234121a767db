using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Varesh.Server.Content;
using Varesh.Server.Extensions;
using Varesh.Server.Mail;
using Varesh.Server.Settings;

namespace Varesh.Server;

/// <summary>A content server started in-process. Dispose it to stop it.</summary>
public sealed class RunningContentServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    internal RunningContentServer(WebApplication app)
    {
        _app = app;
        var settings = app.Services.GetRequiredService<ServerSettings>();
        Origin = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/');
        DataDirectory = Path.GetFullPath(settings.DataDirectory);
        OutboxFolder = ServiceCollectionExtensions.OutboxFolder(settings);
    }

    /// <summary>Where the server listens, such as <c>http://127.0.0.1:43121</c>.</summary>
    public string Origin { get; }

    public string DataDirectory { get; }

    /// <summary>Where mail goes when no SMTP server is configured: one <c>.eml</c> file per message.</summary>
    public string OutboxFolder { get; }

    /// <summary>Adds, changes and retires products as the admin command line does.</summary>
    public CatalogueEditor Catalogue => _app.Services.GetRequiredService<CatalogueEditor>();

    public IServiceProvider Services => _app.Services;

    /// <summary>Completes once the mail work queued so far (codes, notices) is done: replies come before their mail.</summary>
    public Task MailQueuedSoFarAsync() => _app.Services.GetRequiredService<MailQueue>().WhenIdleAsync();

    /// <summary>
    /// Every mail sent so far, oldest first. Replies come before their mail, so this first waits
    /// for the mail work queued so far; it runs on other threads, never the caller's.
    /// </summary>
    public IReadOnlyList<OutboxMail> Outbox()
    {
#pragma warning disable RS0030 // a test's handle, on a test's thread: the mail work runs on the server's own threads
        MailQueuedSoFarAsync().GetAwaiter().GetResult();
#pragma warning restore RS0030
        return OutboxMail.ReadAll(OutboxFolder);
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
