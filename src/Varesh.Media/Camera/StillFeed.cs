namespace Varesh.Media.Camera;

/// <summary>A picture held up to the camera: one frame that stays in view.</summary>
public sealed class StillFeed(Picture picture, string name) : ICameraFeed
{
    public string Name { get; } = name;

    public bool IsRunning { get; private set; }

    public FeedFrame? Latest { get; } = new(picture, 0);

    public string? Problem => null;

    public void Start() => IsRunning = true;

    public void Stop() => IsRunning = false;

    public void Demand() { }
}
