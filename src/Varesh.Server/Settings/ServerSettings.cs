namespace Varesh.Server.Settings;

/// <summary>
/// Everything the server can be told, bound from the "Varesh" section of the configuration
/// (appsettings.json, <c>Varesh__...</c> environment variables, the command line).
/// </summary>
public sealed class ServerSettings
{
    public const string Section = "Varesh";

    /// <summary>Database, content files and outbox.</summary>
    public string DataDirectory { get; set; } = DefaultDataDirectory();

    /// <summary>
    /// A PostgreSQL connection string ("Host=...;Database=...;Username=..."), for several instances
    /// sharing one database; unset, the server keeps an SQLite file in the data directory.
    /// </summary>
    public string? Database { get; set; }

    /// <summary>
    /// Where the public content files (thumbnails, packages) and source models live; the data
    /// directory when unset. Several instances share one, which only the admin command line writes.
    /// </summary>
    public string? ContentRoot { get; set; }

    /// <summary>Proxies whose X-Forwarded-For and X-Forwarded-Proto are believed; nobody else's are.</summary>
    public List<string> TrustedProxies { get; set; } = [];

    /// <summary>The origin written into records' URLs; the first listening URL when unset.</summary>
    public string? PublicOrigin { get; set; }

    /// <summary>Seed a demo catalogue when the data directory is new.</summary>
    public bool SeedDemo { get; set; } = true;

    /// <summary>Shipped content to seed from; <c>content/</c> beside the executable when unset.</summary>
    public string? DemoContentDirectory { get; set; }

    /// <summary>
    /// Allow plain http on an address other than loopback, for a server behind a proxy that
    /// terminates TLS. Off: such an endpoint stops the server at start.
    /// </summary>
    public bool AllowPlainHttp { get; set; }

    public AccountSettings Accounts { get; set; } = new();

    public RateLimitSettings RateLimits { get; set; } = new();

    public MailSettings Mail { get; set; } = new();

    public ContentSettings Content { get; set; } = new();

    /// <summary><c>$XDG_DATA_HOME/varesh-server</c>, else <c>~/.local/share/varesh-server</c>.</summary>
    public static string DefaultDataDirectory() =>
        Path.Combine(Path.GetDirectoryName(Varesh.Content.Storage.DataPaths.DefaultDataDirectory())!, "varesh-server");
}
