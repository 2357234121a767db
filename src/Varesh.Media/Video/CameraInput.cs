using Varesh.Runtime.Rendering;

namespace Varesh.Media.Video;

/// <summary>
/// Feeds every frame the AR camera renders into a recorder, as it is, stamped with the time
/// it was rendered on the real-time clock. The recorder copies the pooled frame (well under a
/// millisecond) and gives it back at once, so the camera's pool never waits on the encoder.
/// While it records, the view draws its scene at the scale that keeps its frames up with the
/// recording's rate (see <see cref="FrameRateKeeper"/>), and at full scale again once it stops.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly CameraFrameSubscription _subscription;
    private readonly FrameRateKeeper _keeper;
    private readonly CameraFrames _camera;
    private RenderTarget? _scaled;
    private double _lastTime = double.NaN;
    private long _lastFrame;

    public CameraInput(Mp4Recorder recorder, RealtimeClock clock, CameraFrames camera)
    {
        _ = clock; // frames carry the clock's time already: the app's wall clock the recorder runs on
        _camera = camera;
        _keeper = new FrameRateKeeper(recorder.Settings.FrameRate);
        _subscription = camera.Subscribe(frame =>
        {
            KeepUp(frame.Time, frame.FrameNumber);
            if (frame.Width * frame.Height * 4 != recorder.InputFrameBytes)
            {
                frame.Release();
                return;
            }
            recorder.AddFrame(frame.Pixels, frame.Time, frame.Release);
        });
    }

    /// <summary>The view's current scale, for those watching the recording.</summary>
    public float DrawScale => _keeper.Scale;

    /// <summary>Frames come in order from the main thread; a gap of several frames (one dropped) is shared out among them.</summary>
    private void KeepUp(double time, long frame)
    {
        if (!double.IsNaN(_lastTime) && frame > _lastFrame)
        {
            _keeper.Frame((time - _lastTime) / (frame - _lastFrame));
            if (_camera.View?.Target is { } target)
            {
                target.DrawScale = _keeper.Scale;
                _scaled = target;
            }
        }
        (_lastTime, _lastFrame) = (time, frame);
    }

    public void Dispose()
    {
        _subscription.Dispose();
        if (_scaled is not null) _scaled.DrawScale = 1;
    }
}
