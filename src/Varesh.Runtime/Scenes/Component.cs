using System.Collections;
using Varesh.Runtime.Tasks;

namespace Varesh.Runtime.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. All callbacks run on the main thread.
/// Order for one component: <see cref="OnCreate"/> (first time its object is active in the
/// hierarchy), <see cref="OnEnable"/>, <see cref="OnStart"/> (in the frame's start phase, before its
/// first <see cref="OnUpdate"/>), <see cref="OnUpdate"/> every frame while enabled and active,
/// <see cref="OnDisable"/> when it or its object stops being active, <see cref="OnDestroy"/>
/// once at the end of the frame it was destroyed in. <see cref="OnAppQuit"/> runs before
/// teardown when the app quits.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _owner;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("The component is not attached to an object.");

    public Engine Engine => SceneObject.Scene.Engine;

    public LifecycleState State { get; internal set; }

    public bool IsDestroyed => State == LifecycleState.Destroyed;

    /// <summary>True between a delivered <see cref="OnEnable"/> and its matching <see cref="OnDisable"/>.</summary>
    internal bool EnableDelivered { get; set; }

    /// <summary>Set when the start is queued, so a component is queued once.</summary>
    internal bool StartQueued { get; set; }

    /// <summary>The enabled flag of the component itself; it acts only while its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            _owner?.Scene.Lifecycle.Refresh(this);
        }
    }

    /// <summary>Enabled, and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _owner is { ActiveInHierarchy: true } && !IsDestroyed;

    internal void Attach(SceneObject owner) => _owner = owner;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnAppQuit() { }

    internal void DeliverCreate() => OnCreate();
    internal void DeliverEnable() => OnEnable();
    internal void DeliverStart() => OnStart();
    internal void DeliverUpdate() => OnUpdate();
    internal void DeliverDisable() => OnDisable();
    internal void DeliverDestroy() => OnDestroy();
    internal void DeliverAppQuit() => OnAppQuit();
    internal void DeliverCopied(Component original) => OnCopied(original);

    /// <summary>
    /// Called on a copy right after its references into the copied hierarchy were remapped,
    /// before any lifecycle callback. Give the copy fresh mutable state here (event listener
    /// lists, caches) that must not be shared with the original.
    /// </summary>
    protected virtual void OnCopied(Component original) { }

    internal Component CloneShallow() => (Component)MemberwiseClone();

    internal void ResetForCopy()
    {
        _owner = null;
        State = LifecycleState.Constructed;
        EnableDelivered = false;
        StartQueued = false;
    }

    /// <summary>
    /// Starts a resumable task. Its first step runs now; later steps run once per frame
    /// in the task phase when the yielded wait is over. It ends with this component.
    /// </summary>
    public TaskHandle StartTask(IEnumerator routine) => Engine.Tasks.Start(this, routine);

    public void StopTask(TaskHandle? handle) => handle?.Stop();

    public void StopAllTasks() => Engine.Tasks.StopAll(this);

    /// <summary>Calls <paramref name="call"/> once, <paramref name="delaySeconds"/> of app time from now, on the main thread, unless this component is destroyed first.</summary>
    public void CallLater(Action call, double delaySeconds) => Engine.DelayedCalls.Schedule(this, call, delaySeconds);

    /// <summary>Drops every pending <see cref="CallLater"/> of the same operation.</summary>
    public void CancelCallLater(Action call) => Engine.DelayedCalls.Cancel(this, call);

    public bool IsCallPending(Action call) => Engine.DelayedCalls.IsPending(this, call);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public override string ToString() => $"{GetType().Name} on {_owner?.Path ?? "(detached)"}";
}
