namespace Varesh.Runtime.Media;

/// <summary>A recorder's place on the camera frames; dispose it to stop receiving them (frames already delivered stay the receiver's to release).</summary>
public sealed class CameraFrameSubscription : IDisposable
{
    private readonly CameraFrames _owner;

    internal CameraFrameSubscription(CameraFrames owner, Action<CameraFrame> onFrame)
    {
        _owner = owner;
        OnFrame = onFrame;
    }

    internal Action<CameraFrame> OnFrame { get; }

    public bool IsActive { get; internal set; } = true;

    public void Dispose() => _owner.Unsubscribe(this);
}
