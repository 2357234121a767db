using Varesh.Runtime.Logging;
using Varesh.Runtime.Scenes;
using Varesh.Server;

namespace Varesh.App.Tests.Catalogue.Support;

/// <summary>
/// The app's real scene with a shipped catalogue of its own and a content server: the stand-in
/// by default, or any origin. Relaunching keeps the data directory, as a phone keeps it.
/// </summary>
internal sealed class CatalogueApp : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "varesh-catalogue-" + Guid.NewGuid().ToString("N"));
    private AppHarness? _app;
    private string? _origin;

    public CatalogueApp(int shipped = 3, Func<int, string>? shippedRoot = null, int thumbnailSize = 4)
    {
        Content = Path.Combine(_root, "content");
        ShippedRecords = ShippedCatalogue.Write(Content, shipped, shippedRoot, thumbnailSize);
    }

    /// <summary>The stand-in server; the app talks to it unless told otherwise before it is first used.</summary>
    public CatalogueServer Server { get; } = new();

    /// <summary>The real content server, seeded from the same shipped catalogue, once started.</summary>
    public RunningContentServer? RealServer { get; private set; }

    public string Content { get; }

    public List<BundleData> ShippedRecords { get; }

    public AppHarness App => _app ??= AppHarness.Create(_origin ?? Server.Origin, Content);

    /// <summary>Talks to the real server instead of the stand-in (call before anything touches <see cref="App"/>).</summary>
    public async Task<CatalogueApp> UseRealServerAsync(TimeSpan? contentLatency = null)
    {
        if (_app is not null) throw new InvalidOperationException("The app already talks to another server.");
        var options = ContentServerOptions.ForTesting(Path.Combine(_root, "server"));
        RealServer = await ContentServer.StartAsync(new ContentServerOptions
        {
            DataDirectory = options.DataDirectory,
            PasswordIterations = options.PasswordIterations,
            RateLimits = options.RateLimits,
            Configure = options.Configure,
            DemoContentDirectory = Content,
            ContentLatency = contentLatency ?? TimeSpan.Zero,
        });
        _origin = RealServer.Origin;
        return this;
    }

    /// <summary>Points the app at any origin (call before anything touches <see cref="App"/>).</summary>
    public CatalogueApp UseOrigin(string origin)
    {
        _origin = origin;
        return this;
    }

    public string Data => App.DataDirectory;

    public string Store => Path.Combine(Data, "AssetData");

    public string LocalXml => Path.Combine(Store, "XML", "BundleData.xml");

    public string TempXml => Path.Combine(Store, "XML", "TempBundleData.xml");

    public string Thumbnail(int n) => Path.Combine(Store, "Thumbnails", ShippedCatalogue.N(n) + ".png");

    public string Package(int n) => Path.Combine(Store, "Bundles", "Android", "bundle" + ShippedCatalogue.N(n) + ".mdlpak");

    public XMLManager Xml => XMLManager.Instance;

    /// <summary>Puts a thumbnail in the store as an earlier run would have.</summary>
    public void StoreThumbnail(int n, byte[] png)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Thumbnail(n))!);
        File.WriteAllBytes(Thumbnail(n), png);
    }

    /// <summary>Puts a record's package in the store as an earlier download of <paramref name="record"/>'s would have.</summary>
    public void StorePackage(int n, BundleData record)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Package(n))!);
        File.WriteAllBytes(Package(n), ShippedCatalogue.Package(n, "Stored" + ShippedCatalogue.N(n)));
        File.WriteAllText(Package(n) + ".source", record.android);
    }

    /// <summary>Shows the main panel, as the splash button does, and runs the frame in which its entries first start.</summary>
    public CatalogueApp ShowMenu()
    {
        UIManager.instance.ActivePanel(2);
        App.RunFrames(1);
        return this;
    }

    public IReadOnlyList<LogEntry> Log => App.Engine.Log.Entries;

    public IEnumerable<string> Lines => Log.Select(e => e.Text);

    /// <summary>A later run: the first-run setup is taken as done.</summary>
    public CatalogueApp LaterRun()
    {
        App.Engine.Preferences.SetInt("AtStart", 1);
        return this;
    }

    /// <summary>Stores a local catalogue as a previous run would have left it.</summary>
    public CatalogueApp WithLocal(IEnumerable<BundleData> records)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(LocalXml)!);
        File.WriteAllBytes(LocalXml, new BundleDatabase { bundleList = [.. records] }.ToXmlBytes());
        return this;
    }

    /// <summary>Starts the scene and runs until the menu is built and nothing is in flight.</summary>
    public CatalogueApp StartAndSettle()
    {
        App.Start();
        WaitForMenu();
        return this;
    }

    /// <summary>Runs until this scene's menu is built (its overlay down again) and nothing is in flight.</summary>
    public void WaitForMenu()
    {
        App.RunUntil(() => XMLManager.Instance is { IsMenuBuilt: true, IsDestroyed: false } && !UIManager.instance.loadingPanel.ActiveSelf);
        App.Settle();
    }

    /// <summary>Quits, then starts again on the same data; the log starts empty.</summary>
    public CatalogueApp Relaunch()
    {
        App.Relaunch();
        WaitForMenu();
        return this;
    }

    /// <summary>Kills the app where it stands, then starts again on the same data and runs to the menu; the log starts empty.</summary>
    public CatalogueApp KillAndRestart()
    {
        App.KillAndRestart();
        WaitForMenu();
        return this;
    }

    public List<ProductInfo> Entries => [.. UIManager.instance.menuContainer.Children.Select(c => c.GetComponent<ProductInfo>()!)];

    public ProductInfo Entry(int i) => App.Get<ProductInfo>(ProductInfo.NamePrefix + ShippedCatalogue.N(i));

    public SceneObject Find(string name) => App.Find(name);

    public int Count(string line) => Lines.Count(l => l == line);

    public void Dispose()
    {
        _app?.Dispose();
        Server.Dispose();
#pragma warning disable RS0030 // a test fixture's synchronous end; the server stops on its own threads
        RealServer?.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
