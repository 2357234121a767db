using Microsoft.Extensions.Logging;
using Varesh.App;
using Varesh.App.Catalogue;
using Varesh.App.Shell;
using Varesh.App.Store;
using Varesh.App.Tests.Catalogue.Support;
using Varesh.Runtime.Hosting;
using Varesh.Server;
using Varesh.Server.Settings;

namespace Varesh.Benchmarks.Catalogue;

/// <summary>
/// The app against the real content server on a loopback port, both seeded from one shipped
/// catalogue, on a data directory that outlives each launch as a phone's does.
/// </summary>
internal sealed class CatalogueRig : IDisposable
{
    private readonly RunningContentServer _server;

    public CatalogueRig(int products, TimeSpan contentLatency)
    {
        Root = Directory.CreateTempSubdirectory("varesh-bench-catalogue-").FullName;
        // Thumbnails of a size a menu card really shows.
        ShippedCatalogue.Write(Content, products, thumbnailSize: 256);
        // The server's hosting log names every request; the counter reads it, the console need not.
        Environment.SetEnvironmentVariable("Logging__LogLevel__Microsoft.AspNetCore.Hosting.Diagnostics", "Information");
        Environment.SetEnvironmentVariable("Logging__Console__LogLevel__Default", "Warning");
#pragma warning disable RS0030 // a benchmark rig's constructor; the server starts on its own threads
        _server = ContentServer.StartAsync(new ContentServerOptions
        {
            DataDirectory = Path.Combine(Root, "server"),
            DemoContentDirectory = Content,
            ContentLatency = contentLatency,
            PasswordIterations = 1_000,
            RateLimits = RateLimitSettings.Generous(1_000_000),
            Configure = settings => settings.Content.ListRefreshInterval = TimeSpan.Zero,
            MinimumLogLevel = LogLevel.Information,
            LoggerProvider = Requests,
        }).GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    public string Root { get; }

    public string Content => Path.Combine(Root, "content");

    public string Data => Path.Combine(Root, "app");

    /// <summary>Counts the requests the server has taken.</summary>
    public RequestCounter Requests { get; } = new();

    public Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions { DataDirectory = Data, ContentDirectory = Content, FixedStep = 1.0 / 60, LogToStandardOutput = false });
        Constraints.Configure(engine, _server.Origin);
        AppScenes.RegisterAll(engine);
        return engine;
    }

    /// <summary>Loads the app's scene and runs frames until its menu is built and the loading overlay is down.</summary>
    public static void RunToMenu(Engine engine)
    {
        engine.Scenes.Load(AppScenes.Main);
        while (!(XMLManager.Instance is { IsMenuBuilt: true } xml && xml.Engine == engine && !UIManager.instance.loadingPanel.ActiveSelf))
        {
            // Idle until a reply comes rather than spin the virtual clock.
            if (engine.Work.InFlight > 0 && engine.MainThread.Count == 0) engine.MainThread.WaitForPost(TimeSpan.FromMilliseconds(20));
            engine.RunFrame();
        }
    }

    /// <summary>One whole launch: to the menu, until nothing is in flight, then quit.</summary>
    public void Launch()
    {
        using var engine = NewEngine();
        RunToMenu(engine);
        while (!engine.IsSettled)
        {
            engine.MainThread.WaitForPost(TimeSpan.FromMilliseconds(20));
            engine.RunFrame();
        }
        HeadlessHost.QuitCleanly(engine);
    }

    public void Dispose()
    {
#pragma warning disable RS0030 // a benchmark rig's synchronous end; the server stops on its own threads
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
        Directory.Delete(Root, recursive: true);
    }
}
