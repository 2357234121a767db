namespace Varesh.ContentGenerator.Thumbnails;

/// <summary>Scales a square picture down by averaging the source area under each target pixel.</summary>
internal static class Resample
{
    /// <param name="rgb">Three channels a pixel, 0 to 255, <paramref name="from"/> pixels a side.</param>
    public static Picture Area(double[] rgb, int from, int to)
    {
        var picture = new Picture(to, to);
        var scale = from / (double)to;
        for (var y = 0; y < to; y++)
        {
            for (var x = 0; x < to; x++)
            {
                double r = 0, g = 0, b = 0, weight = 0;
                var (x0, x1) = (x * scale, (x + 1) * scale);
                var (y0, y1) = (y * scale, (y + 1) * scale);
                for (var sy = (int)y0; sy < Math.Min(Math.Ceiling(y1), from); sy++)
                {
                    var wy = Math.Min(sy + 1, y1) - Math.Max(sy, y0);
                    for (var sx = (int)x0; sx < Math.Min(Math.Ceiling(x1), from); sx++)
                    {
                        var w = wy * (Math.Min(sx + 1, x1) - Math.Max(sx, x0));
                        var i = (sy * from + sx) * 3;
                        r += rgb[i] * w;
                        g += rgb[i + 1] * w;
                        b += rgb[i + 2] * w;
                        weight += w;
                    }
                }
                var o = (y * to + x) * 4;
                picture.Pixels[o] = (byte)Math.Clamp(Math.Round(r / weight), 0, 255);
                picture.Pixels[o + 1] = (byte)Math.Clamp(Math.Round(g / weight), 0, 255);
                picture.Pixels[o + 2] = (byte)Math.Clamp(Math.Round(b / weight), 0, 255);
                picture.Pixels[o + 3] = 255;
            }
        }
        return picture;
    }
}
