namespace Varesh.Media.Video;

/// <summary>How a finished recording went: what the clock asked for against what came.</summary>
public sealed record RecordingStats(
    long FramesWritten,
    long Repeats,
    long FramesSkipped,
    long FramesDropped,
    long AudioFramesWritten,
    long AudioSilenceAdded,
    long AudioFramesDropped,
    double RecordedSeconds,
    double EncodeTailSeconds);
