namespace Varesh.Media.Gif;

/// <summary>A rectangle of pixels: <see cref="Left"/> and <see cref="Top"/> inclusive, right and bottom exclusive.</summary>
internal readonly record struct PixelRect(int Left, int Top, int Width, int Height)
{
    public int Right => Left + Width;

    public int Bottom => Top + Height;

    public int Area => Width * Height;
}
