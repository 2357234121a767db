namespace Varesh.Runtime.Scenes;

/// <summary>Where a component is in its life. It only ever moves forward.</summary>
public enum LifecycleState
{
    /// <summary>Added, but its object has not been active in the hierarchy yet.</summary>
    Constructed,
    /// <summary><see cref="Component.OnCreate"/> has run.</summary>
    Created,
    /// <summary><see cref="Component.OnStart"/> has run; it now gets per-frame callbacks.</summary>
    Started,
    Destroyed,
}
