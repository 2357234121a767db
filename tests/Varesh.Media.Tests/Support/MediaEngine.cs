using Varesh.Runtime.Hosting;

namespace Varesh.Media.Tests.Support;

/// <summary>An engine on the virtual clock with an empty scene loaded, in its own temporary folder (deleted afterwards).</summary>
public sealed class MediaEngine : IDisposable
{
    public MediaEngine()
    {
        Root = Path.Combine(Path.GetTempPath(), "varesh-media-" + Guid.NewGuid().ToString("N"));
        Engine = new Engine(new EngineOptions
        {
            DataDirectory = Path.Combine(Root, "data"),
            ContentDirectory = Path.Combine(Root, "content"),
            FixedStep = 1.0 / 60,
            LogToStandardOutput = false,
        });
        Engine.Scenes.Register("empty", _ => { });
        Engine.Scenes.Load("empty");
        Engine.RunFrame();
    }

    public string Root { get; }

    public Engine Engine { get; }

    public string Folder(string name)
    {
        var path = Path.Combine(Root, name);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, waiting for other threads' posts between them.</summary>
    public void RunUntil(Func<bool> condition, double wallSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"The condition did not hold within {wallSeconds} s.");
            if (Engine.MainThread.Count == 0) Engine.MainThread.WaitForPost(TimeSpan.FromMilliseconds(20));
            Engine.RunFrame();
        }
    }

    public bool Logged(string text) => Engine.Log.Contains(text);

    public void Dispose()
    {
        Engine.Dispose();
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
