using System.Text.RegularExpressions;
using Microsoft.Extensions.DependencyInjection;
using Varesh.Server;
using Varesh.Server.Accounts;

namespace Varesh.App.Tests.Support;

/// <summary>
/// The app's real scene against a real content server started in-process on a loopback port,
/// each with its own temporary directories, so every test owns its accounts and mail.
/// </summary>
public sealed partial class ServedApp : IAsyncDisposable
{
    private readonly string _root;

    private ServedApp(string root, RunningContentServer server)
    {
        _root = root;
        Server = server;
        App = AppHarness.Create(server.Origin);
    }

    public RunningContentServer Server { get; }

    public AppHarness App { get; }

    public static async Task<ServedApp> StartAsync()
    {
        var root = Path.Combine(Path.GetTempPath(), "varesh-served-" + Guid.NewGuid().ToString("N"));
        var server = await ContentServer.StartAsync(ContentServerOptions.ForTesting(Path.Combine(root, "server")));
        return new ServedApp(root, server);
    }

    /// <summary>Registers an account on the server directly, as another device would have.</summary>
    public async Task RegisterAsync(string email, string mobile, string password, string firstName = "Ana", string lastName = "Lopes")
    {
        var outcome = await Server.Services.GetRequiredService<AccountService>().RegisterAsync(firstName, lastName, mobile, email, password, "127.0.0.1", CancellationToken.None);
        if (outcome.Result != AccountResult.Done) throw new InvalidOperationException($"The account was not registered: {outcome.Result} {outcome.Reason}");
    }

    /// <summary>The one-time codes mailed so far, oldest first, read from the server's outbox.</summary>
    public IReadOnlyList<string> MailedCodes() =>
        [.. Server.Outbox().Select(m => CodeLine().Match(m.Text)).Where(m => m.Success).Select(m => m.Groups[1].Value)];

    public async ValueTask DisposeAsync()
    {
        App.Dispose();
        await Server.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The code stands alone on an indented line of the mail.</summary>
    [GeneratedRegex(@"^\s+([A-Za-z0-9]{4,16})\s*$", RegexOptions.Multiline)]
    private static partial Regex CodeLine();
}
