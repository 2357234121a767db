using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text.Json;
using Varesh.Server.Settings;

namespace Varesh.Server.Tests.Support;

/// <summary>
/// The real server on a loopback port with a data directory of its own, and a client for it.
/// Cheap password hashes and generous limits unless a test asks otherwise.
/// </summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string User = "/varesh/api/user/";
    public const string ProductList = "/varesh/api/product/get_all_live_product.php";

    private readonly TempFolder? _ownFolder;
    private readonly ConcurrentDictionary<string, HttpClient> _clientsByAddress = new();

    private TestServer(TempFolder? ownFolder, RunningContentServer server)
    {
        _ownFolder = ownFolder;
        Server = server;
        Client = new HttpClient { BaseAddress = new Uri(server.Origin) };
    }

    public RunningContentServer Server { get; }

    public HttpClient Client { get; }

    public string DataDirectory => Server.DataDirectory;

    /// <param name="folder">A folder the test keeps, to start a server on the same data again; else one of its own.</param>
    public static async Task<TestServer> StartAsync(Action<ServerSettings>? configure = null, TimeProvider? clock = null,
        Func<ContentServerOptions, ContentServerOptions>? options = null, TempFolder? folder = null)
    {
        var own = folder is null ? new TempFolder() : null;
        var defaults = ContentServerOptions.ForTesting(Path.Combine((folder ?? own)!.Path, "data"), clock, configure);
        try
        {
            return new TestServer(own, await ContentServer.StartAsync(options?.Invoke(defaults) ?? defaults));
        }
        catch
        {
            own?.Dispose();
            throw;
        }
    }

    /// <summary>A server whose every log line, at every level, goes to <paramref name="logs"/> too.</summary>
    public static Task<TestServer> StartLoggingAsync(CapturedLogs logs, Action<ServerSettings>? configure = null) =>
        StartAsync(configure, options: o => new ContentServerOptions
        {
            DataDirectory = o.DataDirectory,
            PasswordIterations = o.PasswordIterations,
            RateLimits = o.RateLimits,
            Configure = o.Configure,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Trace,
            LoggerProvider = logs,
        });

    /// <summary>Posts a URL-encoded form; the status and the reply text.</summary>
    public Task<(HttpStatusCode Status, string Text)> PostAsync(string path, params (string Name, string Value)[] fields) => PostAsync(Client, path, fields);

    /// <summary>Posts from another loopback address (127.0.0.2, 127.0.5.9, ...), as a visitor elsewhere would.</summary>
    public Task<(HttpStatusCode Status, string Text)> PostFromAsync(string address, string path, params (string Name, string Value)[] fields) =>
        PostAsync(ClientFrom(address), path, fields);

    public Task<(HttpStatusCode Status, string Text)> SignInFromAsync(string address, string identity, string password) =>
        PostFromAsync(address, User + "login.php", ("email", identity), ("password", password));

    /// <summary>A client whose connections leave from <paramref name="address"/>.</summary>
    public HttpClient ClientFrom(string address) => _clientsByAddress.GetOrAdd(address, a => new HttpClient(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancellation) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(a), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancellation);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    })
    { BaseAddress = Client.BaseAddress });

    /// <summary>Posts and waits for the mail the request queued, so a test reads the outbox as the visitor's mailbox will be.</summary>
    private async Task<(HttpStatusCode Status, string Text)> PostAsync(HttpClient client, string path, (string Name, string Value)[] fields)
    {
        using var form = new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value)));
        using var response = await client.PostAsync(path, form);
        var text = await response.Content.ReadAsStringAsync();
        await Server.MailQueuedSoFarAsync();
        return (response.StatusCode, text);
    }

    public Task<(HttpStatusCode Status, string Text)> RegisterAsync(string email = "ana@example.com", string mobile = "0123456789", string password = "secret123", string first = "Ana", string last = "Lee") =>
        PostAsync(User + "register.php", ("fname", first), ("lname", last), ("mobile", mobile), ("email", email), ("password", password));

    public Task<(HttpStatusCode Status, string Text)> SignInAsync(string identity, string password) =>
        PostAsync(User + "login.php", ("email", identity), ("password", password));

    /// <summary>Asks for a code, sending a code of the caller's own as older apps do (the server ignores it).</summary>
    public Task<(HttpStatusCode Status, string Text)> SendCodeAsync(string email, string callersCode = "k3x9q") =>
        PostAsync(User + "send_otp.php", ("email", email), ("otp", callersCode));

    public Task<(HttpStatusCode Status, string Text)> SendCodeFromAsync(string address, string email) =>
        PostFromAsync(address, User + "send_otp.php", ("email", email), ("otp", "k3x9q"));

    public Task<(HttpStatusCode Status, string Text)> VerifyAsync(string email, string code) =>
        PostAsync(User + "verify_otp.php", ("email", email), ("otp", code));

    public Task<(HttpStatusCode Status, string Text)> ResetAsync(string account, string password, string code) =>
        PostAsync(User + "reset_password.php", ("mobile", account), ("password", password), ("otp", code));

    /// <summary>The code in the last mail to <paramref name="email"/>: it stands alone on an indented line.</summary>
    public string MailedCode(string email = "ana@example.com")
    {
        var mail = Server.Outbox().Last(m => m.To == email && m.Subject == Varesh.Server.Mail.AccountMails.CodeSubject);
        return mail.Text.Split('\n').Select(l => l.Trim()).Single(l => l.Length == Varesh.Server.Accounts.ResetCodes.Length && l.All(char.IsAsciiLetterOrDigit));
    }

    public async Task<JsonElement> ProductsAsync()
    {
        var (status, text) = await PostAsync(ProductList, ("uid", "0"));
        Assert.Equal(HttpStatusCode.OK, status);
        return JsonDocument.Parse(text).RootElement.GetProperty("data").Clone();
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        foreach (var client in _clientsByAddress.Values) client.Dispose();
        await Server.DisposeAsync();
        _ownFolder?.Dispose();
    }
}
