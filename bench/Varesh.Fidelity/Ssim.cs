namespace Varesh.Fidelity;

/// <summary>
/// Structural similarity of two pictures over white: the usual statistics under a Gaussian
/// window of σ 1.5 (11 taps, renormalised where it leaves the picture), for each of R, G and B
/// with a dynamic range of 255, the three maps averaged, then the mean over every pixel either
/// picture draws.
/// </summary>
internal static class Ssim
{
    private const double Sigma = 1.5;
    private const int Radius = 5;
    private const double C1 = 0.01 * 255 * (0.01 * 255);
    private const double C2 = 0.03 * 255 * (0.03 * 255);

    public static double Over(OnWhite a, OnWhite b)
    {
        OnWhite.RequireSameSize(a, b);
        int width = a.Width, height = a.Height, count = width * height;
        var map = new double[count];
        var x = new double[count];
        var y = new double[count];
        for (var c = 0; c < 3; c++)
        {
            for (var i = 0; i < count; i++)
            {
                x[i] = a.Rgb[i * 3 + c];
                y[i] = b.Rgb[i * 3 + c];
            }
            var muX = Blur(x, width, height);
            var muY = Blur(y, width, height);
            var xx = Blur(Product(x, x), width, height);
            var yy = Blur(Product(y, y), width, height);
            var xy = Blur(Product(x, y), width, height);
            for (var i = 0; i < count; i++)
            {
                double mx = muX[i], my = muY[i];
                var varX = xx[i] - mx * mx;
                var varY = yy[i] - my * my;
                var cov = xy[i] - mx * my;
                map[i] += (2 * mx * my + C1) * (2 * cov + C2) / ((mx * mx + my * my + C1) * (varX + varY + C2)) / 3;
            }
        }
        double sum = 0;
        var inside = 0;
        for (var i = 0; i < count; i++)
        {
            if (!a.Drawn[i] && !b.Drawn[i]) continue;
            sum += map[i];
            inside++;
        }
        if (inside == 0) throw new ArgumentException("neither picture draws a pixel");
        return sum / inside;
    }

    private static readonly double[] s_weights = Enumerable.Range(-Radius, 2 * Radius + 1)
        .Select(k => Math.Exp(-k * k / (2 * Sigma * Sigma))).ToArray();

    private static double[] Product(double[] x, double[] y)
    {
        var result = new double[x.Length];
        for (var i = 0; i < x.Length; i++) result[i] = x[i] * y[i];
        return result;
    }

    /// <summary>The Gaussian-weighted mean around every pixel: along rows, then along columns.</summary>
    private static double[] Blur(double[] values, int width, int height) =>
        Pass(Pass(values, width, height, 1, width), height, width, width, 1);

    /// <summary>One separable pass along lines of <paramref name="length"/> samples, <paramref name="step"/> apart.</summary>
    private static double[] Pass(double[] source, int length, int lines, int step, int lineStep)
    {
        var result = new double[source.Length];
        for (var line = 0; line < lines; line++)
        {
            var start = line * lineStep;
            for (var at = 0; at < length; at++)
            {
                double sum = 0, weight = 0;
                for (var k = -Radius; k <= Radius; k++)
                {
                    var p = at + k;
                    if (p < 0 || p >= length) continue;
                    var w = s_weights[k + Radius];
                    sum += w * source[start + p * step];
                    weight += w;
                }
                result[start + at * step] = sum / weight;
            }
        }
        return result;
    }
}
