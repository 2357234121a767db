using Varesh.Runtime.UI.Elements;

namespace Varesh.Runtime.Media;

/// <summary>
/// The frames the AR camera renders, for recorders. The scene attaches the view that shows the
/// camera's render target and the overlay drawn onto every frame (the watermark, where it stands
/// on screen, while it is visible). A frame is made in every engine frame in which the view is
/// visible and someone subscribes; in a window, only when the AR camera drew the target (its
/// <see cref="RenderTarget.Scene"/> is set).
///
/// Who makes them: the desktop renderer composes the target and the overlay on the GPU and reads
/// the pixels back a frame or two later without stalling (<see cref="HostProduces"/>); with no
/// renderer (headless) a frame of the target's clear colour with the overlay's rectangle in white
/// is made right after the drawing phase, so recorders run in tests on the virtual clock.
///
/// Threads: frames are delivered on the main thread, in the drawing phase, to each subscriber in
/// the order they subscribed. A subscriber may keep the frame and read it on another thread; it
/// releases it when done. Buffers are pooled: no allocation per frame in steady state. When
/// every pooled buffer is still held (a slow reader) the frame is dropped and counted.
/// </summary>
public sealed class CameraFrames
{
    /// <summary>Frames that may be out at once (with readers and in the GPU's hands) before frames are dropped.</summary>
    public const int PoolLimit = 8;

    private static readonly Rgba HeadlessOverlay = Rgba.White;

    private readonly Engine _engine;
    private readonly List<CameraFrameSubscription> _subscribers = [];
    private readonly Stack<CameraFrame> _free = new(PoolLimit);
    private readonly object _poolLock = new();
    private int _made;
    private int _poolWidth;
    private int _poolHeight;
    private bool _delivering;
    private bool _removed;

    internal CameraFrames(Engine engine)
    {
        _engine = engine;
        engine.FrameDrawn += MakeHeadlessFrame;
    }

    /// <summary>The view that shows the AR camera's render target.</summary>
    public TargetView? View { get; private set; }

    /// <summary>Drawn onto every frame where it stands on screen, while it is visible.</summary>
    public SceneObject? Overlay { get; private set; }

    /// <summary>Frame size in pixels: the render target's, else the canvas's.</summary>
    public int Width => View?.Target?.Width ?? CanvasSize.Width;

    public int Height => View?.Target?.Height ?? CanvasSize.Height;

    /// <summary>Set by a host that renders and reads frames itself; otherwise frames are made headless.</summary>
    public bool HostProduces { get; set; }

    public bool HasSubscribers => _subscribers.Count > 0;

    /// <summary>True in a frame in which the AR camera renders: the view is visible and has a target.</summary>
    public bool IsRendering => View is { Enabled: true, Target: not null } view && view.SceneObject.ActiveInHierarchy && !view.IsDestroyed;

    /// <summary>Whether a frame should be made now.</summary>
    public bool IsWanted => HasSubscribers && IsRendering;

    /// <summary>Frames delivered so far.</summary>
    public long Delivered { get; private set; }

    /// <summary>Frames not made because every buffer was still held.</summary>
    public long Dropped { get; private set; }

    /// <summary>Called by the scene: the AR view and its overlay. A new scene attaches its own.</summary>
    public void Attach(TargetView view, SceneObject? overlay)
    {
        View = view ?? throw new ArgumentNullException(nameof(view));
        Overlay = overlay;
    }

    /// <summary>
    /// <paramref name="onFrame"/> gets each frame from now on, on the main thread; it must
    /// release every frame it gets. Dispose the subscription to stop.
    /// </summary>
    public CameraFrameSubscription Subscribe(Action<CameraFrame> onFrame)
    {
        ArgumentNullException.ThrowIfNull(onFrame);
        var subscription = new CameraFrameSubscription(this, onFrame);
        _subscribers.Add(subscription);
        return subscription;
    }

    internal void Unsubscribe(CameraFrameSubscription subscription)
    {
        if (!subscription.IsActive) return;
        subscription.IsActive = false;
        if (_delivering) _removed = true;
        else _subscribers.Remove(subscription);
    }

    /// <summary>
    /// For a producer: a buffer of <paramref name="width"/> × <paramref name="height"/> to fill,
    /// or null when all are held (the frame is then counted as dropped). Main thread.
    /// </summary>
    public CameraFrame? Rent(int width, int height)
    {
        lock (_poolLock)
        {
            if (width != _poolWidth || height != _poolHeight)
            {
                // A new size: buffers of the old one are let go as they come back.
                _free.Clear();
                _made = 0;
                _poolWidth = width;
                _poolHeight = height;
            }
            CameraFrame? frame = null;
            if (_free.Count > 0) frame = _free.Pop();
            else if (_made < PoolLimit)
            {
                _made++;
                frame = new CameraFrame(this, width, height);
            }
            if (frame is null)
            {
                Dropped++;
                return null;
            }
            frame.ResetReferences();
            return frame;
        }
    }

    /// <summary>For a producer: a frame it could not make in time (its read-back buffers were all busy).</summary>
    public void NoteDropped()
    {
        lock (_poolLock) Dropped++;
    }

    /// <summary>
    /// For a producer: hands a filled frame to every subscriber, stamped with when it was
    /// rendered. The producer's own hold ends here. Main thread.
    /// </summary>
    public void Publish(CameraFrame frame, double renderedAt, double appTime, long frameNumber)
    {
        frame.Time = renderedAt;
        frame.AppTime = appTime;
        frame.FrameNumber = frameNumber;
        var count = _subscribers.Count;
        frame.Retain(count);
        _delivering = true;
        try
        {
            for (var i = 0; i < count; i++)
            {
                var subscriber = _subscribers[i];
                if (!subscriber.IsActive) { frame.Release(); continue; }
                try { subscriber.OnFrame(frame); }
                catch (Exception e)
                {
                    _engine.Log.Error($"A camera frame reader failed: {e}");
                    frame.Release();
                }
            }
        }
        finally
        {
            _delivering = false;
            if (_removed)
            {
                _subscribers.RemoveAll(static s => !s.IsActive);
                _removed = false;
            }
        }
        Delivered++;
        frame.Release();
    }

    internal void Return(CameraFrame frame)
    {
        lock (_poolLock)
        {
            if (frame.Width == _poolWidth && frame.Height == _poolHeight && _free.Count < PoolLimit) _free.Push(frame);
        }
    }

    private void MakeHeadlessFrame()
    {
        if (HostProduces || !IsWanted) return;
        var target = View!.Target!;
        var frame = Rent(target.Width, target.Height);
        if (frame is null) return;
        Fill(frame, new Rectangle(0, 0, frame.Width, frame.Height), target.ClearColor);
        if (OverlayRect(View.ScreenRect, frame.Width, frame.Height) is { } overlay) Fill(frame, overlay, HeadlessOverlay);
        var clock = _engine.Clock;
        Publish(frame, clock.WallTime, clock.Time, clock.FrameCount);
    }

    /// <summary>Where the overlay stands on a frame that shows <paramref name="viewRect"/> (canvas units) at <paramref name="width"/> × <paramref name="height"/> pixels; null when it is not shown.</summary>
    public Rectangle? OverlayRect(RectangleF viewRect, int width, int height)
    {
        if (Overlay is not { ActiveInHierarchy: true } overlay || overlay.GetComponent<UiElement>() is not { } element || viewRect.Width <= 0 || viewRect.Height <= 0)
            return null;
        var r = element.ScreenRect;
        var sx = width / viewRect.Width;
        var sy = height / viewRect.Height;
        var left = (int)MathF.Floor((r.Left - viewRect.Left) * sx);
        var top = (int)MathF.Floor((r.Top - viewRect.Top) * sy);
        var right = (int)MathF.Ceiling((r.Right - viewRect.Left) * sx);
        var bottom = (int)MathF.Ceiling((r.Bottom - viewRect.Top) * sy);
        var clipped = Rectangle.Intersect(Rectangle.FromLTRB(left, top, right, bottom), new Rectangle(0, 0, width, height));
        return clipped.Width > 0 && clipped.Height > 0 ? clipped : null;
    }

    private static void Fill(CameraFrame frame, Rectangle rect, Rgba color)
    {
        var pixels = frame.Pixels.AsSpan();
        var row = pixels.Slice((rect.Top * frame.Width + rect.Left) * 4, rect.Width * 4);
        for (var x = 0; x < rect.Width; x++)
        {
            row[x * 4] = color.R;
            row[x * 4 + 1] = color.G;
            row[x * 4 + 2] = color.B;
            row[x * 4 + 3] = 255;
        }
        for (var y = rect.Top + 1; y < rect.Bottom; y++)
            row.CopyTo(pixels.Slice((y * frame.Width + rect.Left) * 4, rect.Width * 4));
    }
}
