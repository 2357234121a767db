using Varesh.Media.Video;

namespace Varesh.Media.Tests.Video;

public sealed class TimelineTests
{
    [Theory]
    // frame stamps (seconds after the start, 10 frames a second), end: frames, repeats, skipped
    [InlineData(new[] { 0.0, 0.1, 0.2, 0.3 }, 0.4, 4, 0, 0)]
    [InlineData(new[] { 0.0, 0.05, 0.1, 0.15 }, 0.2, 2, 0, 2)]      // drawn twice as fast: one per slot
    [InlineData(new[] { 0.0, 0.35, 0.4 }, 0.5, 5, 2, 0)]            // a late frame: the slots it missed repeat
    [InlineData(new[] { 0.25 }, 0.5, 5, 4, 0)]                      // a first frame after the start fills what came before
    [InlineData(new[] { 0.0, 0.1 }, 0.62, 6, 4, 0)]                 // the last frame is held to the end
    [InlineData(new double[0], 0.3, 3, 3, 0)]
    public void Frames_land_in_the_slots_of_the_clock(double[] stamps, double end, long frames, long repeats, long skipped)
    {
        var timeline = new FrameTimeline(startTime: 50, frameRate: 10);
        long written = 0;
        foreach (var t in stamps)
        {
            var (repeatPrevious, copies) = timeline.Arrive(50 + t);
            written += repeatPrevious + copies;
        }
        written += timeline.Finish(50 + end);
        Assert.Equal((frames, repeats, skipped), (timeline.FramesWritten, timeline.Repeats, timeline.Skipped));
        Assert.Equal(frames, written);
    }

    [Theory]
    // blocks (start seconds, frames) at 1000 frames a second, 20 ms tolerance: silence, dropped, written
    [InlineData(new[] { 0.0, 0.1, 0.2 }, new[] { 100, 100, 100 }, 0, 0, 300)]
    [InlineData(new[] { 0.05, 0.15 }, new[] { 100, 100 }, 50, 0, 250)]     // the microphone starts late: silence first
    [InlineData(new[] { -0.03, 0.07 }, new[] { 100, 100 }, 0, 30, 170)]    // samples from before the start are left out
    [InlineData(new[] { 0.0, 0.05 }, new[] { 100, 100 }, 0, 50, 150)]      // overlapping blocks lose the overlap
    [InlineData(new[] { 0.0, 0.11 }, new[] { 100, 100 }, 0, 0, 200)]       // a small gap is within tolerance
    public void Sound_stays_on_the_clock(double[] starts, int[] counts, long silence, long dropped, long written)
    {
        var timeline = new AudioTimeline(startTime: 7, sampleRate: 1000);
        for (var i = 0; i < starts.Length; i++) timeline.Place(7 + starts[i], counts[i]);
        Assert.Equal((silence, dropped, written), (timeline.SilenceAdded, timeline.Dropped, timeline.FramesWritten));
        timeline.PadTo(7 + 1.0);
        Assert.Equal(1000, timeline.FramesWritten);
    }
}
