namespace Varesh.Media.Video;

/// <summary>
/// Keeps the sound track on the real-time clock. Each block of samples carries the time its
/// first sample was captured; a block that starts later than the track has reached gets
/// silence in front, one that overlaps loses its overlap, so sound never drifts from the
/// picture by more than the tolerance. Counts are in sample frames (one sample per channel).
/// </summary>
internal sealed class AudioTimeline(double startTime, int sampleRate, double tolerance = 0.02)
{
    private readonly long _slack = (long)Math.Round(tolerance * sampleRate);

    public long FramesWritten { get; private set; }

    public long SilenceAdded { get; private set; }

    public long Dropped { get; private set; }

    public long FrameAt(double time) => (long)Math.Round((time - startTime) * sampleRate);

    /// <summary>A block of <paramref name="count"/> frames captured from <paramref name="firstTime"/>: silence to write before it, and how many of its first frames to leave out.</summary>
    public (long Silence, int Skip) Place(double firstTime, int count)
    {
        var drift = FrameAt(firstTime) - FramesWritten;
        long silence = 0;
        var skip = 0;
        if (drift > _slack) silence = drift;
        else if (drift < -_slack || FramesWritten == 0 && drift < 0) skip = (int)Math.Min(count, -drift);
        SilenceAdded += silence;
        Dropped += skip;
        FramesWritten += silence + (count - skip);
        return (silence, skip);
    }

    /// <summary>Silence that brings the track up to <paramref name="time"/> (nothing when it is there already).</summary>
    public long PadTo(double time)
    {
        var pad = Math.Max(0, FrameAt(time) - FramesWritten);
        SilenceAdded += pad;
        FramesWritten += pad;
        return pad;
    }
}
