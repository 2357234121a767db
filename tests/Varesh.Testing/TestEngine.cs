using System.Collections;
using Varesh.Runtime.Hosting;
using Varesh.Runtime.Scenes;
using Varesh.Runtime.Tasks;

namespace Varesh.Testing;

/// <summary>An engine on the virtual clock with its own temporary data and content directories, deleted afterwards.</summary>
public sealed class TestEngine : IDisposable
{
    private const string SceneName = "test";

    private Host? _taskHost;

    private TestEngine(string root, double fixedStep)
    {
        Root = root;
        DataDirectory = Path.Combine(root, "data");
        ContentDirectory = Path.Combine(root, "content");
        Directory.CreateDirectory(ContentDirectory);
        FixedStep = fixedStep;
        Engine = NewEngine();
    }

    public string Root { get; }

    public string DataDirectory { get; }

    public string ContentDirectory { get; }

    public double FixedStep { get; }

    public Engine Engine { get; private set; }

    public Scene Scene => Engine.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");

    public static TestEngine Create(double fixedStep = 1.0 / 60) =>
        new(Path.Combine(Path.GetTempPath(), "varesh-test-" + Guid.NewGuid().ToString("N")), fixedStep);

    /// <summary>Registers <paramref name="build"/> as the test scene, loads it and runs the first frame.</summary>
    public Scene Load(Action<Scene> build)
    {
        Engine.Scenes.Register(SceneName, build);
        Engine.Scenes.Load(SceneName);
        Engine.RunFrame();
        return Scene;
    }

    public void RunFrames(int count)
    {
        for (var i = 0; i < count; i++) Engine.RunFrame();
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

    /// <summary>Starts a task on a bare host component added to the loaded scene (an empty scene is loaded when there is none).</summary>
    public TaskHandle StartTask(IEnumerator routine)
    {
        if (_taskHost is null || _taskHost.IsDestroyed || _taskHost.Engine != Engine)
        {
            var scene = Engine.ActiveScene is { IsLive: true } live ? live : Load(_ => { });
            _taskHost = scene.CreateObject("TaskHost").AddComponent<Host>();
        }
        return _taskHost.StartTask(routine);
    }

    /// <summary>Puts a file into the content directory; returns its full path.</summary>
    public string WriteContentFile(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(ContentDirectory, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>Quits the running engine (running its quit callbacks) and starts a fresh one on the same directories, like a relaunch.</summary>
    public Engine Restart()
    {
        HeadlessHost.QuitCleanly(Engine);
        Engine.Dispose();
        Engine = NewEngine();
        return Engine;
    }

    private Engine NewEngine() => new(new EngineOptions
    {
        DataDirectory = DataDirectory,
        ContentDirectory = ContentDirectory,
        FixedStep = FixedStep,
        LogToStandardOutput = false,
    });

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
