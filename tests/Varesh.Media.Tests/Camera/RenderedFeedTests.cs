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
        var drawn = answer.Destination(4, 4);
        answer.Done(drawn);
        Assert.Same(drawn, feed.Latest!.Picture);
        var first = feed.Latest.Sequence;
        feed.Demand();
        var second = target.TakePixelRequest()!;
        Assert.NotSame(drawn, second.Into);
        second.Done(second.Destination(4, 4));
        Assert.True(feed.Latest.Sequence > first);
        // The frame after next is written into the first frame's picture again.
        feed.Demand();
        Assert.Same(drawn, target.TakePixelRequest()!.Into);

        // A drawing answered after the stop is not a frame.
        feed.Demand();
        var late = target.TakePixelRequest()!;
        feed.Stop();
        late.Done(new Picture(4, 4));
        Assert.Null(feed.Latest);
        Assert.Equal([true, false], power);
    }
}
