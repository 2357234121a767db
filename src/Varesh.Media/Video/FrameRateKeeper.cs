namespace Varesh.Media.Video;

/// <summary>
/// Chooses the scale a view draws its scene at so that its frames keep up with a recording's
/// rate: when the frames of the last moment took longer than most of a slot, it draws fewer
/// pixels; when they would still fit well within a slot at the next larger scale, it draws more.
/// A larger scale is taken only while the whole frame, scaled up with its pixels, would stay under
/// the threshold that lowers it again, so the two never chase each other. Pure; one thread.
/// </summary>
public sealed class FrameRateKeeper(int frameRate)
{
    /// <summary>Below this the picture loses more than the frame rate would.</summary>
    public const float MinScale = 0.5f;

    /// <summary>Frames measured at one scale before it may change again.</summary>
    public const int Window = 8;

    // Of a slot: above Over the frame is about to miss slots; a larger scale must fit under Under.
    private const double Over = 0.9;
    private const double Aim = 0.75;
    private const double Under = 0.7;
    private const float UpStep = 1 / 0.9f;

    private readonly double _slot = frameRate > 0 ? 1.0 / frameRate : throw new ArgumentOutOfRangeException(nameof(frameRate));
    private double _sum;
    private int _count;

    public float Scale { get; private set; } = 1;

    /// <summary>A frame drawn at <see cref="Scale"/> took <paramref name="seconds"/>; the scale for the frames after it.</summary>
    public float Frame(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds <= 0) return Scale;
        _sum += seconds;
        if (++_count < Window) return Scale;
        var mean = _sum / _count;
        (_sum, _count) = (0, 0);
        if (mean > Over * _slot && Scale > MinScale)
        {
            // As if the whole frame went with its pixels: aims a little low, so it lands under the threshold.
            var shrink = (float)Math.Sqrt(Aim * _slot / mean);
            Scale = Math.Max(MinScale, Scale * Math.Clamp(shrink, 0.7f, 0.95f));
        }
        else if (Scale < 1)
        {
            var larger = Math.Min(1, Scale * UpStep);
            var ratio = larger / Scale;
            // Only part of a frame grows with its pixels, so it takes at most this long at the larger scale.
            if (mean * ratio * ratio < Under * _slot) Scale = larger;
        }
        return Scale;
    }
}
