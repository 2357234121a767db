using Varesh.Media.Video;

namespace Varesh.Media.Tests.Video;

public class FrameRateKeeperTests
{
    private const int Rate = 30;
    private const double Slot = 1.0 / Rate;

    /// <summary>A frame whose fixed part takes <paramref name="fixedMs"/> and whose drawing takes <paramref name="fullMs"/> at full scale, shrinking with its pixels.</summary>
    private static double FrameTime(double fixedMs, double fullMs, float scale) => (fixedMs + fullMs * scale * scale) / 1000;

    [Theory]
    [InlineData(5, 20, 1.0f)]     // fits: stays at full scale
    [InlineData(5, 40, 0.75f)]    // late: draws fewer pixels until it fits
    [InlineData(8, 80, 0.5f)]     // far too slow: goes no lower than half
    public void A_late_view_draws_fewer_pixels_until_its_frames_fit_a_slot_and_then_holds(double fixedMs, double fullMs, float lowest)
    {
        var keeper = new FrameRateKeeper(Rate);
        var scales = new List<float>();
        for (var i = 0; i < 400; i++) scales.Add(keeper.Frame(FrameTime(fixedMs, fullMs, keeper.Scale)));

        var settled = scales[^1];
        Assert.InRange(settled, FrameRateKeeper.MinScale, 1);
        Assert.InRange(settled, lowest - 0.1f, lowest + 0.1f);
        if (settled > FrameRateKeeper.MinScale) Assert.True(FrameTime(fixedMs, fullMs, settled) <= 0.9 * Slot, $"settled at {settled} taking {FrameTime(fixedMs, fullMs, settled) * 1000:0.0} ms");
        // Only ever down, and still after the first few windows: no chasing between two scales.
        for (var i = 1; i < scales.Count; i++) Assert.True(scales[i] <= scales[i - 1], $"frame {i}: {scales[i - 1]} → {scales[i]}");
        Assert.All(scales.Skip(10 * FrameRateKeeper.Window), s => Assert.Equal(settled, s));
    }

    [Fact]
    public void Once_the_frames_are_quick_again_it_climbs_back_to_full_scale_in_steps_without_overshooting()
    {
        var keeper = new FrameRateKeeper(Rate);
        for (var i = 0; i < 200; i++) keeper.Frame(FrameTime(5, 60, keeper.Scale));
        var low = keeper.Scale;
        Assert.True(low < 0.8f);

        var previous = low;
        var ups = 0;
        for (var i = 0; i < 400; i++)
        {
            var scale = keeper.Frame(FrameTime(5, 12, keeper.Scale));
            Assert.True(scale >= previous);
            if (scale > previous) ups++;
            previous = scale;
        }
        Assert.Equal(1, keeper.Scale);
        Assert.True(ups >= 2, $"climbed in {ups} steps");
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_frame_time_that_is_no_time_changes_nothing(double seconds)
    {
        var keeper = new FrameRateKeeper(Rate);
        for (var i = 0; i < 5 * FrameRateKeeper.Window; i++) Assert.Equal(1, keeper.Frame(seconds));
    }
}
