namespace Varesh.Runtime.Scenes;

/// <summary>
/// The live set of objects. Built by a scene builder; while it builds, no lifecycle callback
/// runs, so a builder can create objects and wire references first. When the build ends every
/// active component is created and enabled, and starts in the frame's start phase.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];

    internal Scene(Engine engine, string name)
    {
        Engine = engine;
        Name = name;
        Lifecycle = new Lifecycle(this);
    }

    public Engine Engine { get; }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal List<SceneObject> MutableRoots => _roots;

    internal Lifecycle Lifecycle { get; }

    /// <summary>False while the builder runs and after unloading: nothing is active in the hierarchy then.</summary>
    public bool IsLive { get; private set; }

    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(this, name);
        if (parent is null) _roots.Add(obj);
        else obj.SetParent(parent);
        obj.UpdateActiveInHierarchy();
        return obj;
    }

    internal void AddRoot(SceneObject obj) => _roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    /// <summary>
    /// Copies an object and its descendants with their components, placed at a world position
    /// and rotation under <paramref name="parent"/> (null: a root). References that point into the
    /// copied hierarchy are pointed at the copy; others stay as they are.
    /// </summary>
    public SceneObject Copy(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null)
        => ObjectCopier.Copy(original, parent, obj => { obj.Position = position; obj.Rotation = rotation; });

    /// <summary>Copies under <paramref name="parent"/> keeping the original's local transform.</summary>
    public SceneObject Copy(SceneObject original, SceneObject? parent)
        => ObjectCopier.Copy(original, parent, _ => { });

    /// <summary>Marks the object, with its descendants, for destruction at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        _destroyQueue.Add(obj);
    }

    /// <summary>Marks one component for destruction at the end of this frame.</summary>
    public void Destroy(Component component)
    {
        if (component.IsDestroyed || _componentDestroyQueue.Contains(component)) return;
        _componentDestroyQueue.Add(component);
    }

    /// <summary>An object by a unique name anywhere in the scene, else by a path of names from a root, else by names each unique below the one before (<c>capturePhotoPanel/saveButton</c>). Inactive objects count.</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (!nameOrPath.Contains('/'))
        {
            SceneObject? only = null;
            foreach (var match in FindAll(nameOrPath))
            {
                if (only is not null) return null;
                only = match;
            }
            return only;
        }
        var slash = nameOrPath.IndexOf('/');
        var rootName = nameOrPath[..slash];
        foreach (var root in _roots)
            if (root.Name == rootName && !root.IsDestroyed && root.Find(nameOrPath[(slash + 1)..]) is { } found)
                return found;
        return FindQualified(nameOrPath);
    }

    /// <summary>
    /// "a/b/c": the one "a" in the scene, the one "b" at any depth below it, then the one "c" below
    /// that; null when a name is missing or taken twice at its step. Repeated names (the capture
    /// panels' "saveButton") are told apart by a uniquely named ancestor this way.
    /// </summary>
    private SceneObject? FindQualified(string qualified)
    {
        SceneObject? node = null;
        foreach (var name in qualified.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? only = null;
            var candidates = node is null ? FindAll(name) : node.SelfAndDescendants().Skip(1).Where(o => o.Name == name && !o.IsDestroyed);
            foreach (var match in candidates)
            {
                if (only is not null) return null;
                only = match;
            }
            if (only is null) return null;
            node = only;
        }
        return node;
    }

    /// <summary>Every live object with this name, depth first.</summary>
    public IEnumerable<SceneObject> FindAll(string name)
    {
        foreach (var root in _roots.ToArray())
            foreach (var node in root.SelfAndDescendants())
                if (node.Name == name && !node.IsDestroyed) yield return node;
    }

    /// <summary>The first live component of a type anywhere in the scene.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
            if (root.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    internal void FinishBuild()
    {
        IsLive = true;
        foreach (var root in _roots.ToArray()) Lifecycle.RefreshTree(root);
    }

    internal void ProcessDestroyQueue()
    {
        for (var i = 0; i < _componentDestroyQueue.Count; i++) Lifecycle.DestroyComponent(_componentDestroyQueue[i]);
        _componentDestroyQueue.Clear();
        for (var i = 0; i < _destroyQueue.Count; i++) Lifecycle.DestroyTree(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    internal bool HasPendingDestruction => _destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0;

    internal void Unload()
    {
        foreach (var root in _roots.ToArray()) Lifecycle.DestroyTree(root);
        _destroyQueue.Clear();
        _componentDestroyQueue.Clear();
        IsLive = false;
    }

    internal void ForEachComponent(Action<Component> action)
    {
        foreach (var root in _roots.ToArray())
            foreach (var node in root.SelfAndDescendants().ToArray())
                foreach (var component in node.Components.ToArray())
                    if (!component.IsDestroyed) action(component);
    }
}
