namespace Varesh.Media.Gif;

/// <summary>
/// A few rounds of k-means over a frame's exact colours, starting from the quantizer's palette:
/// each colour's pixels go to the nearest entry, each entry moves to the mean of its pixels.
/// This mends the quantizer's channel-aligned cuts and lowers the error of every frame.
/// </summary>
internal static class PaletteRefiner
{
    public static byte[] Refine(ColorPoints points, byte[] rgb, int rounds)
    {
        if (rounds <= 0 || rgb.Length <= 3) return rgb;
        var count = rgb.Length / 3;
        var current = (byte[])rgb.Clone();
        var weight = new long[count];
        var sumR = new long[count];
        var sumG = new long[count];
        var sumB = new long[count];
        for (var round = 0; round < rounds; round++)
        {
            var palette = new GifPalette(current);
            Array.Clear(weight);
            Array.Clear(sumR);
            Array.Clear(sumG);
            Array.Clear(sumB);
            for (var i = 0; i < points.Count; i++)
            {
                int r = points.R[i], g = points.G[i], b = points.B[i];
                long w = points.W[i];
                var k = palette.Nearest(r, g, b);
                weight[k] += w;
                sumR[k] += w * r;
                sumG[k] += w * g;
                sumB[k] += w * b;
            }
            var moved = false;
            for (var k = 0; k < count; k++)
            {
                var w = weight[k];
                if (w == 0) continue; // an entry nothing chose keeps its place
                var (r, g, b) = ((byte)((sumR[k] + w / 2) / w), (byte)((sumG[k] + w / 2) / w), (byte)((sumB[k] + w / 2) / w));
                moved |= r != current[k * 3] || g != current[k * 3 + 1] || b != current[k * 3 + 2];
                current[k * 3] = r;
                current[k * 3 + 1] = g;
                current[k * 3 + 2] = b;
            }
            if (!moved) break;
        }
        return current;
    }

    /// <summary>The mean squared error per channel of the points mapped to their nearest entries.</summary>
    public static double MeanSquaredError(ColorPoints points, GifPalette palette)
    {
        double sum = 0, weight = 0;
        for (var i = 0; i < points.Count; i++)
        {
            int r = points.R[i], g = points.G[i], b = points.B[i];
            var k = palette.Nearest(r, g, b);
            int dr = r - palette.R(k), dg = g - palette.G(k), db = b - palette.B(k);
            sum += (double)points.W[i] * (dr * dr + dg * dg + db * db);
            weight += points.W[i];
        }
        return weight == 0 ? 0 : sum / (weight * 3);
    }
}
