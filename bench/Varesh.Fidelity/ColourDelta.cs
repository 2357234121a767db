namespace Varesh.Fidelity;

/// <summary>
/// The render-fidelity distance: for every pixel the candidate draws, the perceptual YIQ colour
/// delta between the two pictures over white (at most <see cref="Max"/>); the root mean square
/// of those deltas over <see cref="Max"/>, in decibels. Lower is closer; identical pictures give
/// negative infinity.
/// </summary>
internal static class ColourDelta
{
    /// <summary>The delta between black and white, the largest there is.</summary>
    public const double Max = 35215;

    public static double Decibels(OnWhite candidate, OnWhite reference)
    {
        OnWhite.RequireSameSize(candidate, reference);
        double sumOfSquares = 0;
        var count = 0;
        for (var i = 0; i < candidate.Drawn.Length; i++)
        {
            if (!candidate.Drawn[i]) continue;
            var d = Between(candidate.Rgb, reference.Rgb, i);
            sumOfSquares += d * d;
            count++;
        }
        if (count == 0) throw new ArgumentException("the candidate draws no pixel");
        return 10 * Math.Log10(Math.Sqrt(sumOfSquares / count) / Max);
    }

    /// <summary>The delta at pixel <paramref name="i"/>, 0 to <see cref="Max"/>.</summary>
    public static double Between(float[] a, float[] b, int i)
    {
        double dr = a[i * 3] - b[i * 3], dg = a[i * 3 + 1] - b[i * 3 + 1], db = a[i * 3 + 2] - b[i * 3 + 2];
        var y = dr * 0.29889531 + dg * 0.58662247 + db * 0.11448223;
        var iq = dr * 0.59597799 - dg * 0.27417610 - db * 0.32180189;
        var q = dr * 0.21147017 - dg * 0.52261711 + db * 0.31114694;
        return 0.5053 * y * y + 0.299 * iq * iq + 0.1957 * q * q;
    }
}
