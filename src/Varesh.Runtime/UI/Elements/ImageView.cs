using Varesh.Runtime.UI.Drawing;

namespace Varesh.Runtime.UI.Elements;

/// <summary>Shows a picture. With <see cref="PreserveAspect"/> it is fitted inside the rectangle, centred, its proportions kept.</summary>
public class ImageView : UiElement
{
    public Picture? Picture { get; set; }

    public Rgba Color { get; set; } = Rgba.White;

    public bool PreserveAspect { get; set; } = true;

    /// <summary>Where the picture is drawn now, on the canvas; empty without a picture.</summary>
    public RectangleF PictureRect => Picture is null ? RectangleF.Empty : Fit(ScreenRect, Picture.Width, Picture.Height, PreserveAspect);

    protected internal override void Draw(UiDrawContext context)
    {
        if (Picture is not { } picture) return;
        context.Image(Fit(context.Rect, picture.Width, picture.Height, PreserveAspect), picture, Color, CornerRadius);
    }

    /// <summary>A <paramref name="width"/> × <paramref name="height"/> box fitted in <paramref name="rect"/>, centred; the whole rect when the aspect is free.</summary>
    public static RectangleF Fit(RectangleF rect, float width, float height, bool preserveAspect)
    {
        if (!preserveAspect || width <= 0 || height <= 0) return rect;
        var scale = Math.Min(rect.Width / width, rect.Height / height);
        var w = width * scale;
        var h = height * scale;
        return new RectangleF(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
    }
}
