using Varesh.Media;
using Varesh.Media.Gallery;
using Varesh.Media.Sharing;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Scenes;

namespace Varesh.App.Tests.Support;

/// <summary>
/// The app's real scene on the virtual clock, in its own temporary data directory. The content
/// directory defaults to the repository's shipped content.
/// </summary>
public sealed class AppHarness : IDisposable
{
    private AppHarness(string root, string server, string? contentDirectory)
    {
        Root = root;
        DataDirectory = Path.Combine(root, "data");
        ContentDirectory = contentDirectory ?? RepositoryContent;
        Server = server;
        Engine = NewEngine();
    }

    /// <summary>The content copied beside the app by the build.</summary>
    public static string RepositoryContent => Path.Combine(AppContext.BaseDirectory, "content");

    public string Root { get; }

    public string DataDirectory { get; }

    public string ContentDirectory { get; }

    public string Server { get; }

    /// <summary>The share sheet's search path: empty unless a test puts programs there.</summary>
    public string ToolsFolder => Path.Combine(Root, "bin");

    public Engine Engine { get; private set; }

    public Runtime.Scenes.Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    /// <param name="server">The content server origin; by default a loopback port where nothing listens.</param>
    public static AppHarness Create(string server = "http://127.0.0.1:9", string? contentDirectory = null) =>
        new(Path.Combine(Path.GetTempPath(), "varesh-app-" + Guid.NewGuid().ToString("N")), server, contentDirectory);

    /// <summary>Loads the app's scene and runs its first frame.</summary>
    public AppHarness Start()
    {
        Engine.Scenes.Load(AppScenes.Main);
        Engine.RunFrame();
        return this;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Engine.RunFrame();
    }

    public void RunSeconds(double seconds)
    {
        var until = Engine.Clock.Time + seconds - 1e-9;
        while (Engine.Clock.Time < until) Engine.RunFrame();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="wallSeconds"/> of real time.</summary>
    public void RunUntil(Func<bool> condition, double wallSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The condition did not hold within {wallSeconds} s.");
            if (Engine.Work.InFlight > 0 && Engine.MainThread.Count == 0) Engine.MainThread.WaitForPost(TimeSpan.FromMilliseconds(20));
            Engine.RunFrame();
        }
    }

    /// <summary>Runs until no request or job is in flight for two frames in a row.</summary>
    public void Settle(double wallSeconds = 10)
    {
        var quiet = 0;
        RunUntil(() => (quiet = Engine.IsSettled ? quiet + 1 : 0) >= 2, wallSeconds);
    }

    public SceneObject Find(string nameOrPath) =>
        Scene.Find(nameOrPath) ?? throw new InvalidOperationException($"There is no object \"{nameOrPath}\".");

    public T Get<T>(string nameOrPath) where T : class =>
        Find(nameOrPath).GetComponent<T>() ?? throw new InvalidOperationException($"\"{nameOrPath}\" has no {typeof(T).Name}.");

    /// <summary>Quits (running the quit callbacks) and launches again on the same directories.</summary>
    public AppHarness Relaunch()
    {
        HeadlessHost.QuitCleanly(Engine);
        Engine.Dispose();
        Engine = NewEngine();
        return Start();
    }

    /// <summary>
    /// Ends the app as a phone's system kills it, with no quit callbacks and nothing more
    /// written, then launches again on the same directories.
    /// </summary>
    public AppHarness KillAndRestart()
    {
        Engine.Dispose();
        Engine = NewEngine();
        return Start();
    }

    private Engine NewEngine()
    {
        var engine = new Engine(new EngineOptions
        {
            DataDirectory = DataDirectory,
            ContentDirectory = ContentDirectory,
            FixedStep = 1.0 / 60,
            LogToStandardOutput = false,
        });
        Constraints.Configure(engine, Server);
        // The gallery stays inside the test's folder; the share sheet finds only the tools put in ToolsFolder.
        MediaSetup.Install(engine, new GalleryFolders(Path.Combine(Root, "Pictures"), Path.Combine(Root, "Videos")), new ToolFinder(ToolsFolder));
        AppScenes.RegisterAll(engine);
        return engine;
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
