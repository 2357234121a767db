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
        foreach (var t in stamps) written += timeline.Arrive(50 + t);
        written += timeline.Finish(50 + end);
        Assert.Equal((frames, repeats, skipped), (timeline.FramesWritten, timeline.Repeats, timeline.Skipped));
        Assert.Equal(frames, written);
    }

    [Theory]
    // frame stamps in slots (10 a second) after the start; end in slots: the frame each slot shows
    [InlineData(new[] { 0.9, 1.9, 2.9, 3.9 }, 5, new[] { 0, 0, 1, 2, 3 })]                        // drawn just before each slot starts
    [InlineData(new[] { 0.9, 1.9, 2.9, 4.2, 4.9, 5.9 }, 7, new[] { 0, 0, 1, 2, 3, 4, 5 })]        // one frame late: nothing repeats
    [InlineData(new[] { 0.0, 1.0, 3.2, 4.0 }, 5, new[] { 0, 1, 1, 2, 3 })]                        // a frame missed: the one nearest holds its slot
    [InlineData(new[] { 0.0, 0.4, 1.2, 1.6, 2.1 }, 3, new[] { 0, 2, 4 })]                         // faster than the video: the nearest to each slot's start
    public void Each_slot_shows_the_frame_stamped_nearest_its_start(double[] stamps, int end, int[] expected)
    {
        var timeline = new FrameTimeline(startTime: 50, frameRate: 10);
        var shown = new List<int>();
        for (var i = 0; i < stamps.Length; i++)
            for (var c = timeline.Arrive(50 + stamps[i] / 10); c > 0; c--) shown.Add(i - 1);
        for (var c = timeline.Finish(50 + end / 10.0); c > 0; c--) shown.Add(stamps.Length - 1);
        Assert.Equal(expected, shown);
        Assert.Equal(expected.Length, timeline.FramesWritten);
    }

    [Theory]
    [InlineData(0.0, 0.0)]     // drawn in step with the video's slots, twice as fast
    [InlineData(0.45, 0.0)]    // half a frame out of step
    [InlineData(0.2, 0.3)]     // unevenly paced
    public void Frames_let_go_before_copying_are_ones_no_slot_would_show(double phase, double jitter)
    {
        // 20 frames a second for a 10 a second video: the filter lets a good share go and the picture is the same.
        var stamps = Enumerable.Range(0, 60).Select(i => 50 + (i + phase + (i % 3 == 1 ? jitter : 0)) / 20).ToArray();
        var all = Shown(stamps, _ => true);
        var lastKept = double.NaN;
        var previous = double.NaN;
        var probe = new FrameTimeline(50, 10);
        var kept = Shown(stamps, t =>
        {
            var wanted = probe.Wanted(t, lastKept, double.IsNaN(previous) ? t : previous);
            previous = t;
            if (wanted) lastKept = t;
            return wanted;
        });
        Assert.Equal(all.Slots, kept.Slots);
        Assert.InRange(kept.Copied, 30, 45);
    }

    private static (List<double> Slots, int Copied) Shown(double[] stamps, Func<double, bool> keep)
    {
        var timeline = new FrameTimeline(50, 10);
        var shown = new List<double>();
        var held = double.NaN;
        var copied = 0;
        foreach (var t in stamps)
        {
            if (!keep(t)) continue;
            copied++;
            for (var c = timeline.Arrive(t); c > 0; c--) shown.Add(held);
            held = t;
        }
        for (var c = timeline.Finish(53); c > 0; c--) shown.Add(held);
        return (shown, copied);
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

    [Theory]
    // how much faster than the clock the microphone's own clock runs (0.005: half a per cent)
    [InlineData(0.0)]
    [InlineData(0.005)]
    [InlineData(-0.005)]
    public void Over_a_minute_a_drifting_microphone_stays_within_30_ms_of_the_picture(double drift)
    {
        const int rate = 48_000;
        const int block = 480;
        var timeline = new AudioTimeline(startTime: 3, sampleRate: rate);
        var late = new Random(5);
        var worst = 0.0;
        for (long captured = 0; captured < 60L * rate; captured += block)
        {
            // When the block's first sample was heard, and its stamp: the capture sees it up to 10 ms late.
            var heard = 3 + 0.2 + captured / (rate * (1 + drift));
            var before = timeline.FramesWritten;
            var (silence, skip) = timeline.Place(heard + late.NextDouble() * 0.01, block);
            if (skip >= block) continue;
            // Where the first kept sample lands in the track, against when it was heard.
            var at = (before + silence) / (double)rate + 3;
            worst = Math.Max(worst, Math.Abs(at - (heard + skip / (rate * (1 + drift)))));
        }
        Assert.InRange(worst, 0, 0.03);
    }
}
