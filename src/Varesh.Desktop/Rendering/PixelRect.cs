using System.Drawing;

namespace Varesh.Desktop.Rendering;

/// <summary>A rectangle of whole canvas pixels, edges rounded to the nearest pixel so that neighbours meet without gaps.</summary>
internal readonly record struct PixelRect(int Left, int Top, int Right, int Bottom)
{
    public int Width => Right - Left;

    public int Height => Bottom - Top;

    public bool IsEmpty => Right <= Left || Bottom <= Top;

    public static PixelRect FromCanvas(RectangleF rect, float scale) => new(
        (int)MathF.Round(rect.Left * scale),
        (int)MathF.Round(rect.Top * scale),
        (int)MathF.Round(rect.Right * scale),
        (int)MathF.Round(rect.Bottom * scale));

    public PixelRect Intersect(PixelRect other)
    {
        var r = new PixelRect(Math.Max(Left, other.Left), Math.Max(Top, other.Top), Math.Min(Right, other.Right), Math.Min(Bottom, other.Bottom));
        return r.IsEmpty ? new PixelRect(r.Left, r.Top, r.Left, r.Top) : r;
    }
}
