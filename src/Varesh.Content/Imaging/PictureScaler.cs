namespace Varesh.Content.Imaging;

/// <summary>Makes pictures smaller by averaging the source pixels each target pixel covers; any thread.</summary>
public static class PictureScaler
{
    /// <summary>
    /// <paramref name="picture"/> itself when neither side is over <paramref name="maxSide"/>,
    /// else a copy shrunk to fit, its shape kept.
    /// </summary>
    public static Picture ShrinkToFit(Picture picture, int maxSide)
    {
        ArgumentNullException.ThrowIfNull(picture);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSide);
        if (picture.Width <= maxSide && picture.Height <= maxSide) return picture;
        var (width, height) = FitSize(picture.Width, picture.Height, maxSide);
        return Shrink(picture, width, height);
    }

    /// <summary>The size <see cref="ShrinkToFit"/> gives a picture of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static (int Width, int Height) FitSize(int width, int height, int maxSide)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSide);
        if (width <= maxSide && height <= maxSide) return (width, height);
        var scale = (double)maxSide / Math.Max(width, height);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    private static Picture Shrink(Picture source, int width, int height)
    {
        var result = new Picture(width, height);
        var averager = new RowAverager(source.Width, source.Height, width, height, result.Pixels);
        var rowBytes = source.Width * 4;
        for (var y = 0; y < source.Height; y++) averager.Add(source.Pixels.AsSpan(y * rowBytes, rowBytes));
        return result;
    }
}
