using Varesh.Media.Camera;
using Varesh.Runtime.Rendering;

namespace Varesh.Media.Tests.Camera;

public sealed class RenderedFeedTests
{
    [Fact]
    public void Reads_the_target_only_when_asked_and_only_while_running()
    {
        var target = new RenderTarget(4, 4);
        var power = new List<bool>();
        var feed = new RenderedFeed(target, "the device camera", power.Add);

        feed.Demand();
        Assert.False(target.PixelsRequested);

        feed.Start();
        feed.Demand();
        feed.Demand();
        var answer = target.TakePixelRequest();
        Assert.NotNull(answer);
        Assert.False(target.PixelsRequested);
        var drawn = new Picture(4, 4);
        answer(drawn);
        Assert.Same(drawn, feed.Latest!.Picture);
        var first = feed.Latest.Sequence;
        feed.Demand();
        target.TakePixelRequest()!(new Picture(4, 4));
        Assert.True(feed.Latest.Sequence > first);

        // A drawing answered after the stop is not a frame.
        feed.Demand();
        var late = target.TakePixelRequest()!;
        feed.Stop();
        late(new Picture(4, 4));
        Assert.Null(feed.Latest);
        Assert.Equal([true, false], power);
    }
}
