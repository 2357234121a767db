namespace Varesh.Ar;

/// <summary>
/// The AR session: while it is enabled the device is tracked and planes can be found. Scenes
/// keep an inactive template and enable a copy per visit; destroying the copy ends tracking.
/// </summary>
public sealed class ArSession : Component
{
    public bool IsTracking { get; private set; }

    protected override void OnEnable()
    {
        IsTracking = true;
        ArWorld.Of(Engine).SessionStarted();
    }

    protected override void OnDisable()
    {
        if (!IsTracking) return;
        IsTracking = false;
        ArWorld.Of(Engine).SessionEnded();
    }
}
