namespace Varesh.Runtime.Media;

/// <summary>
/// A source of camera frames: a webcam, a picture held up to the camera, the AR device's view.
/// <see cref="Start"/>, <see cref="Stop"/> and <see cref="Demand"/> are called on the main
/// thread; <see cref="Latest"/> and <see cref="Problem"/> may be read from any thread.
/// </summary>
public interface ICameraFeed
{
    /// <summary>What the feed shows, for notes on screen ("the picture qr.png", "the camera /dev/video0").</summary>
    string Name { get; }

    bool IsRunning { get; }

    void Start();

    void Stop();

    /// <summary>The newest frame, or null before the first one; readers skip the frames they missed.</summary>
    FeedFrame? Latest { get; }

    /// <summary>Why the feed gives no frames (the device vanished, a picture could not be read), or null.</summary>
    string? Problem { get; }

    /// <summary>A reader is ready for a frame newer than <see cref="Latest"/>; feeds that make frames on demand make one.</summary>
    void Demand();
}
