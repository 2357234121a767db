namespace Varesh.Media.Gif;

public enum GifRecorderState
{
    /// <summary>Nothing recorded.</summary>
    Idle,

    /// <summary>Taking camera frames.</summary>
    Recording,

    /// <summary>Frames recorded and kept (saved or not).</summary>
    Stopped,

    /// <summary>A save is writing the file.</summary>
    Encoding,
}
