using Varesh.Media.Video;
using Varesh.Runtime.Media;
using Varesh.Runtime.Rendering;
using Varesh.Runtime.UI.Elements;

namespace Varesh.Media.Tests.Video;

public sealed class CameraInputTests
{
    private const int Size = 64;

    [Theory]
    // frame numbers between two delivered frames, milliseconds between them, whether the view draws fewer pixels
    [InlineData(1, 50, true)]
    [InlineData(1, 20, false)]
    [InlineData(3, 60, false)] // two frames the readback dropped: each of the three took 20 ms
    public void While_recording_the_view_draws_at_the_scale_its_frames_call_for_and_at_full_scale_after(int frameStep, int gapMs, bool lowered)
    {
        using var rig = new RecorderRig();
        var target = new RenderTarget(Size, Size);
        var camera = MediaServices.Of(rig.Engine).CameraFrames;
        rig.Engine.Scenes.Register("view", scene =>
        {
            var view = scene.CreateObject("view").AddComponent<TargetView>();
            view.Target = target;
            camera.Attach(view, null);
        });
        rig.Engine.Scenes.Load("view");
        rig.Engine.RunFrame();
        // The frames are this test's, at the times it scripts.
        camera.HostProduces = true;
        using var recorder = rig.Start(new Mp4Settings(Size, Size, 30, 0, 0, 1_000_000, 3));
        var input = new CameraInput(recorder, rig.Clock, camera);

        var scales = new List<float>();
        for (var i = 0; i < 6 * FrameRateKeeper.Window; i++)
        {
            var frame = camera.Rent(Size, Size)!;
            var time = rig.Now + i * gapMs / 1000.0;
            camera.Publish(frame, time, time, 10 + i * frameStep);
            scales.Add(target.DrawScale);
            Assert.Equal(input.DrawScale, target.DrawScale);
        }

        if (lowered) Assert.InRange(scales[^1], FrameRateKeeper.MinScale, 0.9f);
        else Assert.All(scales, s => Assert.Equal(1f, s));
        input.Dispose();
        Assert.Equal(1f, target.DrawScale);
    }
}
