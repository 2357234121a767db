using Microsoft.Extensions.Logging;
using Varesh.Server.Settings;

namespace Varesh.Server;

/// <summary>How to start a server in-process, for tests of the server and of the app against it.</summary>
public sealed class ContentServerOptions
{
    public required string DataDirectory { get; init; }

    /// <summary>Port 0 picks a free port; the running server tells which.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    public string? PublicOrigin { get; init; }

    public bool SeedDemo { get; init; } = true;

    public string? DemoContentDirectory { get; init; }

    /// <summary>Delay added to every thumbnail and package download.</summary>
    public TimeSpan ContentLatency { get; init; }

    /// <summary>Lower than the production rounds makes a test run fast; null keeps the configured rounds.</summary>
    public int? PasswordIterations { get; init; }

    public RateLimitSettings? RateLimits { get; init; }

    /// <summary>The server's clock: code expiry and update times. Tests step it by hand.</summary>
    public TimeProvider? Clock { get; init; }

    public LogLevel MinimumLogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Another place for the log lines, beside the console.</summary>
    public ILoggerProvider? LoggerProvider { get; init; }

    /// <summary>Configuration keys, as appsettings.json would give them (<c>Kestrel:Certificates:Default:Path</c>, ...).</summary>
    public IReadOnlyDictionary<string, string?>? Configuration { get; init; }

    /// <summary>Anything else, applied last.</summary>
    public Action<ServerSettings>? Configure { get; init; }

    /// <summary>Cheap password hashes, limits no test reaches, the product list never stale.</summary>
    public static ContentServerOptions ForTesting(string dataDirectory, TimeProvider? clock = null, Action<ServerSettings>? configure = null) => new()
    {
        DataDirectory = dataDirectory,
        PasswordIterations = 1_000,
        RateLimits = RateLimitSettings.Generous(100_000),
        Clock = clock,
        Configure = settings =>
        {
            settings.Content.ListRefreshInterval = TimeSpan.Zero;
            configure?.Invoke(settings);
        },
    };

    internal void ApplyTo(ServerSettings settings)
    {
        settings.DataDirectory = DataDirectory;
        settings.PublicOrigin = PublicOrigin ?? settings.PublicOrigin;
        settings.SeedDemo = SeedDemo;
        settings.DemoContentDirectory = DemoContentDirectory ?? settings.DemoContentDirectory;
        if (ContentLatency > TimeSpan.Zero) settings.Content.ArtificialLatency = ContentLatency;
        if (PasswordIterations is { } iterations) settings.Accounts.PasswordIterations = iterations;
        if (RateLimits is not null) settings.RateLimits = RateLimits;
        Configure?.Invoke(settings);
    }
}
