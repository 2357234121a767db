using Varesh.Runtime.Media;

namespace Varesh.Media.Tests.Support;

/// <summary>A feed the test pushes frames into by hand.</summary>
internal sealed class TestFeed : ICameraFeed
{
    private long _sequence;

    public string Name => "the test camera";

    public bool IsRunning { get; private set; }

    public FeedFrame? Latest { get; private set; }

    public string? Problem { get; set; }

    public int Demands { get; private set; }

    public Picture Push(Picture picture)
    {
        Latest = new FeedFrame(picture, ++_sequence);
        return picture;
    }

    public void Start() => IsRunning = true;

    public void Stop() => IsRunning = false;

    public void Demand() => Demands++;
}
