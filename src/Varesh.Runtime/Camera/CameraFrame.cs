using Varesh.Runtime.Imaging;

namespace Varesh.Runtime.Camera;

/// <summary>
/// One frame of a camera feed. Its picture is never changed once the frame is published, so a
/// reader on another thread may keep it as long as it likes. <see cref="Sequence"/> grows by
/// at least one with every new frame of a feed.
/// </summary>
public sealed record CameraFrame(Picture Picture, long Sequence);
