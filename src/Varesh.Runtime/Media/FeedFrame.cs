namespace Varesh.Runtime.Media;

/// <summary>
/// One frame of a camera feed, the QR scanner's input (recorders take <see cref="CameraFrames"/>).
/// Its picture is never changed once the frame is published, so a reader on another thread may
/// keep it as long as it likes. <see cref="Sequence"/> grows with every new frame of a feed.
/// </summary>
public sealed record FeedFrame(Picture Picture, long Sequence);
