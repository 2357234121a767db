using Varesh.Runtime.UI.Drawing;
using Varesh.Runtime.UI.Elements;

namespace Varesh.Media.Camera;

/// <summary>
/// Shows what a camera feed sees, filling its rectangle (cropped to keep the proportions, as a
/// phone's viewfinder does). The newest frame is copied into one picture of the preview's own,
/// so the host updates one texture in place instead of uploading a new one for every frame.
/// </summary>
public sealed class CameraPreview : UiElement
{
    private Picture? _buffer;
    private Picture? _shown;
    private long _shownSequence = long.MinValue;

    public ICameraFeed? Feed { get; set; }

    /// <summary>The picture drawn now; null before the feed's first frame.</summary>
    public Picture? Shown => _shown;

    public Rgba Ground { get; set; } = Rgba.Black;

    /// <summary>Where a picture held up to the camera is shown whole (the viewfinder); without it, held pictures fill the preview too.</summary>
    public UiElement? HeldPictureFrame { get; set; }

    protected override void OnUpdate()
    {
        var source = Feed is CameraSwitch camera ? camera.Current : Feed;
        // A drawn camera is shown from its target; its frames are for the scanner only.
        if (source is IRenderedFeed || Feed?.Latest is not { } frame)
        {
            // The feed went dark (a held picture was put down, a webcam vanished): show no stale frame.
            _shown = null;
            _shownSequence = long.MinValue;
            return;
        }
        if (frame.Sequence == _shownSequence) return;
        _shownSequence = frame.Sequence;
        var picture = frame.Picture;
        if (_buffer is null || _buffer.Width != picture.Width || _buffer.Height != picture.Height)
            _buffer = new Picture(picture.Width, picture.Height);
        picture.Pixels.AsSpan().CopyTo(_buffer.Pixels);
        _buffer.MarkChanged();
        _shown = _buffer;
    }

    protected override void Draw(UiDrawContext context)
    {
        var rect = context.Rect;
        context.Fill(rect, Ground, CornerRadius);
        var source = Feed is CameraSwitch camera ? camera.Current : Feed;
        if (source is IRenderedFeed { IsRunning: true } rendered)
        {
            // Drawn live from the target; its frames are read only when the scanner asks.
            context.List.Target(rect, rendered.Target, context.Color(Rgba.White));
            return;
        }
        if (_shown is not { } picture) return;
        if (Feed is CameraSwitch { IsHolding: true } && HeldPictureFrame is { } frame)
        {
            // A held picture is seen whole, as the visitor chose it.
            context.List.Image(ImageView.Fit(frame.ScreenRect, picture.Width, picture.Height, true), picture, context.Color(Rgba.White));
            return;
        }
        // Cover: scale to fill the whole rectangle and cut what overflows, as a viewfinder does.
        var scale = Math.Max(rect.Width / picture.Width, rect.Height / picture.Height);
        var sourceWidth = rect.Width / scale;
        var sourceHeight = rect.Height / scale;
        var crop = new System.Drawing.RectangleF((picture.Width - sourceWidth) / 2, (picture.Height - sourceHeight) / 2, sourceWidth, sourceHeight);
        context.List.Image(rect, picture, context.Color(Rgba.White), crop, context.Units(CornerRadius));
    }
}
