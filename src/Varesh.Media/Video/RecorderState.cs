namespace Varesh.Media.Video;

/// <summary>Recording → Finishing → Done, or Failed / Aborted from either of the first two.</summary>
public enum RecorderState
{
    Recording,
    Finishing,
    Done,
    Failed,
    Aborted,
}
