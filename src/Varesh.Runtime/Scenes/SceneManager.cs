namespace Varesh.Runtime.Scenes;

/// <summary>
/// Scenes are builders registered by name. Loading one (the active one included) tears the
/// current scene down at the end of the frame and builds the new one at the start of the next;
/// what the engine keeps (its <see cref="EngineLocal{T}"/> values, preferences, services) survives.
/// </summary>
public sealed class SceneManager(Engine engine)
{
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private string? _pending;

    public Scene? ActiveScene { get; private set; }

    public IEnumerable<string> Names => _builders.Keys;

    /// <summary>How many scenes have been built so far; a reload makes a new one.</summary>
    public int LoadCount { get; private set; }

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    /// <summary>Asks for the scene to be (re)loaded: the current one ends with this frame, the new one is built first thing next frame.</summary>
    public void Load(string name)
    {
        if (!_builders.ContainsKey(name)) throw new ArgumentException($"No scene is registered as \"{name}\".", nameof(name));
        _pending = name;
    }

    public void ReloadActive() => Load(ActiveScene?.Name ?? throw new InvalidOperationException("No scene is active."));

    internal bool HasPendingLoad => _pending is not null;

    /// <summary>End of frame: the scene that is being left goes.</summary>
    internal void UnloadIfLeaving()
    {
        if (_pending is null || ActiveScene is null) return;
        ActiveScene.Unload();
        ActiveScene = null;
    }

    /// <summary>Start of frame: the scene asked for is built, then comes alive.</summary>
    internal void BuildPending()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        // Asked for between frames: the old scene had no end of frame to go in.
        ActiveScene?.Unload();
        var scene = new Scene(engine, name);
        ActiveScene = scene;
        LoadCount++;
        _builders[name](scene);
        scene.FinishBuild();
    }
}
