using Varesh.Content.Imaging;

namespace Varesh.Fidelity;

/// <summary>
/// A render blended over white, as both measures look at it: RGB in 0–255 (not rounded) and
/// whether the renderer drew the pixel at all (alpha above zero).
/// </summary>
internal sealed class OnWhite
{
    private OnWhite(int width, int height, float[] rgb, bool[] drawn)
    {
        Width = width;
        Height = height;
        Rgb = rgb;
        Drawn = drawn;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Three floats a pixel, row by row from the top.</summary>
    public float[] Rgb { get; }

    public bool[] Drawn { get; }

    public static OnWhite From(Picture picture)
    {
        var count = picture.Width * picture.Height;
        var rgb = new float[count * 3];
        var drawn = new bool[count];
        var pixels = picture.Pixels;
        for (var i = 0; i < count; i++)
        {
            var alpha = pixels[i * 4 + 3] / 255f;
            drawn[i] = alpha > 0;
            for (var c = 0; c < 3; c++) rgb[i * 3 + c] = 255 + (pixels[i * 4 + c] - 255) * alpha;
        }
        return new OnWhite(picture.Width, picture.Height, rgb, drawn);
    }

    /// <summary>
    /// Pixels both draw over pixels either draws: 1 when the silhouettes agree, whatever the
    /// shading; it tells a camera or geometry fault from a lighting one.
    /// </summary>
    public static double Overlap(OnWhite a, OnWhite b)
    {
        RequireSameSize(a, b);
        int both = 0, either = 0;
        for (var i = 0; i < a.Drawn.Length; i++)
        {
            both += a.Drawn[i] && b.Drawn[i] ? 1 : 0;
            either += a.Drawn[i] || b.Drawn[i] ? 1 : 0;
        }
        return either == 0 ? 1 : (double)both / either;
    }

    /// <summary>
    /// How bright <paramref name="a"/> is against <paramref name="b"/> where both draw, in linear
    /// light: the ratio of their mean luminances over the half of those pixels that are darker
    /// in <paramref name="b"/> (its shadows) and over the lighter half. Below 1 is darker; NaN
    /// when they share no pixel.
    /// </summary>
    public static (double Darker, double Lighter) Brightness(OnWhite a, OnWhite b)
    {
        RequireSameSize(a, b);
        var pairs = new List<(double A, double B)>();
        for (var i = 0; i < a.Drawn.Length; i++)
            if (a.Drawn[i] && b.Drawn[i]) pairs.Add((Luminance(a.Rgb, i), Luminance(b.Rgb, i)));
        pairs.Sort((p, q) => p.B.CompareTo(q.B));
        var half = pairs.Count / 2;
        return (Ratio(pairs.Take(half)), Ratio(pairs.Skip(half)));
    }

    private static double Ratio(IEnumerable<(double A, double B)> pairs)
    {
        double sumA = 0, sumB = 0;
        foreach (var (pa, pb) in pairs)
        {
            sumA += pa;
            sumB += pb;
        }
        return sumB > 0 ? sumA / sumB : double.NaN;
    }

    private static double Luminance(float[] rgb, int i) =>
        0.2126 * Linear(rgb[i * 3]) + 0.7152 * Linear(rgb[i * 3 + 1]) + 0.0722 * Linear(rgb[i * 3 + 2]);

    private static double Linear(float value) => ColorSpace.ToLinear(value / 255f);

    public static void RequireSameSize(OnWhite a, OnWhite b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
            throw new ArgumentException($"the pictures differ in size ({a.Width} × {a.Height} and {b.Width} × {b.Height})");
    }
}
