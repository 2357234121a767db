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
        var scale = (double)maxSide / Math.Max(picture.Width, picture.Height);
        var width = Math.Max(1, (int)Math.Round(picture.Width * scale));
        var height = Math.Max(1, (int)Math.Round(picture.Height * scale));
        return Shrink(picture, width, height);
    }

    private static Picture Shrink(Picture source, int width, int height)
    {
        var result = new Picture(width, height);
        var src = source.Pixels;
        var dst = result.Pixels;
        Span<long> sum = stackalloc long[4];
        for (var y = 0; y < height; y++)
        {
            var y0 = (int)((long)y * source.Height / height);
            var y1 = Math.Max(y0 + 1, (int)((long)(y + 1) * source.Height / height));
            for (var x = 0; x < width; x++)
            {
                var x0 = (int)((long)x * source.Width / width);
                var x1 = Math.Max(x0 + 1, (int)((long)(x + 1) * source.Width / width));
                sum.Clear();
                for (var sy = y0; sy < y1; sy++)
                {
                    var row = sy * source.Width * 4;
                    for (var sx = x0; sx < x1; sx++)
                    {
                        var i = row + sx * 4;
                        sum[0] += src[i];
                        sum[1] += src[i + 1];
                        sum[2] += src[i + 2];
                        sum[3] += src[i + 3];
                    }
                }
                var count = (y1 - y0) * (x1 - x0);
                var o = (y * width + x) * 4;
                for (var c = 0; c < 4; c++) dst[o + c] = (byte)((sum[c] + count / 2) / count);
            }
        }
        return result;
    }
}
