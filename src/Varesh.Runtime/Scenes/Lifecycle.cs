namespace Varesh.Runtime.Scenes;

/// <summary>
/// Delivers the component callbacks of one scene as objects become active or inactive, and
/// keeps the start queue and the per-frame list. Everything here runs on the main thread.
/// </summary>
internal sealed class Lifecycle(Scene scene)
{
    private readonly List<Component> _startQueue = [];
    private readonly List<Component> _updating = [];
    private bool _updatingHasGaps;

    /// <summary>Recomputes activity below <paramref name="root"/> and delivers what changed.</summary>
    public void RefreshTree(SceneObject root)
    {
        root.UpdateActiveInHierarchy();
        foreach (var component in root.Components.ToArray()) Refresh(component);
        foreach (var child in root.Children.ToArray()) RefreshTree(child);
    }

    /// <summary>Brings one component's callbacks in line with its enabled flag and its object's activity.</summary>
    public void Refresh(Component component)
    {
        if (component.IsDestroyed || !scene.IsLive) return;
        var obj = component.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            if (component.EnableDelivered) Disable(component);
            return;
        }
        if (component.State == LifecycleState.Constructed)
        {
            component.State = LifecycleState.Created;
            Guard(component, Callback.Create);
            if (component.IsDestroyed || !obj.ActiveInHierarchy) return;
        }
        if (component.Enabled && !component.EnableDelivered)
        {
            component.EnableDelivered = true;
            Guard(component, Callback.Enable);
            if (component.State == LifecycleState.Created && !component.StartQueued)
            {
                component.StartQueued = true;
                _startQueue.Add(component);
            }
        }
        else if (!component.Enabled && component.EnableDelivered)
        {
            Disable(component);
        }
    }

    private void Disable(Component component)
    {
        component.EnableDelivered = false;
        Guard(component, Callback.Disable);
    }

    /// <summary>Start phase: every queued component that is active and enabled starts; the rest wait.</summary>
    public void RunStarts()
    {
        var count = _startQueue.Count;
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var component = _startQueue[i];
            if (component.IsDestroyed) continue;
            if (!component.IsActiveAndEnabled) { _startQueue[kept++] = component; continue; }
            component.State = LifecycleState.Started;
            component.StartQueued = false;
            Guard(component, Callback.Start);
            if (UpdateFilter.Overrides(component.GetType())) _updating.Add(component);
        }
        // Components queued while starting wait for the next frame.
        _startQueue.RemoveRange(kept, count - kept);
    }

    /// <summary>Per-frame phase: every started, active and enabled component, in the order it started.</summary>
    public void RunUpdates()
    {
        var count = _updating.Count;
        for (var i = 0; i < count; i++)
        {
            var component = _updating[i];
            if (component.IsDestroyed) { _updatingHasGaps = true; continue; }
            if (component.IsActiveAndEnabled) Guard(component, Callback.Update);
        }
        if (_updatingHasGaps)
        {
            _updating.RemoveAll(c => c.IsDestroyed);
            _updatingHasGaps = false;
        }
    }

    public void DestroyTree(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var child in obj.Children.ToArray()) DestroyTree(child);
        foreach (var component in obj.Components.ToArray()) DestroyComponent(component);
        obj.DetachFromParent();
        obj.IsDestroyed = true;
        obj.UpdateActiveInHierarchy();
    }

    public void DestroyComponent(Component component)
    {
        if (component.IsDestroyed) return;
        if (component.EnableDelivered) Disable(component);
        var wasCreated = component.State != LifecycleState.Constructed;
        scene.Engine.Tasks.StopAll(component);
        scene.Engine.DelayedCalls.CancelAll(component);
        if (wasCreated) Guard(component, Callback.Destroy);
        component.State = LifecycleState.Destroyed;
        component.SceneObject.RemoveComponent(component);
        _updatingHasGaps = true;
    }

    private enum Callback { Create, Enable, Start, Update, Disable, Destroy }

    /// <summary>A failing callback is logged and the frame goes on. (An enum, not a delegate: no allocation per call.)</summary>
    private void Guard(Component component, Callback callback)
    {
        try
        {
            switch (callback)
            {
                case Callback.Create: component.DeliverCreate(); break;
                case Callback.Enable: component.DeliverEnable(); break;
                case Callback.Start: component.DeliverStart(); break;
                case Callback.Update: component.DeliverUpdate(); break;
                case Callback.Disable: component.DeliverDisable(); break;
                case Callback.Destroy: component.DeliverDestroy(); break;
            }
        }
        catch (Exception e) { scene.Engine.Log.Error($"{component}: {e}"); }
    }
}
