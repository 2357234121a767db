namespace Varesh.Media.Video;

/// <summary>
/// Places frames stamped on the real-time clock into the fixed slots of a constant-rate video.
/// Slot k is shown from <c>startTime + k / frameRate</c> and holds the frame stamped nearest that
/// moment, so a late frame shifts the picture by at most half the gap around it, and a slot
/// repeats a frame only when the frames around it are on average more than a slot apart. Each
/// frame is held until the next one shows which slots it is nearest to. The video's length
/// always follows the clock, so sound stays with it.
/// </summary>
internal sealed class FrameTimeline(double startTime, int frameRate)
{
    private long _nextSlot;
    private double _held = double.NaN;

    public long FramesWritten => _nextSlot;

    /// <summary>Slots that show the same frame as the slot before.</summary>
    public long Repeats { get; private set; }

    /// <summary>Frames no slot was nearest to (the app drew faster than the video's rate).</summary>
    public long Skipped { get; private set; }

    /// <summary>When slot <paramref name="slot"/> starts to show, on the clock.</summary>
    public double TimeOf(long slot) => startTime + slot / (double)frameRate;

    /// <summary>
    /// A frame stamped <paramref name="time"/> arrives: how many slots the frame before it fills,
    /// to be written now (0: it was nearest to none and is let go). This one is held.
    /// </summary>
    public long Arrive(double time)
    {
        if (double.IsNaN(_held))
        {
            _held = time;
            return 0;
        }
        // Frames come in the order they were drawn; a stamp that went back in time counts as simultaneous.
        time = Math.Max(time, _held);
        var halfway = (_held + time) / 2;
        long copies = 0;
        while (TimeOf(_nextSlot) < halfway)
        {
            _nextSlot++;
            copies++;
        }
        Count(copies);
        _held = time;
        return copies;
    }

    /// <summary>Frames a recording ending at <paramref name="endTime"/> holds.</summary>
    public long TotalFrames(double endTime) => Math.Max(1, (long)Math.Round((endTime - startTime) * frameRate));

    /// <summary>Copies of the held frame (or of black, when no frame came) that make the video last until <paramref name="endTime"/>.</summary>
    public long Finish(double endTime)
    {
        var tail = Math.Max(0, TotalFrames(endTime) - _nextSlot);
        if (double.IsNaN(_held)) Repeats += tail;
        else Count(tail);
        _nextSlot += tail;
        _held = double.NaN;
        return tail;
    }

    /// <summary>
    /// Whether a frame stamped <paramref name="time"/> may be nearest to a slot, so is worth
    /// copying: the last frame kept was stamped <paramref name="lastKept"/> (NaN: none yet) and the
    /// frame drawn before this one <paramref name="previous"/>. It is, when a slot starts after
    /// halfway from the last kept and before halfway to the next frame, should that come as soon
    /// after this one as this one came after the previous. Pure; any thread.
    /// </summary>
    public bool Wanted(double time, double lastKept, double previous)
    {
        if (double.IsNaN(lastKept)) return true;
        var from = (lastKept + time) / 2;
        var to = time + Math.Max(0, time - previous) / 2;
        // The first slot that starts at or after halfway from the last kept: the writer gives those to the later frame.
        var first = Math.Max(0, (long)Math.Ceiling((from - startTime) * frameRate - 1e-9));
        return TimeOf(first) <= to;
    }

    private void Count(long copies)
    {
        if (copies == 0) Skipped++;
        else Repeats += copies - 1;
    }
}
