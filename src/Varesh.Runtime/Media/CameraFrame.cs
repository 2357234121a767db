namespace Varesh.Runtime.Media;

/// <summary>
/// One frame the AR camera rendered, with the overlay (the watermark) drawn where it stands on
/// screen: RGBA, 8 bits a channel, top row first. Frames are pooled. A subscriber that gets one
/// may read or copy <see cref="Pixels"/> on any thread, and must call <see cref="Release"/>
/// exactly once when it is done (from any thread); after that the buffer is reused.
/// </summary>
public sealed class CameraFrame
{
    private readonly CameraFrames _owner;
    private int _references;

    internal CameraFrame(CameraFrames owner, int width, int height)
    {
        _owner = owner;
        Width = width;
        Height = height;
        Pixels = new byte[checked(width * height * 4)];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top; exactly <c>Width × Height × 4</c> of them.</summary>
    public byte[] Pixels { get; }

    /// <summary>Real-time seconds (<see cref="Hosting.FrameClock.WallTime"/>) at which the frame was rendered.</summary>
    public double Time { get; internal set; }

    /// <summary>App time (<see cref="Hosting.FrameClock.Time"/>) of the frame it was rendered in; the virtual clock in scripted runs.</summary>
    public double AppTime { get; internal set; }

    /// <summary>The engine frame it was rendered in.</summary>
    public long FrameNumber { get; internal set; }

    /// <summary>Gives the frame back; call once per delivery, from any thread.</summary>
    public void Release()
    {
        var left = Interlocked.Decrement(ref _references);
        if (left == 0) _owner.Return(this);
        else if (left < 0) throw new InvalidOperationException("A camera frame was released more often than it was handed out.");
    }

    internal void Retain(int count) => Interlocked.Add(ref _references, count);

    internal void ResetReferences() => Volatile.Write(ref _references, 1);
}
