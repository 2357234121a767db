namespace Varesh.Media.Video;

/// <summary>
/// Places frames stamped on the real-time clock into the fixed slots of a constant-rate video.
/// A slot takes the first frame stamped inside it; a slot that no frame reached repeats the
/// frame before it, so the video's length always follows the clock and sound stays with it.
/// </summary>
internal sealed class FrameTimeline(double startTime, int frameRate)
{
    private long _lastSlot = -1;

    public long FramesWritten { get; private set; }

    /// <summary>Slots filled by repeating the previous frame because none came in time.</summary>
    public long Repeats { get; private set; }

    /// <summary>Frames that came while their slot was already filled (the app draws faster than the video's rate).</summary>
    public long Skipped { get; private set; }

    public long SlotOf(double time) => Math.Max(0, (long)Math.Floor((time - startTime) * frameRate + 1e-9));

    /// <summary>
    /// A frame stamped <paramref name="time"/> arrives: how many copies of the frame before it
    /// to write first, then how many of this one (0: its slot is taken; more than 1 only for
    /// a first frame that came after the start, which fills the slots it missed itself).
    /// </summary>
    public (int RepeatPrevious, int Copies) Arrive(double time)
    {
        var slot = SlotOf(time);
        if (slot <= _lastSlot)
        {
            Skipped++;
            return (0, 0);
        }
        var first = _lastSlot < 0;
        var missed = (int)(first ? slot : slot - _lastSlot - 1);
        _lastSlot = slot;
        Repeats += missed;
        FramesWritten += missed + 1;
        return first ? (0, missed + 1) : (missed, 1);
    }

    /// <summary>Frames a recording ending at <paramref name="endTime"/> holds.</summary>
    public long TotalFrames(double endTime) => Math.Max(1, (long)Math.Round((endTime - startTime) * frameRate));

    /// <summary>Copies of the last frame to add so the video lasts until <paramref name="endTime"/>.</summary>
    public long Finish(double endTime)
    {
        var tail = Math.Max(0, TotalFrames(endTime) - FramesWritten);
        Repeats += tail;
        FramesWritten += tail;
        return tail;
    }
}
