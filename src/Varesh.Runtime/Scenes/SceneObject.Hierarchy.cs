namespace Varesh.Runtime.Scenes;

public sealed partial class SceneObject
{
    private readonly List<SceneObject> _children = [];

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    /// <summary>The object's own flag.</summary>
    public bool ActiveSelf { get; private set; } = true;

    /// <summary>Its own flag and every ancestor's are set, and the scene is live.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public SceneObject CreateChild(string name) => Scene.CreateObject(name, this);

    public void SetActive(bool active)
    {
        if (ActiveSelf == active || IsDestroyed) return;
        ActiveSelf = active;
        Scene.Lifecycle.RefreshTree(this);
    }

    /// <summary>Sets the flag without delivering callbacks; the caller refreshes the tree afterwards.</summary>
    internal void SetActiveSilently(bool active)
    {
        ActiveSelf = active;
        UpdateActiveInHierarchy();
    }

    /// <summary>Moves the object under another parent (null: a root), keeping its local transform.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent) return;
        if (parent is not null)
        {
            if (parent.Scene != Scene) throw new InvalidOperationException("Objects of different scenes cannot be parented.");
            for (var p = parent; p is not null; p = p.Parent)
                if (p == this) throw new InvalidOperationException($"'{Name}' cannot be its own ancestor.");
        }
        DetachFromParent();
        Parent = parent;
        if (parent is null) Scene.AddRoot(this);
        else parent._children.Add(this);
        InvalidateWorld();
        Scene.Lifecycle.RefreshTree(this);
    }

    /// <summary>Moves this object to a position among its siblings.</summary>
    public void SetSiblingIndex(int index)
    {
        var siblings = Parent?._children ?? Scene.MutableRoots;
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
    }

    public int SiblingIndex => (Parent?._children ?? Scene.MutableRoots).IndexOf(this);

    internal void DetachFromParent()
    {
        if (Parent is not null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
    }

    /// <summary>Recomputes <see cref="ActiveInHierarchy"/> from the parent; true when it changed.</summary>
    internal bool UpdateActiveInHierarchy()
    {
        var now = ActiveSelf && !IsDestroyed && Scene.IsLive && (Parent is null || Parent.ActiveInHierarchy);
        if (now == ActiveInHierarchy) return false;
        ActiveInHierarchy = now;
        return true;
    }

    /// <summary>A descendant by a relative path of names ("Panel/Button"); null when there is none.</summary>
    public SceneObject? Find(string relativePath)
    {
        var node = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in node._children)
                if (child.Name == part && !child.IsDestroyed) { next = child; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>This object and all its descendants, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in _children)
            foreach (var node in child.SelfAndDescendants())
                yield return node;
    }
}
