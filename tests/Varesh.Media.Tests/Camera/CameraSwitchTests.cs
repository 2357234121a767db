using Varesh.Media.Camera;

namespace Varesh.Media.Tests.Camera;

public sealed class CameraSwitchTests
{
    [Fact]
    public void A_held_picture_covers_the_live_feed_which_runs_again_when_it_is_taken_away()
    {
        var live = new TestFeed();
        var camera = new CameraSwitch(live);
        camera.Start();
        var liveFrame = live.Push(new Picture(4, 4));
        var before = camera.Latest!;
        Assert.Same(liveFrame, before.Picture);

        var held = new Picture(2, 2);
        camera.Hold(new StillFeed(held, "the picture code.png"));
        Assert.False(live.IsRunning);
        Assert.Equal("the picture code.png", camera.Name);
        var heldFrame = camera.Latest!;
        Assert.Same(held, heldFrame.Picture);
        Assert.True(heldFrame.Sequence > before.Sequence);

        camera.Release();
        Assert.True(live.IsRunning);
        Assert.Same(liveFrame, camera.Latest!.Picture);
        Assert.True(camera.Latest!.Sequence > heldFrame.Sequence);
        Assert.Same(camera.Latest, camera.Latest);
    }

    [Fact]
    public void Without_a_live_feed_it_says_so_and_shows_only_held_pictures()
    {
        var camera = new CameraSwitch(null);
        camera.Start();
        Assert.Null(camera.Latest);
        Assert.NotNull(camera.Problem);
        camera.Hold(new StillFeed(new Picture(2, 2), "a picture"));
        Assert.NotNull(camera.Latest);
        Assert.Null(camera.Problem);
    }
}
