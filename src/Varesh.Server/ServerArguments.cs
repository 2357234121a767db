namespace Varesh.Server;

/// <summary>
/// The server's own switches, turned into configuration keys; everything else (<c>--urls</c>,
/// <c>--Kestrel:...</c>, <c>--Varesh:...=VALUE</c>) passes through to the configuration as it is.
/// </summary>
internal static class ServerArguments
{
    private static readonly Dictionary<string, string> Valued = new(StringComparer.Ordinal)
    {
        ["--data-dir"] = "Varesh:DataDirectory",
        ["--database"] = "Varesh:Database",
        ["--content-root"] = "Varesh:ContentRoot",
        ["--public-origin"] = "Varesh:PublicOrigin",
        ["--demo-content"] = "Varesh:DemoContentDirectory",
        ["--smtp-host"] = "Varesh:Mail:SmtpHost",
        ["--smtp-port"] = "Varesh:Mail:SmtpPort",
        ["--smtp-security"] = "Varesh:Mail:SmtpSecurity",
        ["--smtp-user"] = "Varesh:Mail:SmtpUser",
        ["--mail-from"] = "Varesh:Mail:From",
        ["--outbox"] = "Varesh:Mail:Outbox",
    };

    private static readonly Dictionary<string, string> Flags = new(StringComparer.Ordinal)
    {
        ["--no-demo"] = "Varesh:SeedDemo=false",
        ["--allow-plain-http"] = "Varesh:AllowPlainHttp=true",
    };

    public const string Usage = """
        varesh-server: the Varesh content server (accounts, product list, thumbnails, model packages)

        usage: varesh-server [options]
               varesh-server product|user ... (the admin command line; see varesh-server product --help)

        options:
          --urls URLS              where to listen, ';' between several (default http://localhost:5000)
          --data-dir DIR           database, content files and mail outbox (default ~/.local/share/varesh-server)
          --database CONNECTION    a PostgreSQL connection string (Host=...;Database=...;Username=...) shared by
                                   several instances (default: an SQLite file in the data directory)
          --content-root DIR       the public content files and source models (default: the data directory);
                                   instances only read it, the admin command line writes it
          --trusted-proxy ADDRESS  believe X-Forwarded-For from this proxy (repeatable; default: nobody)
          --public-origin ORIGIN   origin written into the product records' URLs (default: the first listening URL)
          --no-demo                do not seed a demo catalogue into a new data directory
          --demo-content DIR       shipped content to seed from (default: content/ beside the executable)
          --smtp-host HOST         send mail through this SMTP server (default: .eml files in the outbox)
          --outbox DIR             where mail goes without SMTP; instances on one database share one (default DIR/outbox)
          --smtp-port PORT         (default 587)
          --smtp-security MODE     StartTls, SslOnConnect, StartTlsWhenAvailable, Auto or None (default StartTls)
          --smtp-user USER         SMTP user; give the password as the environment variable Varesh__Mail__SmtpPassword
          --mail-from ADDRESS      sender of the server's mail (default "Varesh <no-reply@localhost>")
          --allow-plain-http       allow http on an address other than loopback (behind a TLS proxy)
          --help                   this text

        Any setting can also come from appsettings.json or the environment (Varesh__DataDirectory, ...).
        HTTPS: configure a Kestrel endpoint with a certificate; see the README.
        """;

    public static bool WantsHelp(string[] args) => args.Any(a => a is "--help" or "-h");

    public static string[] ToConfiguration(string[] args)
    {
        var result = new List<string>();
        var proxies = 0;
        for (var i = 0; i < args.Length; i++)
        {
            var (name, inline) = Split(args[i]);
            if (name == "--trusted-proxy")
            {
                // Repeatable: each one a further entry of the list.
                var value = inline ?? (i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value."));
                result.Add($"--Varesh:TrustedProxies:{proxies++}={value}");
            }
            else if (Flags.TryGetValue(name, out var flag) && inline is null)
            {
                result.Add("--" + flag);
            }
            else if (Valued.TryGetValue(name, out var key))
            {
                var value = inline ?? (i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{name} needs a value."));
                result.Add($"--{key}={value}");
            }
            else
            {
                result.Add(args[i]);
            }
        }
        return [.. result];
    }

    private static (string Name, string? Value) Split(string arg)
    {
        var equals = arg.IndexOf('=');
        return equals < 0 ? (arg, null) : (arg[..equals], arg[(equals + 1)..]);
    }
}
