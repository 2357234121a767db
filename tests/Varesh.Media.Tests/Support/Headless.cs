using Varesh.Runtime.Hosting;
using Varesh.Runtime.Scenes;

namespace Varesh.Media.Tests.Support;

/// <summary>An engine on the virtual clock with a scene of one object, in a temporary data directory deleted afterwards.</summary>
internal sealed class Headless : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "varesh-media-" + Guid.NewGuid().ToString("N"));

    public Headless()
    {
        Engine = new Engine(new EngineOptions
        {
            DataDirectory = Path.Combine(_root, "data"),
            ContentDirectory = Path.Combine(_root, "content"),
            FixedStep = 1.0 / 60,
            LogToStandardOutput = false,
        });
        Engine.Scenes.Register("test", scene => Object = scene.CreateObject("Scanner"));
        Engine.Scenes.Load("test");
        Engine.RunFrame();
    }

    public Engine Engine { get; }

    public SceneObject Object { get; private set; } = null!;

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after ten seconds of real time.</summary>
    public void RunUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The condition did not hold within 10 s.");
            Engine.MainThread.WaitForPost(TimeSpan.FromMilliseconds(5));
            Engine.RunFrame();
        }
    }

    /// <summary>Runs a frame (which may start work), frames until nothing is in flight and the queue is empty, then two more.</summary>
    public void Settle()
    {
        Engine.RunFrame();
        RunUntil(() => Engine.IsSettled);
        Engine.RunFrame();
        Engine.RunFrame();
    }

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
