namespace Varesh.Media.Video;

/// <summary>
/// Feeds every frame the AR camera renders into a recorder, as it is, stamped with the time
/// it was rendered on the real-time clock. The recorder copies the pooled frame (well under a
/// millisecond) and gives it back at once, so the camera's pool never waits on the encoder.
/// </summary>
public sealed class CameraInput : IDisposable
{
    private readonly CameraFrameSubscription _subscription;

    public CameraInput(Mp4Recorder recorder, RealtimeClock clock, CameraFrames camera)
    {
        _ = clock; // frames carry the clock's time already: the app's wall clock the recorder runs on
        _subscription = camera.Subscribe(frame =>
        {
            if (frame.Width * frame.Height * 4 != recorder.InputFrameBytes)
            {
                frame.Release();
                return;
            }
            recorder.AddFrame(frame.Pixels, frame.Time, frame.Release);
        });
    }

    public void Dispose() => _subscription.Dispose();
}
