/*
 * Runs the app's scene without a window: it makes a temporary directory, builds an engine over it
 * and runs frames on the calling thread until a condition holds. Call StartToMenu first, then
 * RunUntil or Settle for later work. Dispose ends the engine and deletes the directory.
 */
using Varesh.App;
using Varesh.App.Catalogue;
using Varesh.App.Shell;
using Varesh.App.Store;
using Varesh.App.Tests.Catalogue.Support;
using Varesh.Runtime.Hosting;

namespace Varesh.Benchmarks.Budgets;

/// <summary>The app's scene, headless, on fresh data and a one-record shipped catalogue, against <c>origin</c>.</summary>
internal sealed class HeadlessApp : IDisposable
{
    public HeadlessApp(string origin)
    {
        Root = Directory.CreateTempSubdirectory("varesh-bench-budgets-").FullName;
        var content = Path.Combine(Root, "content");
        ShippedCatalogue.Write(content, 1);
        Engine = new Engine(new EngineOptions { DataDirectory = Path.Combine(Root, "app"), ContentDirectory = content, FixedStep = 1.0 / 60, LogToStandardOutput = false });
        Constraints.Configure(Engine, origin);
        AppScenes.RegisterAll(Engine);
    }

    public string Root { get; }

    public Engine Engine { get; }

    public void StartToMenu()
    {
        Engine.Scenes.Load(AppScenes.Main);
        // Instance is reached statically, so the engine is compared too: a menu built by an
        // earlier app must not end this wait.
        RunUntil(() => XMLManager.Instance is { IsMenuBuilt: true } xml && xml.Engine == Engine && !UIManager.instance.loadingPanel.ActiveSelf);
    }

    public void RunUntil(Func<bool> condition)
    {
        // Tested before the first frame, so a condition that already holds runs none.
        while (!condition())
        {
            // Idle until something arrives rather than spin the virtual clock.
            if (Engine.Work.InFlight > 0 && Engine.MainThread.Count == 0) Engine.MainThread.WaitForPost(TimeSpan.FromMilliseconds(20));
            Engine.RunFrame();
        }
    }

    public void Settle() => RunUntil(() => Engine.IsSettled);

    public void Dispose()
    {
        // The engine goes first because its data directory lies inside Root.
        Engine.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
